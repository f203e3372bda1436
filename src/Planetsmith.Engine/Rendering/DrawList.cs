using System.Numerics;

namespace Planetsmith.Engine;

/// <summary>One mesh to draw with its material and world matrix.</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Mesh Mesh, Material Material, Matrix4x4 LocalToWorld, float Distance);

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

    internal static DrawList Build(World world)
    {
        var camera = Camera.main;
        Light? light = null;
        foreach (var l in world.ActiveComponents<Light>())
        {
            light = l;
            break;
        }
        var dir = light is null ? Vector3.Normalize(new Vector3(-0.4f, -0.6f, 0.7f)) : light.transform.forward;
        var lightColor = light is null ? Color.white : light.color * light.intensity;
        if (camera is null)
            return new DrawList(null, [], dir, lightColor, RenderSettings.ambientLight);

        var eye = camera.transform.position;
        var opaque = new List<(DrawItem item, int queue)>();
        var transparent = new List<(DrawItem item, int queue)>();
        foreach (var r in world.ActiveComponents<MeshRenderer>())
        {
            if (!r.gameObject.activeInHierarchy) continue;
            var mesh = r.GetComponent<MeshFilter>()?.mesh;
            var mat = r.sharedMaterial;
            if (mesh is null || mat is null || mesh.Indices.Length == 0) continue;
            var m = r.transform.localToWorldMatrix;
            var centre = mesh.bounds.Transformed(m).center;
            var item = new DrawItem(r, mesh, mat, m, Vector3.Distance(eye, centre));
            (mat.isTransparent ? transparent : opaque).Add((item, mat.renderQueueOffset));
        }
        // stable sorts keep creation order among equals
        var ordered = opaque.OrderBy(p => p.queue).Select(p => p.item)
            .Concat(transparent.OrderBy(p => p.queue).ThenByDescending(p => p.item.Distance).Select(p => p.item))
            .ToArray();
        return new DrawList(camera, ordered, dir, lightColor, RenderSettings.ambientLight);
    }
}
