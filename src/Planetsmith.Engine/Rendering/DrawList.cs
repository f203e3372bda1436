using System.Numerics;

namespace Planetsmith.Engine;

/// <summary>
/// What step 7 draws and in which order: opaque items first, then transparent ones from back to
/// front (by distance of their bounds' centre from the camera).
/// </summary>
public sealed class DrawList
{
    private DrawList(Camera? camera, IReadOnlyList<DrawItem> items, Vector3 lightDirection, Color lightColor, Color ambient)
    {
        Camera = camera;
        Items = items;
        LightDirection = lightDirection;
        LightColor = lightColor;
        Ambient = ambient;
    }

    public Camera? Camera { get; }

    public IReadOnlyList<DrawItem> Items { get; }

    /// <summary>World direction the light travels in (normalised).</summary>
    public Vector3 LightDirection { get; }

    public Color LightColor { get; }

    public Color Ambient { get; }

    // One renderer's place in the order: opaque before transparent, then render queue, then (transparent
    // only) far before near; creation order among equals.
    internal readonly record struct Entry(DrawItem Item, bool Transparent, int Queue, int Order);

    private static readonly Comparison<Entry> DrawOrder = static (a, b) =>
    {
        if (a.Transparent != b.Transparent) return a.Transparent ? 1 : -1;
        var byQueue = a.Queue.CompareTo(b.Queue);
        if (byQueue != 0) return byQueue;
        if (a.Transparent)
        {
            var byDistance = b.Item.Distance.CompareTo(a.Item.Distance);
            if (byDistance != 0) return byDistance;
        }
        return a.Order.CompareTo(b.Order);
    };

    /// <summary>The main camera's view of <paramref name="world"/>, lit by its first active light and its ambient light.</summary>
    internal static DrawList Build(World world)
    {
        var camera = Camera.MainOf(world);
        Light? light = null;
        foreach (var l in world.ActiveComponents<Light>())
        {
            light = l;
            break;
        }
        var dir = light is null ? Vector3.Normalize(new Vector3(-0.4f, -0.6f, 0.7f)) : light.transform.forward;
        var lightColor = light is null ? Color.white : light.color * light.intensity;
        if (camera is null)
            return new DrawList(null, [], dir, lightColor, world.AmbientLight);

        var eye = camera.transform.position;
        var entries = world.DrawScratch;
        entries.Clear();
        foreach (var r in world.ActiveComponents<MeshRenderer>())
        {
            if (!r.gameObject.activeInHierarchy) continue;
            var mesh = r.Filter?.mesh;
            var mat = r.sharedMaterial;
            if (mesh is null || mat is null || mesh.Indices.Length == 0) continue;
            var m = r.transform.localToWorldMatrix;
            var centre = mesh.bounds.Transformed(m).center;
            var item = new DrawItem(r, mesh, mat, m, Vector3.Distance(eye, centre));
            entries.Add(new Entry(item, mat.isTransparent, mat.renderQueueOffset, entries.Count));
        }
        entries.Sort(DrawOrder);
        // the list's own array: the headless platform keeps the last list for inspection
        var ordered = new DrawItem[entries.Count];
        for (var i = 0; i < ordered.Length; i++) ordered[i] = entries[i].Item;
        entries.Clear();
        return new DrawList(camera, ordered, dir, lightColor, world.AmbientLight);
    }
}
