using Planetsmith.Engine;
using Planetsmith.Engine.Gui;
using Planetsmith.Engine.Typography;

namespace Planetsmith.Shell;

/// <summary>
/// One line across the top of every screen for a problem the user must know about from the start
/// (the gallery cannot run). It lasts across scene changes and stays in front of the fades.
/// </summary>
public sealed class StatusLine : Component
{
    public const string ObjectName = "StatusLine";
    private const int LineDepth = -1005;

    public string text = "";
    private GUIStyle? style;

    /// <summary>A line is on screen: what it says is the whole story, and screens add no box about the same failure.</summary>
    public static bool Shown => GameObject.Find(ObjectName)?.GetComponent<StatusLine>() is { text.Length: > 0 };

    /// <summary>Puts the line on screen, replacing an earlier one.</summary>
    public static StatusLine Show(string text)
    {
        var go = GameObject.Find(ObjectName);
        if (go is null)
        {
            go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
        }
        var line = go.GetComponent<StatusLine>() ?? go.AddComponent<StatusLine>();
        line.text = text;
        Debug.Log("status line: " + text);
        return line;
    }

    protected override void OnGUI()
    {
        if (text.Length == 0) return;
        style ??= CreateStyle();
        var scale = Screen.height / (float)UUIGameStart.ScreenHeight;
        style.fontSize = Math.Max(12, (int)(22 * scale));
        GUI.depth = LineDepth;
        GUI.Label(new Rect(0, 0, Screen.width, 64 * scale), text, style);
    }

    private static GUIStyle CreateStyle()
    {
        var band = new Texture2D(1, 1) { name = "status line" };
        band.SetPixel(0, 0, new Color(0.45f, 0.06f, 0.06f, 0.92f));
        band.Apply();
        var s = new GUIStyle { alignment = TextAnchor.MiddleCenter, wordWrap = true };
        s.normal.background = band;
        s.normal.textColor = Color.white;
        return s;
    }
}
