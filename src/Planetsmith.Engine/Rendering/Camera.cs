using System.Numerics;

namespace Planetsmith.Engine;

/// <summary>
/// A perspective camera looking along its transform's +Z. Its matrices are in the app's left-handed
/// convention; the renderer converts them at its boundary.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 1f);

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Cameras with a higher depth draw later, on top.</summary>
    public float depth { get; set; }

    public float aspect => Screen.height == 0 ? 1f : Screen.width / (float)Screen.height;

    /// <summary>The enabled camera on an active object tagged "MainCamera"; else the first enabled camera; null when none.</summary>
    public static Camera? main => MainOf(World.Current);

    internal static Camera? MainOf(World world)
    {
        Camera? first = null;
        foreach (var c in world.ActiveComponents<Camera>())
        {
            if (c.gameObject.tag == MainCameraTag) return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>World to camera space (camera at the origin looking along +Z, left-handed), for row vectors.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>The ray from the camera through a screen point (pixels, y up), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var w = Math.Max(1, Screen.width);
        var h = Math.Max(1, Screen.height);
        return ViewportPointToRay(new Vector3(position.X / w, position.Y / h, 0f));
    }

    /// <summary>The ray through a viewport point ((0, 0) bottom left, (1, 1) top right).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var local = new Vector3((viewport.X * 2f - 1f) * t * aspect, (viewport.Y * 2f - 1f) * t, 1f);
        var rot = transform.rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        var origin = transform.position + Vector3.Transform(local * nearClipPlane, rot);
        return new Ray(origin, dir);
    }

    /// <summary>Screen pixels (y up) of a world point; z is its distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.width, v.Y * Screen.height, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        var t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        if (MathF.Abs(c.Z) < 1e-12f) return new Vector3(0.5f, 0.5f, 0f);
        var x = c.X / (c.Z * t * aspect);
        var y = c.Y / (c.Z * t);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, c.Z);
    }
}
