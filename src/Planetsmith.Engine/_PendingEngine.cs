// Temporary stand-ins for the engine core (removed when the engine branch is merged).
using System.Numerics;
namespace Planetsmith.Engine;

public struct Color
{
    public float R, G, B, A;
    public Color(float r, float g, float b, float a) { R = r; G = g; B = b; A = a; }
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator /(Color a, float s) => new(a.R / s, a.G / s, a.B / s, a.A / s);
    public static bool operator ==(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    public static bool operator !=(Color a, Color b) => !(a == b);
    public override bool Equals(object? o) => o is Color c && c == this;
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
}

public class Texture2D
{
    public Texture2D(int w, int h) { Width = w; Height = h; Pixels = new Color[w * h]; }
    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }
    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;
    public Color GetPixel(int x, int y) => Pixels[y * Width + x];
    public void Apply() { }
}

public static class Log
{
    public static readonly List<string> Lines = new();
    public static void Info(string s) => Lines.Add(s);
    public static void Warning(string s) => Lines.Add(s);
    public static void Error(string s) => Lines.Add(s);
}

public static class Screen { public static int Width { get; set; } = 768; public static int Height { get; set; } = 1280; }
public static class Time { public static float DeltaTime { get; set; } = 1f / 60; public static float RealtimeSinceStartup { get; set; } }

public class Transform
{
    internal Transform(GameObject g) { GameObject = g; }
    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    private readonly List<Transform> children = new();
    public IReadOnlyList<Transform> Children => children;
    public Vector3 LocalScale { get; set; } = Vector3.One;
    public void SetParent(Transform? p, bool worldPositionStays = true) { Parent?.children.Remove(this); Parent = p; p?.children.Add(this); }
}

public class GameObject
{
    public GameObject(string name) { Name = name; Transform = new Transform(this); }
    public string Name { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy => ActiveSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
    public void SetActive(bool v) => ActiveSelf = v;
    private readonly List<Component> comps = new();
    public T AddComponent<T>() where T : Component, new() { var c = new T(); c.GameObject = this; comps.Add(c); c.Awake(); return c; }
    public T? GetComponent<T>() where T : class => comps.OfType<T>().FirstOrDefault();
    public IEnumerable<T> GetComponents<T>() where T : class => comps.OfType<T>();
}

public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public bool Enabled { get; set; } = true;
    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnGUI() { }
    public virtual void OnDestroy() { }
}
