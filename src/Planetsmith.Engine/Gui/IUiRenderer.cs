namespace Planetsmith.Engine.Gui;

/// <summary>Draws user-interface commands on a platform; the headless platform keeps them for inspection.</summary>
public interface IUiRenderer
{
    void Draw(IReadOnlyList<DrawCommand> commands);
}
