namespace Planetsmith.Engine.UI;

/// <summary>A push button; its listeners run when it is clicked while enabled.</summary>
public sealed class Button : Selectable
{
    public UIEvent onClick { get; } = new();

    internal override void PointerClick() => onClick.Invoke();
}
