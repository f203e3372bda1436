/*
 * Keeps an object's place in the scene tree and its pose. Only local position, rotation and scale
 * are stored; world values are computed on each read by walking up the parents, and world setters
 * convert back to local, so moving a parent carries its descendants along with nothing to update.
 * Each link is held twice, as a parent reference and in the parent's ordered child list, and
 * SetParent and DetachFromParent change both together. SetParent also has the world re-activate
 * the object when the move flips its active state.
 */
using System.Numerics;

namespace Planetsmith.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent; world values are composed through the
/// parents. Left-handed, +Y up, +Z forward.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> childList = new();
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    /// <summary>
    /// A live view, not a copy: reparenting or destroying a child changes it, so World copies it
    /// with ToArray before running hooks that may do either.
    /// </summary>
    internal IReadOnlyList<Transform> children => childList;

    public Transform? parent { get; private set; }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int childCount => childList.Count;

    public Transform GetChild(int index) => childList[index];

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.childList.Remove(this);
        // The clamp uses the count after the removal: with three siblings, index 5 becomes 2, the
        // last place. SetAsLastSibling relies on this when it passes int.MaxValue.
        parent.childList.Insert(Math.Clamp(index, 0, parent.childList.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, active or not; null when none.</summary>
    public Transform? Find(string childName)
    {
        foreach (var c in childList)
        {
            if (!c.destroyed && c.gameObject.name == childName) return c;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as its own child; SetParent relies on
        // that to refuse a transform as its own parent.
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other)) return true;
        }
        return false;
    }

    public Vector3 localPosition { get => localPos; set => localPos = value; }

    /// <summary>
    /// Normalized on write, so rounding from repeated Rotate calls cannot build up into a non-unit
    /// quaternion.
    /// </summary>
    public Quaternion localRotation { get => localRot; set => localRot = Quaternion.Normalize(value); }

    public Vector3 localScale { get => localScl; set => localScl = value; }

    public Vector3 position
    {
        get => parent is null ? localPos : Vector3.Transform(localPos, parent.localToWorldMatrix);
        set => localPos = parent is null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => parent is null ? localRot : Quaternion.Normalize(parent.rotation * localRot);
        // World rotation is parent * local, so the parent's inverse goes on the left to solve for
        // local.
        set => localRot = parent is null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew that rotated parents with uneven scale produce.</summary>
    public Vector3 lossyScale => parent is null ? localScl : parent.lossyScale * localScl;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quaternion.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>Local to world, for row vectors (System.Numerics convention): scale, rotate, translate, then the parent's.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            return parent is null ? m : m * parent.localToWorldMatrix;
        }
    }

    /// <summary>
    /// Falls back to identity when the matrix has no inverse, as when a scale axis is 0;
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException("cannot parent a transform under its own descendant");
        // The world pose must be read before the relink and written after it, since these
        // properties go through whichever parent is set.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var wasActive = gameObject.activeInHierarchy;
        parent?.childList.Remove(this);
        parent = newParent;
        newParent?.childList.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // A world scale of 1 under a parent of world scale 2 becomes a local 0.5.
            localScl = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Hooks are due only if the new chain of parents changed whether the object is active.
        if (wasActive != gameObject.activeInHierarchy) gameObject.world.Activate(gameObject);
    }

    /// <summary>
    /// A zero parent scale gives 0 rather than infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>
    /// Called once the object is marked destroyed: local values stay as they are and no activation
    /// follows.
    /// </summary>
    internal void DetachFromParent()
    {
        parent?.childList.Remove(this);
        parent = null;
    }

    /// <summary>Rotates by Euler angles (degrees, z then x then y), about local axes or world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the transform's own axes, on the left about world
        // axes; the rotation setter then takes out the parent's part.
        if (relativeTo == Space.Self)
            localRotation = localRot * q;
        else
            rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
            localRotation = localRot * Quaternion.AngleAxis(angle, axis);
        else
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    /// <summary>Turns position and orientation together by <paramref name="angle"/> degrees about a world axis through <paramref name="point"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // From (1, 0, 0), 180 degrees about Y through the origin turns the offset, and so the
        // position, into (-1, 0, 0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    /// <summary>Points +Z at <paramref name="worldPosition"/> with +Y as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp) =>
        rotation = Quaternion.LookRotation(worldPosition - position, worldUp);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>Rotation only: scale does not change a direction.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
}
