using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Editor;

/// <summary>
/// The editor's controller: builds the planet from the session's options when the scene starts,
/// then once per frame turns pointer input into turning the planet or sculpting it, as the tool
/// panel says. Sculpting visits only the vertices near the brush (through <see cref="SculptIndex"/>),
/// uploads the changed range and recomputes the normals around it, with the same floats as pushing
/// the whole list and recomputing every normal. Main thread only.
/// </summary>
public sealed partial class ModifyObject : Component
{
    public CameraWalk? cameraWalk;
    public ToolUI? toolUI;
    public PlanetCreate? planetCreate;
    /// <summary>1 while the left button is held since a press this component saw, else 0.</summary>
    public int mouseFind;
    /// <summary>Mouse position at the previous rotate step or press, in pixels.</summary>
    public Vector3 mousePos;
    /// <summary>Touch 0's position at its previous rotate step or when it began, in pixels.</summary>
    public Vector2 touchPos;

    /// <summary>Receives <c>origin</c> and <c>vertex</c> when F1 goes down (the planet code export).</summary>
    public Action<List<Vector3>, List<Vector3>>? codeExport;

    /// <summary>The strokes that can be undone and redone.</summary>
    public StrokeHistory History { get; } = new();

    private SculptIndex? index;
    private Mesh? indexedMesh;
    private VertexNeighbours? neighbours;
    private readonly List<int> moved = new();
    private readonly List<float> heights = new();
    // fixed when a stroke begins: the pole plane's normal (body space) and the height flatten works to
    private Vector3 strokeMirror = Vector3.UnitX;
    private float flattenHeight = 1f;
    private readonly (Vector3 Point, Vector3 Normal)[] mirrored = new (Vector3, Vector3)[4];

    private Global global = null!;
    private UUIRootWindow windows = null!;
    private DraftStore? drafts;

    /// <summary>
    /// Wires the session record (the planet's options, the user saving), the window stack and the draft store
    /// every change is kept in (none: no draft is kept); the builder calls it.
    /// </summary>
    public void Init(Global global, UUIRootWindow windows, DraftStore? drafts) =>
        (this.global, this.windows, this.drafts) = (global, windows, drafts);

    protected override void Start()
    {
        planetCreate = GetComponent<PlanetCreate>();
        if (planetCreate is null) return;
        // a continued draft brings back the moons it was made with
        planetCreate.Create(global.seaExist, global.satteleteCount, global.textureIndex, global.atmosphereExist, simple: false,
            moonSeed: drafts?.ToContinue?.MoonSeed);
        ContinueDraft();
        cameraWalk?.SetStartCamera();
    }

    /// <summary>The draft the user chose to continue goes onto the new body (its options are already the session's).</summary>
    private void ContinueDraft()
    {
        if (drafts is not { ToContinue: { } draft } store || planetCreate?.meshPtr is not { } mesh) return;
        store.ToContinue = null;
        if (!draft.ApplyTo(planetCreate.vertex)) return;
        mesh.SetVertices(planetCreate.vertex);
        mesh.RecalculateNormals();
        if (global.seaExist)
        {
            planetCreate.SetSeaLevel(draft.SeaLevel);
            toolUI?.seaSlider?.SetValueWithoutNotify(draft.SeaLevel);
        }
    }

    /// <summary>
    /// Keeps the planet as it now stands in the draft file, or removes the draft when nothing differs
    /// from a new planet any more; called whenever a stroke, an undo or a redo has changed it.
    /// </summary>
    internal void KeepDraft()
    {
        if (drafts is not { } store || planetCreate is null) return;
        var draft = PlanetDraft.Of(global.seaExist, global.atmosphereExist, planetCreate.GetSatelliteCount(), global.textureIndex,
            planetCreate.vertex, planetCreate.origin, planetCreate.seaLevel, planetCreate.moonSeed);
        if (draft.IsEmpty) store.Delete();
        else store.Save(draft);
    }

    private void EndStroke()
    {
        if (!History.End(planetCreate!.vertex)) return;
        edits++;
        KeepDraft();
    }

    /// <summary>A stroke still held when the program is told to stop is kept too.</summary>
    protected override void OnApplicationQuit()
    {
        if (planetCreate is not null) EndStroke();
    }

    protected override void Update()
    {
        if (windows.windowOpen || planetCreate is null || toolUI is null) return;
        if (cameraWalk is { eventStopEnable: true })
        {
            if (Input.touchSupported ? Input.touchCount > 0 : Input.GetMouseButtonDown(0)) cameraWalk.StopRotateAround();
            return;
        }
        if (cameraWalk is { eventCamera: true }) return;

        if (Input.touchSupported) TouchStep();
        else MouseStep();

        if (Input.GetKeyDown(KeyCode.F1)) codeExport?.Invoke(planetCreate.origin, planetCreate.vertex);
        UndoKeys.Step(Undo, Redo);
    }

    private void TouchStep()
    {
        var count = Input.touchCount;
        if (count == 0)
        {
            EndStroke();
            return;
        }
        if (toolUI!.GetRotateState() != 0)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Began)
            {
                touchPos = t.position;
                return;
            }
            planetCreate!.TurnByDrag(t.position - touchPos, touch: true);
            touchPos = t.position;
            return;
        }
        for (var i = 0; i < count; i++) SculptAt(Input.GetTouch(i).position);
    }

    private void MouseStep()
    {
        if (Input.GetMouseButtonDown(0))
        {
            mouseFind = 1;
            mousePos = Input.mousePosition;
        }
        if (Input.GetMouseButtonUp(0))
        {
            mouseFind = 0;
            EndStroke();
            return;
        }
        if (mouseFind < 1) return;
        if (toolUI!.GetRotateState() != 0)
        {
            var d = Input.mousePosition - mousePos;
            planetCreate!.TurnByDrag(new Vector2(d.X, d.Y), touch: false);
            mousePos = Input.mousePosition;
            return;
        }
        SculptAt(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
    }

    private void SculptAt(Vector2 screen)
    {
        if (Camera.main is not { } camera || planetCreate!.collider is not { } collider) return;
        var ray = camera.ScreenPointToRay(new Vector3(screen, 0));
        if (!collider.Raycast(ray, out var hit)) return;
        var tool = toolUI!.GetTool();
        if (!History.Recording)
        {
            History.Begin();
            BeginStroke(hit.point, camera);
        }
        float s = toolUI.GetModiState() == 1 ? 1f : -1f;
        var count = Mirror(hit.point, hit.normal);
        for (var k = 0; k < count; k++)
        {
            var (point, normal) = mirrored[k];
            if (tool is SculptTool.Hill or SculptTool.Lake) FindShortestVertex(point, normal * s, toolUI.GetDotSize());
            else BrushStep(tool, point, toolUI.GetBrushRadius(), toolUI.GetStrength(), toolUI.GetHeightLimit());
        }
    }

    private void BeginStroke(Vector3 hitPoint, Camera camera)
    {
        var body = planetCreate!.PlanetObj!.transform.rotation;
        strokeMirror = Symmetry.PolePlane(body, camera.transform.forward);
        var p = Vector3.Transform(hitPoint, Quaternion.Inverse(body));
        var index = Index();
        var nearest = index?.Nearest(CollectionsMarshal.AsSpan(planetCreate.origin), p) ?? -1;
        flattenHeight = nearest >= 0 ? planetCreate.vertex[nearest].Length() : 1f;
    }

    // The stroke's point and its mirror images across the active planes, in world space; how many.
    private int Mirror(Vector3 point, Vector3 normal)
    {
        var rotation = planetCreate!.PlanetObj!.transform.rotation;
        var toLocal = Quaternion.Inverse(rotation);
        var p = Vector3.Transform(point, toLocal);
        var n = Vector3.Transform(normal, toLocal);
        var count = 0;
        mirrored[count++] = (point, normal);
        if (toolUI!.mirrorEquator) mirrored[count++] = World(Symmetry.AcrossEquator(p), Symmetry.AcrossEquator(n));
        if (toolUI.mirrorPoles)
        {
            var last = count;
            for (var k = 0; k < last; k++)
            {
                var (lp, ln) = (Vector3.Transform(mirrored[k].Point, toLocal), Vector3.Transform(mirrored[k].Normal, toLocal));
                mirrored[count++] = World(Symmetry.Across(lp, strokeMirror), Symmetry.Across(ln, strokeMirror));
            }
        }
        return count;

        (Vector3, Vector3) World(Vector3 lp, Vector3 ln) => (Vector3.Transform(lp, rotation), Vector3.Transform(ln, rotation));
    }

    private SculptIndex? Index()
    {
        var pc = planetCreate;
        if (pc?.meshPtr is not { } mesh) return null;
        if (index is null || indexedMesh != mesh || index.Count != pc.origin.Count)
        {
            index = SculptIndex.Over(pc.origin);
            indexedMesh = mesh;
            neighbours = null;
        }
        return index;
    }

    // The vertices the brush reaches (generated position strictly within the radius) and their distances.
    private readonly List<int> selected = new();
    private readonly List<float> distances = new();

    /// <summary>
    /// One step of a soft brush (<see cref="SculptTool.Raise"/>, <see cref="SculptTool.Dig"/>,
    /// <see cref="SculptTool.Smooth"/>, <see cref="SculptTool.Flatten"/>) at a world point, over the
    /// vertices the hill would select, with the brush's falloff.
    /// </summary>
    /// <param name="strength">0 … 1: how fast the ground reaches the brush's target.</param>
    /// <param name="limit">How far raise and dig may take the ground from the generated radius.</param>
    public void BrushStep(SculptTool tool, Vector3 wpos, float radius, float strength, float limit)
    {
        var pc = planetCreate;
        if (pc?.PlanetObj is not { } body || pc.meshPtr is not { } mesh || Index() is not { } index) return;
        var p = Vector3.Transform(wpos, Quaternion.Inverse(body.transform.rotation));
        var vertex = CollectionsMarshal.AsSpan(pc.vertex);
        var origin = CollectionsMarshal.AsSpan(pc.origin);
        selected.Clear();
        distances.Clear();
        index.Within(p, radius, selected, distances);
        if (tool == SculptTool.Smooth) neighbours ??= new VertexNeighbours(origin, mesh.triangles);
        // every target is read before any vertex moves, so the order of the visit does not matter
        heights.Clear();
        float approach = SculptBrush.Approach(strength, Time.deltaTime);
        limit = SculptBrush.Limit(limit, radius);
        for (var k = 0; k < selected.Count; k++)
        {
            var i = selected[k];
            var target = tool == SculptTool.Smooth ? neighbours!.MeanHeight(i, vertex) : flattenHeight;
            heights.Add(SculptBrush.Step(tool, vertex[i].Length(), SculptBrush.Falloff(distances[k], radius), approach, limit, target));
        }
        moved.Clear();
        int lo = int.MaxValue, hi = -1;
        for (var k = 0; k < selected.Count; k++)
        {
            var i = selected[k];
            var now = SculptBrush.AtHeight(vertex[i], heights[k]);
            if (now == vertex[i]) continue;
            History.Touch(i, vertex[i]);
            vertex[i] = now;
            moved.Add(i);
            lo = Math.Min(lo, i);
            hi = Math.Max(hi, i);
        }
        if (moved.Count > 0) MeshUpdate.Push(mesh, vertex, lo, hi, CollectionsMarshal.AsSpan(moved));
    }

    /// <summary>
    /// One sculpting step at a world point: every vertex whose generated position lies strictly within
    /// <paramref name="radius"/> of the point moves along −<paramref name="norm"/> by (radius − d) · 5 · Δt.
    /// </summary>
    public void FindShortestVertex(Vector3 wpos, Vector3 norm, float radius)
    {
        var pc = planetCreate;
        if (pc?.PlanetObj is not { } body || pc.meshPtr is not { } mesh) return;
        var toLocal = Quaternion.Inverse(body.transform.rotation);
        var p = Vector3.Transform(wpos, toLocal);
        var n = Vector3.Transform(norm, toLocal);

        var index = Index()!;
        var vertex = CollectionsMarshal.AsSpan(pc.vertex);
        selected.Clear();
        distances.Clear();
        index.Within(p, radius, selected, distances);
        if (selected.Count == 0) return;
        var at = CollectionsMarshal.AsSpan(selected);
        // each vertex is selected once, so all can be remembered before any moves
        History.Touch(at, vertex);
        Move(vertex, at, CollectionsMarshal.AsSpan(distances), -n, radius, 5f * Time.deltaTime);
        MeshUpdate.Push(mesh, vertex, at);
    }

    // Moves each selected vertex along the push by the brush profile times the step. Compiled on its own
    // so that its vector arithmetic is inlined wherever the step is called from.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Move(Span<Vector3> vertex, ReadOnlySpan<int> at, ReadOnlySpan<float> d, Vector3 push, float radius, float step)
    {
        d = d[..at.Length];
        for (var k = 0; k < at.Length; k++)
        {
            ref var v = ref vertex[at[k]];
            v = v + push * GetTerrainHeight(d[k], radius) * step;
        }
    }

    /// <summary>The brush profile: a cone of height <paramref name="radius"/> at the centre.</summary>
    public float GetTerrainHeight(float r, float radius) => radius - r;

    /// <summary>Takes back the last stroke (ending one in progress first); false when there is none.</summary>
    public bool Undo()
    {
        if (planetCreate is null) return false;
        EndStroke();
        return Restore(History.Undo(planetCreate.vertex));
    }

    /// <summary>Applies the last undone stroke again; false when there is none.</summary>
    public bool Redo()
    {
        if (planetCreate is null) return false;
        EndStroke();
        return Restore(History.Redo(planetCreate.vertex));
    }

    private bool Restore(ReadOnlySpan<int> written)
    {
        if (!MeshUpdate.Push(planetCreate?.meshPtr, CollectionsMarshal.AsSpan(planetCreate!.vertex), written)) return false;
        KeepDraft();
        return true;
    }
}
