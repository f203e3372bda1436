namespace Planetsmith.Engine.Gui;

/// <summary>
/// The immediate-mode GUI's part of the frame: starts the pass with the pointer the UI read, gives
/// every OnGUI handler a fresh drawing scope, then sorts and draws the commands (kept for
/// inspection without a GPU).
/// </summary>
internal sealed class GuiFrameSystem(EngineHost host, World world) : FrameSystem
{
    internal override void BeginGui() => world.Gui.Begin(world.Ui.Pointer);

    internal override void BeforeGuiHandler() => world.Gui.StartHandler();

    internal override void EndGui()
    {
        var list = world.Gui.End();
        world.Ui.LastGui = list;
        host.UiRenderer?.Draw(list);
    }
}
