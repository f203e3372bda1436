namespace Planetsmith.Engine;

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
