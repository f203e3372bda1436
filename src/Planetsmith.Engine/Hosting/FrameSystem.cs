namespace Planetsmith.Engine;

/// <summary>
/// A step of the frame that a subsystem inside the engine (UI, GUI, capture) takes part in. The host
/// lists its systems where it is made and calls them on the main thread, in frame order.
/// </summary>
internal abstract class FrameSystem
{
    /// <summary>End of step 1: input is read; a press that lands on a control can be claimed here.</summary>
    internal virtual void AfterInput() { }

    /// <summary>End of step 7: after the 3-D scene; the retained UI draws here.</summary>
    internal virtual void DrawRetained() { }

    /// <summary>Step 8, before any OnGUI runs.</summary>
    internal virtual void BeginGui() { }

    /// <summary>Step 8, before each component's OnGUI.</summary>
    internal virtual void BeforeGuiHandler() { }

    /// <summary>Step 8, after every OnGUI ran: sort and draw the GUI commands.</summary>
    internal virtual void EndGui() { }

    /// <summary>Step 9, after the end-of-frame routines: the finished frame can be read back.</summary>
    internal virtual void EndOfFrame() { }
}
