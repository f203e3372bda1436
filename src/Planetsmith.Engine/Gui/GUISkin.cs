/*
 * Supplies the styles GUI falls back on when a caller passes none, built once on first use of
 * Default and read by GuiPass as it draws.
 */
using Planetsmith.Engine.Typography;

namespace Planetsmith.Engine.Gui;

/// <summary>The default look of the immediate-mode controls.</summary>
public sealed class GUISkin
{
    private static readonly Lazy<GUISkin> Shared = new(() => new GUISkin());

    /// <summary>One skin for the process: its styles are shared, not copied, by every host.</summary>
    public static GUISkin Default => Shared.Value;

    /// <summary>
    /// With no background set, GuiPass.Background adds no command, so only the text or image shows.
    /// </summary>
    public GUIStyle label { get; } = new() { alignment = TextAnchor.UpperLeft, wordWrap = true };
    public GUIStyle box { get; }
    public GUIStyle button { get; }
    public GUIStyle window { get; }

    private GUISkin()
    {
        box = new GUIStyle { alignment = TextAnchor.UpperCenter, normal = { background = Solid(0.1f, 0.1f, 0.12f, 0.75f) } };
        // Unlike box and window, which are drawn from normal alone, a button also uses hover and
        // active.
        button = new GUIStyle
        {
            alignment = TextAnchor.MiddleCenter,
            normal = { background = Solid(0.25f, 0.27f, 0.32f, 0.92f) },
            hover = { background = Solid(0.33f, 0.36f, 0.43f, 0.95f), textColor = Color.white },
            active = { background = Solid(0.16f, 0.18f, 0.22f, 1f), textColor = new Color(0.85f, 0.9f, 1f, 1f) },
        };
        window = new GUIStyle { alignment = TextAnchor.UpperCenter, normal = { background = Solid(0.12f, 0.13f, 0.16f, 0.94f) } };
    }

    /// <summary>
    /// One pixel is enough, since GuiPass stretches a background over the control's whole
    /// rectangle.
    /// </summary>
    private static Texture2D Solid(float r, float g, float b, float a)
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, new Color(r, g, b, a));
        t.Apply();
        return t;
    }
}
