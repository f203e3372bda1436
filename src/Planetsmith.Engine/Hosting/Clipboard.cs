namespace Planetsmith.Engine;

/// <summary>Text copied for the user to paste elsewhere: the system clipboard in a window.</summary>
public static class Clipboard
{
    public static string Text
    {
        get => EngineHost.Current.Platform.ClipboardText;
        set => EngineHost.Current.Platform.ClipboardText = value;
    }
}
