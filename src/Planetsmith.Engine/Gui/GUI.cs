using System.Numerics;

namespace Planetsmith.Engine.Gui;

/// <summary>
/// Immediate-mode GUI, called from components' OnGUI handlers during the GUI pass. Rectangles
/// are pixels from the top-left (y down), mapped through <see cref="matrix"/> and the open
/// groups. Draw commands are sorted by <see cref="depth"/> after the pass: a lower depth is
/// drawn on top, across all components. Main thread only.
/// </summary>
public static class GUI
{
    /// <summary>A window's contents; called with the window's id, coordinates relative to the window.</summary>
    public delegate void WindowFunction(int windowId);

    private static GuiPass Pass => World.Current.Gui;

    /// <summary>Depth of the commands issued from now on; reset to 0 for every handler.</summary>
    public static int depth
    {
        get => Pass.Depth;
        set => Pass.Depth = value;
    }

    /// <summary>Transformation from GUI coordinates to screen pixels; reset to identity for every handler.</summary>
    public static Matrix4x4 matrix
    {
        get => Pass.Matrix;
        set => Pass.Matrix = value;
    }

    /// <summary>Tint multiplied into everything drawn; reset to white for every handler.</summary>
    public static Color color
    {
        get => Pass.Tint;
        set => Pass.Tint = value;
    }

    public static GUISkin skin => GUISkin.Default;

    public static void Label(Rect position, string text) => Label(position, text, skin.label);

    public static void Label(Rect position, string text, GUIStyle style)
    {
        var pass = Pass;
        var screen = pass.ToScreen(position);
        pass.Background(screen, style.normal.background);
        pass.Text(screen, text, style, style.normal.textColor);
    }

    public static void Label(Rect position, Texture2D image) => Label(position, image, skin.label);

    /// <summary>Draws the style's background stretched over the rectangle, then the image fitted inside it.</summary>
    public static void Label(Rect position, Texture2D image, GUIStyle style)
    {
        var pass = Pass;
        var screen = pass.ToScreen(position);
        pass.Background(screen, style.normal.background);
        pass.Image(screen, image, style.alignment);
    }

    public static void Box(Rect position, string text) => Box(position, text, skin.box);

    public static void Box(Rect position, string text, GUIStyle style) => Label(position, text, style);

    public static bool Button(Rect position, string text) => Button(position, text, skin.button);

    /// <summary>Draws a button; true in the frame the pointer is released over it after pressing it.</summary>
    public static bool Button(Rect position, string text, GUIStyle style)
    {
        var pass = Pass;
        var screen = pass.ToScreen(position);
        var look = Look(style, pass.Control(screen, out var clicked));
        pass.Background(screen, look.background ?? style.normal.background);
        pass.Text(screen, text, style, look.background is null ? style.normal.textColor : look.textColor);
        return clicked;
    }

    public static bool Button(Rect position, Texture2D image) => Button(position, image, skin.button);

    public static bool Button(Rect position, Texture2D image, GUIStyle style)
    {
        var pass = Pass;
        var screen = pass.ToScreen(position);
        var look = Look(style, pass.Control(screen, out var clicked));
        pass.Background(screen, look.background ?? style.normal.background);
        pass.Image(screen, image, style.alignment);
        return clicked;
    }

    /// <summary>Draws a texture stretched into the rectangle.</summary>
    public static void DrawTexture(Rect position, Texture2D image)
    {
        var pass = Pass;
        pass.Stretched(pass.ToScreen(position), image);
    }

    /// <summary>Opens a group: later rectangles are relative to it and clipped by it.</summary>
    public static void BeginGroup(Rect position) => Pass.PushGroup(position);

    public static void EndGroup() => Pass.PopGroup();

    /// <summary>A window with a title; its function draws the contents. Returns the window's rectangle.</summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text) =>
        Pass.Window(id, clientRect, func, text, skin.window, modal: false);

    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text, GUIStyle style) =>
        Pass.Window(id, clientRect, func, text, style, modal: false);

    /// <summary>Like <see cref="Window(int, Rect, WindowFunction, string)"/>, but while it is shown no control outside it reacts.</summary>
    public static Rect ModalWindow(int id, Rect clientRect, WindowFunction func, string text) =>
        Pass.Window(id, clientRect, func, text, skin.window, modal: true);

    public static Rect ModalWindow(int id, Rect clientRect, WindowFunction func, string text, GUIStyle style) =>
        Pass.Window(id, clientRect, func, text, style, modal: true);

    private static GUIStyleState Look(GUIStyle style, ControlState state) => state switch
    {
        ControlState.Active => style.active,
        ControlState.Hover => style.hover,
        _ => style.normal,
    };
}
