using Planetsmith.Engine;

namespace Planetsmith.Geometry;

/// <summary>The sculpting screens' shortcuts: Ctrl+Z takes a stroke back, Ctrl+Shift+Z and Ctrl+Y apply it again.</summary>
public static class UndoKeys
{
    /// <summary>Calls <paramref name="undo"/> or <paramref name="redo"/> when this frame pressed its shortcut.</summary>
    public static void Step(Func<bool> undo, Func<bool> redo)
    {
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl && Input.GetKeyDown(KeyCode.Z))
        {
            if (shift) redo();
            else undo();
        }
        else if (ctrl && Input.GetKeyDown(KeyCode.Y)) redo();
    }
}
