namespace Planetsmith.Engine;

public enum ShadowCastingMode
{
    Off,
    On,
}

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh { get; set; }

    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Component
{
    private Material? shared;
    private Material? instance;
    private MeshFilter? filter;
    private int filterVersion = -1;

    /// <summary>The filter on the same object, looked up again only when the object's components change.</summary>
    internal MeshFilter? Filter
    {
        get
        {
            if (filterVersion != gameObject.componentsVersion)
            {
                filter = GetComponent<MeshFilter>();
                filterVersion = gameObject.componentsVersion;
            }
            return filter;
        }
    }

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => instance ?? shared;
        set
        {
            shared = value;
            instance = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first use, so changes touch no other object.</summary>
    public Material? material
    {
        get
        {
            if (instance is null && shared is not null)
                instance = new Material(shared) { name = shared.name + " (Instance)" };
            return instance;
        }
        set
        {
            shared = value;
            instance = null;
        }
    }

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool receiveShadows { get; set; } = true;

    /// <summary>The world-space box around the mesh's local bounds after the object's transform.</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = Filter?.mesh;
            return mesh is null ? new Bounds(transform.position, System.Numerics.Vector3.Zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}

/// <summary>The scene's one directional light: it shines along its transform's forward axis.</summary>
public sealed class Light : Component
{
    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;
}

/// <summary>Lighting shared by the whole scene of the current host.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface from all sides.</summary>
    public static Color ambientLight
    {
        get => World.Current.AmbientLight;
        set => World.Current.AmbientLight = value;
    }
}
