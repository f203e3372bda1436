// Temporary stand-ins for the engine core (removed when the engine branch is merged).
using System.Numerics;
namespace Planetsmith.Engine;

/// <summary>
/// Channels are not clamped, so sums and products may leave 0 to 1, and alpha is scaled and added
/// like the rest: white * 0.5f gives (0.5, 0.5, 0.5, 0.5), not an opaque grey.
/// </summary>
public struct Color : IEquatable<Color>
{
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public float r, g, b, a;
    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
}

public struct Rect : IEquatable<Rect>
{
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float x, y, width, height;
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    /// <summary>
    /// Half-open on both axes, so two rectangles that share an edge never both claim a point: x =
    /// 10 with width 5 takes 10 but not 15. A width or height of zero contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
}

public class Texture2D
{
    /// <summary>
    /// The new array is all zeros, so each pixel starts equal to Color.clear.
    /// </summary>
    public Texture2D(int w, int h) { width = w; height = h; Pixels = new Color[w * h]; }
    public int width { get; }
    public int height { get; }
    public Color[] Pixels { get; }
    /// <summary>
    /// Pixels are stored row by row: in a texture 4 wide, (1, 2) is index 9. The array checks just
    /// the final index, so callers must keep x below width; (4, 0) would land on (0, 1).
    /// </summary>
    public void SetPixel(int x, int y, Color c) => Pixels[y * width + x] = c;
    public Color GetPixel(int x, int y) => Pixels[y * width + x];
    /// <summary>
    /// SetPixel writes straight into Pixels, so there is nothing left to push here.
    /// </summary>
    public void Apply() { }
}

public static class Debug
{
    /// <summary>
    /// One list for the whole process, in call order; the three log methods add the bare text, so
    /// the level cannot be told from an entry.
    /// </summary>
    public static readonly List<string> Lines = new();
    public static void Log(object s) => Lines.Add(s.ToString()!);
    public static void LogWarning(object s) => Lines.Add(s.ToString()!);
    public static void LogError(object s) => Lines.Add(s.ToString()!);
}

public static class Screen { public static int width { get; set; } = 768; public static int height { get; set; } = 1280; }
/// <summary>
/// The 1f makes this a float division; 1 / 60 in integers would be 0.
/// </summary>
public static class Time { public static float deltaTime { get; set; } = 1f / 60; public static float realtimeSinceStartup { get; set; } }

public sealed class Transform : Component
{
    public Transform? parent { get; private set; }
    private readonly List<Transform> childList = new();
    internal IReadOnlyList<Transform> children => childList;
    public int childCount => childList.Count;
    public Transform GetChild(int i) => childList[i];
    public Vector3 localScale { get; set; } = Vector3.One;
    /// <summary>
    /// Keeps both ends of the link in step: the old parent's list drops this child before the new
    /// one gains it. Null detaches, and setting the same parent again moves the child to the end of
    /// its list.
    /// </summary>
    public void SetParent(Transform? p, bool worldPositionStays = true) { parent?.childList.Remove(this); parent = p; p?.childList.Add(this); }
}

public sealed class GameObject
{
    /// <summary>
    /// The transform is wired by hand and listed first, so GetComponent finds it like any other
    /// component. Field initializers run before this body, so comps already exists.
    /// </summary>
    public GameObject(string name) { this.name = name; transform = new Transform { gameObject = this }; comps.Add(transform); }
    public string name { get; set; }
    public Transform transform { get; }
    public bool activeSelf { get; private set; } = true;
    /// <summary>
    /// Climbs the parents recursively: one inactive ancestor makes the object inactive, and a root
    /// depends on its own flag alone.
    /// </summary>
    public bool activeInHierarchy => activeSelf && (transform.parent?.gameObject.activeInHierarchy ?? true);
    public void SetActive(bool v) => activeSelf = v;
    private readonly List<Component> comps = new();
    /// <summary>
    /// The owner is set and the component listed before Awake runs, so Awake can use transform and
    /// GetComponent. The component's constructor runs earlier and cannot.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() { var c = new T(); c.gameObject = this; comps.Add(c); c.Awake(); return c; }
    /// <summary>
    /// Gives the earliest added match, or null; T may also be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class => comps.OfType<T>().FirstOrDefault();
    public T[] GetComponents<T>() where T : class => comps.OfType<T>().ToArray();
}

public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public bool enabled { get; set; } = true;
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDestroy() { }
}
