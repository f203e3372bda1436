using Planetsmith.Engine;
using Planetsmith.Engine.Gui;
using Planetsmith.Engine.Typography;

namespace Planetsmith.FrontEnds;

/// <summary>The box both stream front-ends show when their connection failed; its button quits.</summary>
internal static class ConnectErrorBox
{
    public const string Message = "Not Connect To Server";

    /// <summary>The box's place inside its group: the whole group, 200 × 100.</summary>
    public static readonly Rect Frame = new(0, 0, 200, 100);

    /// <summary>The message's place: inside the box's border with a margin all round, above the button.</summary>
    public static readonly Rect MessageArea = new(10, 8, 180, 48);

    // Opaque, so the picture behind cannot show through the text; the message centred and wrapped.
    private static readonly Lazy<(GUIStyle Box, GUIStyle Text)> styles = new(() =>
    {
        var background = new Texture2D(1, 1);
        background.SetPixel(0, 0, new Color(0.1f, 0.1f, 0.12f, 1f));
        background.Apply();
        var box = new GUIStyle(GUI.skin.box) { normal = { background = background } };
        var text = new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter, wordWrap = true, fontSize = 18 };
        return (box, text);
    });

    /// <summary>Enter or Escape, which answer a box with one button as its button does.</summary>
    internal static bool AnswerKey() =>
        Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Escape);

    public static void Draw()
    {
        var (box, text) = styles.Value;
        GUI.BeginGroup(new Rect(Screen.width / 2 - 100, Screen.height / 2 - 50, 200, 100));
        GUI.Box(Frame, "", box);
        GUI.Label(MessageArea, Message, text);
        if (GUI.Button(new Rect(60, 60, 80, 25), "OK") || AnswerKey())
        {
            Application.Quit();
        }
        GUI.EndGroup();
    }
}
