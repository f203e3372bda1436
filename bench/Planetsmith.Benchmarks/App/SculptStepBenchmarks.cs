using System.Numerics;
using BenchmarkDotNet.Attributes;
using Planetsmith.Assets;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.Shell;

namespace Planetsmith.Benchmarks.App;

/// <summary>
/// One sculpting step with the largest brush (0.15) on the editor's 40,200-vertex planet, as a held
/// button makes it: the ray from the screen point onto the planet, selection, push, mesh update and
/// normals. Steps alternate between the two directions so the surface stays put. The planet is turned
/// so that the spot faces the camera at the screen's centre. The baseline copies the same vertex list
/// into the mesh once.
/// </summary>
[MemoryDiagnoser]
public class SculptStepBenchmarks
{
    private const float Brush = 0.15f;

    public enum Spot
    {
        Equator,
        NorthPole,
    }

    [Params(Spot.Equator, Spot.NorthPole)]
    public Spot At { get; set; }

    private EngineHost host = null!;
    private ModifyObject modify = null!;
    private PlanetCreate planet = null!;
    private Mesh mesh = null!;
    private Camera camera = null!;
    private Vector2 screen;
    private bool alongNormal;

    [GlobalSetup]
    public void Setup()
    {
        host = AppServices.Register(new EngineHost(new HeadlessPlatform(768, 1280)));
        host.RegisterScene("Editor", () =>
        {
            var p = PlanetScene.Build(PlanetArt.Create(32, 16, 8, 16, 16));
            // wired as the editor's builder wires it, without a draft store
            var shell = ShellServices.Of(host.Services);
            p.gameObject.AddComponent<ModifyObject>().Init(shell.Global, shell.Windows, null);
        });
        host.LoadScene("Editor");
        host.RunFrames(2);
        var root = GameObject.Find(PlanetScene.PlanetRootName)!;
        planet = root.GetComponent<PlanetCreate>()!;
        modify = root.GetComponent<ModifyObject>()!;
        mesh = planet.meshPtr!;
        camera = Camera.main!;
        var body = planet.PlanetObj!.transform;
        var toCamera = Vector3.Normalize(camera.transform.position - body.position);
        var local = At == Spot.Equator ? Vector3.UnitZ : Vector3.UnitY;
        var axis = Vector3.Cross(local, toCamera);
        body.rotation = axis.LengthSquared() < 1e-12f
            ? (Vector3.Dot(local, toCamera) > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(Vector3.Dot(local, toCamera), -1f, 1f)));
        var s = camera.WorldToScreenPoint(body.position + Vector3.Transform(local, body.rotation));
        screen = new Vector2(s.X, s.Y);
        // a held button records its stroke for undo
        modify.History.Begin();
        if (planet.vertex.Count != 40_200 || !(Time.deltaTime > 0) || !planet.collider!.Raycast(camera.ScreenPointToRay(new Vector3(screen, 0)), out var hit)
            || Vector3.Distance(Vector3.Transform(hit.point - body.position, Quaternion.Inverse(body.rotation)), local) > 0.02f)
            throw new InvalidOperationException("the editor planet is not ready, or the spot is not under the screen point");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int CopyVertexListIntoMesh()
    {
        mesh.SetVertices(planet.vertex);
        return mesh.vertexCount;
    }

    /// <summary>What a frame of the hill tool runs: the ray from the pointer, then the brush where it lands.</summary>
    [Benchmark]
    public bool SculptStep()
    {
        alongNormal = !alongNormal;
        if (!planet.collider!.Raycast(camera.ScreenPointToRay(new Vector3(screen, 0)), out var hit)) return false;
        modify.FindShortestVertex(hit.point, hit.normal * (alongNormal ? 1f : -1f), Brush);
        return true;
    }

    /// <summary>The same ray, then every vertex tested, the whole list pushed, every normal recomputed: the plain form of the step.</summary>
    [Benchmark]
    public int EveryVertexAndAllNormals()
    {
        alongNormal = !alongNormal;
        if (!planet.collider!.Raycast(camera.ScreenPointToRay(new Vector3(screen, 0)), out var hit)) return 0;
        var vertex = planet.vertex;
        var origin = planet.origin;
        var toLocal = Quaternion.Inverse(planet.PlanetObj!.transform.rotation);
        var p = Vector3.Transform(hit.point, toLocal);
        var n = Vector3.Transform(hit.normal * (alongNormal ? 1f : -1f), toLocal);
        var step = 5f * Time.deltaTime;
        for (var i = 0; i < vertex.Count; i++)
        {
            var d = Vector3.Distance(p, origin[i]);
            if (d < Brush) vertex[i] = vertex[i] + (-n) * (Brush - d) * step;
        }
        mesh.SetVertices(vertex);
        mesh.RecalculateNormals();
        return mesh.vertexCount;
    }
}
