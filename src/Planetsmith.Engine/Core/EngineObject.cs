using System.Numerics;
using System.Runtime.CompilerServices;

namespace Planetsmith.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so code can
/// test a reference it still holds after <see cref="Destroy(EngineObject?)"/> took effect.
/// </summary>
public abstract class EngineObject
{
    private string objectName = "";

    public virtual string name { get => objectName; set => objectName = value ?? ""; }

    internal bool destroyed;

    /// <summary>Marks the object (a game object, or a component) for destruction at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.MarkForDestroy(obj);
    }

    /// <summary>Destroys the object now: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Keeps the object's root (and so everything under it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.destroyed) return;
        go.transform.root.gameObject.keptAcrossLoads = true;
    }

    /// <summary>Builds a new object from a template, at the world origin with no parent.</summary>
    public static GameObject Instantiate(Template template) => template.Create(null);

    /// <summary>Builds a new object from a template as a child of <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(Template template, Transform? parent) => template.Create(parent);

    /// <summary>Builds a new object from a template at a world position and rotation.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = template.Create(parent);
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a.destroyed;
        var bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o && this == o;
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    public override string ToString() => name;
}
