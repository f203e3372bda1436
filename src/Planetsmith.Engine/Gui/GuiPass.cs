using System.Numerics;
using Planetsmith.Engine.Typography;

namespace Planetsmith.Engine.Gui;

/// <summary>Where the pointer is for the user interface: pixels from the top-left, with button edges.</summary>
internal readonly record struct PointerState(Vector2 Position, bool Down, bool Held, bool Up);

/// <summary>
/// State of one GUI pass: the command list, the depth and matrix of the running handler, open
/// groups, and the controls hit this frame. Controls are resolved against the previous pass:
/// a click goes only to the control that was topmost under the pointer, and while a modal
/// window was shown only controls inside it react.
/// </summary>
internal sealed class GuiPass
{
    private readonly List<DrawCommand> commands = new();
    private readonly Stack<(Rect Local, Rect? Clip)> groups = new();
    private List<Region> regions = new();
    private List<Region> previousRegions = new();
    private bool previousHadModal;
    private bool hasModal;
    private bool insideModal;
    private Vector2? pressStart;

    private readonly record struct Region(Rect Screen, int Depth, int Order, bool Modal);

    public int Depth { get; set; }
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;
    public Color Tint { get; set; } = Color.white;
    public PointerState Pointer { get; private set; }

    /// <summary>Starts a frame's pass: clears the command list and takes this frame's pointer.</summary>
    public void Begin(PointerState pointer)
    {
        Pointer = pointer;
        if (pointer.Down) pressStart = pointer.Position;
        commands.Clear();
        previousRegions = regions;
        regions = new List<Region>();
        previousHadModal = hasModal;
        hasModal = false;
    }

    /// <summary>Before each component's GUI handler: fresh depth, matrix, tint, no open groups.</summary>
    internal void StartHandler()
    {
        Depth = 0;
        Matrix = Matrix4x4.Identity;
        Tint = Color.white;
        groups.Clear();
        insideModal = false;
    }

    /// <summary>Ends the pass: the commands sorted back to front (higher depth first, issue order within a depth).</summary>
    public List<DrawCommand> End()
    {
        if (Pointer.Up || !Pointer.Held) pressStart = null;
        return commands.Select((c, i) => (c, i)).OrderByDescending(t => t.c.Depth).ThenBy(t => t.i).Select(t => t.c).ToList();
    }

    /// <summary>True when the pointer was over a GUI control or window in the last pass.</summary>
    public bool IsPointerOverControl(Vector2 screenPoint) =>
        regions.Concat(previousRegions).Any(r => r.Screen.Contains(screenPoint));

    internal Rect ToScreen(Rect local)
    {
        var x = local.x;
        var y = local.y;
        foreach (var g in groups)
        {
            x += g.Local.x;
            y += g.Local.y;
        }
        var a = Vector2.Transform(new Vector2(x, y), Matrix);
        var b = Vector2.Transform(new Vector2(x + local.width, y + local.height), Matrix);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private Rect? Clip => groups.Count == 0 ? null : groups.Peek().Clip;

    internal void PushGroup(Rect local)
    {
        var screen = ToScreen(local);
        var clip = Clip is { } outer ? Intersect(outer, screen) : screen;
        groups.Push((local, clip));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.x, b.x);
        var y0 = MathF.Max(a.y, b.y);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal void PopGroup()
    {
        if (groups.Count > 0) groups.Pop();
    }

    internal void Background(Rect screen, Texture2D? background)
    {
        if (background is not null) Stretched(screen, background);
    }

    internal void Stretched(Rect screen, Texture2D texture) =>
        commands.Add(new DrawCommand { Kind = DrawKind.Texture, Rect = screen, Texture = texture, Color = Tint, Clip = Clip, Depth = Depth });

    /// <summary>An image inside a rectangle: shrunk to fit keeping its aspect, never enlarged.</summary>
    internal void Image(Rect screen, Texture2D image, TextAnchor anchor)
    {
        var sx = Vector2.TransformNormal(Vector2.UnitX, Matrix).Length();
        var sy = Vector2.TransformNormal(Vector2.UnitY, Matrix).Length();
        var w = image.width * sx;
        var h = image.height * sy;
        var fit = MathF.Min(1f, MathF.Min(screen.width / MathF.Max(w, 1e-6f), screen.height / MathF.Max(h, 1e-6f)));
        w *= fit;
        h *= fit;
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = screen.x + col * (screen.width - w) / 2f;
        var y = screen.y + row * (screen.height - h) / 2f;
        Stretched(new Rect(x, y, w, h), image);
    }

    internal void Text(Rect screen, string text, GUIStyle style, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var scale = Vector2.TransformNormal(Vector2.UnitY, Matrix).Length();
        commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Rect = screen, Text = text, Font = Fonts.Main, FontSize = style.fontSize * scale,
            Anchor = style.alignment, Wrap = style.wordWrap, Color = color * Tint, Clip = Clip, Depth = Depth,
        });
    }

    /// <summary>Registers an interactive control; tells how to draw it and whether it was clicked.</summary>
    internal ControlState Control(Rect screen, out bool clicked)
    {
        var visible = Clip is { } c ? Intersect(c, screen) : screen;
        regions.Add(new Region(visible, Depth, regions.Count, insideModal));
        clicked = false;
        var pos = Pointer.Position;
        if (!visible.Contains(pos) || !Reacts(visible)) return ControlState.Normal;
        var pressedHere = pressStart is { } start && visible.Contains(start);
        if (Pointer.Up && pressedHere)
        {
            clicked = true;
            return ControlState.Hover;
        }
        return Pointer.Held && pressedHere ? ControlState.Active : ControlState.Hover;
    }

    // Whether a control at this place may react: not blocked by a modal window, and topmost
    // under the pointer in the previous pass (lower depth first, later issue within a depth).
    private bool Reacts(Rect visible)
    {
        if (previousHadModal && !insideModal) return false;
        var pos = Pointer.Position;
        Region? top = null;
        foreach (var r in previousRegions)
        {
            if (!r.Screen.Contains(pos)) continue;
            if (previousHadModal && !r.Modal) continue;
            if (top is null || r.Depth < top.Value.Depth || (r.Depth == top.Value.Depth && r.Order > top.Value.Order)) top = r;
        }
        return top is null || (top.Value.Screen == visible && top.Value.Depth == Depth);
    }

    internal Rect Window(int id, Rect clientRect, GUI.WindowFunction func, string title, GUIStyle style, bool modal)
    {
        var screen = ToScreen(clientRect);
        if (modal) hasModal = true;
        var wasInside = insideModal;
        insideModal = wasInside || modal;
        // The window body blocks controls beneath it.
        regions.Add(new Region(Clip is { } c ? Intersect(c, screen) : screen, Depth, regions.Count, insideModal));
        Background(screen, style.normal.background);
        var titleStyle = new GUIStyle(style) { alignment = TextAnchor.UpperCenter, wordWrap = false };
        Text(new Rect(screen.x, screen.y + 4, screen.width, screen.height), title, titleStyle, style.normal.textColor);
        PushGroup(clientRect);
        try
        {
            func(id);
        }
        finally
        {
            PopGroup();
            insideModal = wasInside;
        }
        return clientRect;
    }
}

/// <summary>Which state of its style a control is drawn in.</summary>
internal enum ControlState { Normal, Hover, Active }
