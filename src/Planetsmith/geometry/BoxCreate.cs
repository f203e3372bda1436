using System.Numerics;
using System.Runtime.InteropServices;
using Planetsmith.Engine;

namespace Planetsmith.Geometry;

/// <summary>
/// A self-contained sculpting sphere: it builds its own mesh named "Box" and lets the pointer raise or
/// dig its surface at a constant rate. The mouse raises with the left button and digs with the right;
/// a touch digs.
/// </summary>
public sealed class BoxCreate : Component
{
    /// <summary>Sculpting speed in units per second along the hit normal.</summary>
    public const float Speed = 0.3f;
    public const float MouseRadius = 0.1f;
    public const float TouchRadius = 0.05f;
    public const float Radius = 1.5f;

    public Material? matObj;
    public CameraWalk? cameraWalk;
    public GameObject? cursorObj;
    public readonly List<Vector3> vertex = [];
    /// <summary>The positions as generated; the brush measures against them (they are not normals).</summary>
    public readonly List<Vector3> normal = [];
    public readonly List<Vector2> uv = [];
    public readonly List<int> face = [];
    public int vertDeg = 200;
    public int heightDeg = 200;
    public GameObject? boxObj;
    public Mesh? meshPtr;
    public MeshCollider? collider;
    /// <summary>0 none, 1 raise (left button held), 2 dig (right button held).</summary>
    public int mouseFind;

    /// <summary>The strokes (press to release) that undo and redo take back and replay.</summary>
    public StrokeHistory History { get; } = new();

    private SculptIndex? index;
    private readonly List<int> moved = new();
    private readonly List<float> distances = new();

    protected override void Start()
    {
        Create();
        cameraWalk?.SetStartCamera();
    }

    protected override void Update()
    {
        if (collider == null)
            return;
        if (Input.touchSupported)
            TouchStep();
        else
            MouseStep();
        ShowCursor();
        UndoKeys.Step(Undo, Redo);
    }

    // The cursor marks where the pointer is over the clay (not over the panel), so a stroke lands where a person expects.
    private void ShowCursor()
    {
        if (cursorObj == null || Input.touchSupported) return;
        var camera = Camera.main;
        RaycastHit hit = default;
        var over = camera != null && !Planetsmith.Engine.UI.EventSystem.IsPointerOverControl &&
            collider!.Raycast(camera.ScreenPointToRay(Input.mousePosition), out hit);
        if (over) cursorObj.transform.position = hit.point;
        cursorObj.SetActive(over);
    }

    /// <summary>Takes back the last stroke (ending one in progress first); false when there is none.</summary>
    public bool Undo()
    {
        History.End(vertex);
        return MeshUpdate.Push(meshPtr, CollectionsMarshal.AsSpan(vertex), History.Undo(vertex));
    }

    /// <summary>Applies the last undone stroke again; false when there is none.</summary>
    public bool Redo()
    {
        History.End(vertex);
        return MeshUpdate.Push(meshPtr, CollectionsMarshal.AsSpan(vertex), History.Redo(vertex));
    }

    private void TouchStep()
    {
        var camera = Camera.main;
        if (camera == null)
            return;
        if (Input.touchCount == 0)
        {
            History.End(vertex);
            return;
        }
        if (!History.Recording) History.Begin();
        for (int i = 0; i < Input.touchCount; i++)
        {
            var ray = camera.ScreenPointToRay(new Vector3(Input.GetTouch(i).position, 0));
            if (collider!.Raycast(ray, out var hit))
            {
                FindShortestVertex(hit.point, hit.normal, TouchRadius);
                return;
            }
        }
    }

    private void MouseStep()
    {
        if (Input.GetMouseButtonDown(0))
            mouseFind = 1;
        if (Input.GetMouseButtonUp(0))
            mouseFind = 0;
        if (Input.GetMouseButtonDown(1))
            mouseFind = 2;
        if (Input.GetMouseButtonUp(1))
        {
            mouseFind = 0;
            History.End(vertex);
            return;
        }
        if (mouseFind == 0)
            History.End(vertex);
        else if (!History.Recording)
            History.Begin();
        var camera = Camera.main;
        if (mouseFind < 1 || camera == null)
            return;
        if (!collider!.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit))
            return;
        if (cursorObj != null)
            cursorObj.transform.position = hit.point;
        float s = mouseFind == 2 ? 1f : -1f;
        FindShortestVertex(hit.point, hit.normal * s, MouseRadius);
    }

    public void Create()
    {
        boxObj = new GameObject("Box");
        var mesh = new Mesh("BoxMesh");
        boxObj.AddComponent<MeshFilter>().mesh = mesh;
        mesh.Clear();
        CreateVertices();
        CreateFaces();
        mesh.SetVertices(vertex);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(face, 0);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        meshPtr = mesh;
        var renderer = boxObj.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = matObj;
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        collider = boxObj.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
    }

    /// <summary>Rings of <see cref="vertDeg"/> vertices with no seam column, one ring short of the south pole.</summary>
    private void CreateVertices()
    {
        vertex.Clear();
        uv.Clear();
        normal.Clear();
        index = null;
        int h = heightDeg, w = vertDeg;
        // The steps are 3.14159 and 6.28, not pi and 2 pi, so shapes match across devices.
        float dTheta = 3.14159f / h, dPhi = 6.28f / w, du = 1f / w, dv = 1f / h;
        float theta = 0, v = 0;
        for (int i = 0; i < h; i++)
        {
            float u = 0, phi = 0;
            for (int j = 0; j < w; j++)
            {
                var p = new Vector3(MathF.Sin(theta) * MathF.Sin(phi) * Radius, MathF.Cos(theta) * Radius,
                    MathF.Sin(theta) * MathF.Cos(phi) * Radius);
                uv.Add(new Vector2(u, v));
                vertex.Add(p);
                normal.Add(p);
                phi += dPhi;
                u += du;
            }
            theta += dTheta;
            v += dv;
        }
    }

    /// <summary>Two triangles per cell, clockwise from outside; the last cell of a ring wraps to its first column.</summary>
    private void CreateFaces()
    {
        face.Clear();
        int h = heightDeg, w = vertDeg;
        for (int i = 0; i < h - 1; i++)
        {
            for (int j = 0; j < w - 1; j++)
            {
                int a = i * w + j, b = (i + 1) * w + j;
                face.AddRange([a, b, a + 1, b, b + 1, a + 1]);
            }
            int last = i * w + w - 1, below = (i + 1) * w + w - 1;
            face.AddRange([last, below, i * w, below, (i + 1) * w, i * w]);
        }
    }

    /// <summary>Pushes every vertex generated within <paramref name="radius"/> of the hit along −<paramref name="norm"/>.</summary>
    public void FindShortestVertex(Vector3 wpos, Vector3 norm, float radius)
    {
        var local = boxObj!.transform;
        var p = local.InverseTransformPoint(wpos);
        var n = local.InverseTransformDirection(norm);
        var step = -n * Speed * Time.deltaTime;
        // the brush visits only the vertices near it, and the mesh takes just the range that changed
        if (index is null || index.Count != normal.Count) index = SculptIndex.Over(normal);
        moved.Clear();
        distances.Clear();
        index.Within(p, radius, moved, distances);
        if (moved.Count == 0) return;
        var positions = CollectionsMarshal.AsSpan(vertex);
        int lo = int.MaxValue, hi = -1;
        foreach (var i in moved)
        {
            History.Touch(i, positions[i]);
            positions[i] += step;
            lo = Math.Min(lo, i);
            hi = Math.Max(hi, i);
        }
        MeshUpdate.Push(meshPtr!, positions, lo, hi, CollectionsMarshal.AsSpan(moved));
    }
}
