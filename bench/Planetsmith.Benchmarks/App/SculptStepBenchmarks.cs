using System.Numerics;
using BenchmarkDotNet.Attributes;
using Planetsmith.Assets;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Scenes;

namespace Planetsmith.Benchmarks.App;

/// <summary>
/// One sculpting step with the largest brush (0.15) on the editor's 40,200-vertex planet: selection,
/// push, mesh update and normals. The baseline copies the same vertex list into the mesh once.
/// </summary>
[MemoryDiagnoser]
public class SculptStepBenchmarks
{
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
    private Vector3 point, push;

    [GlobalSetup]
    public void Setup()
    {
        host = AppServices.Register(new EngineHost(new HeadlessPlatform(768, 1280)));
        host.RegisterScene("Editor", () =>
        {
            var p = PlanetScene.Build(PlanetArt.Create(32, 16, 8, 16, 16));
            p.gameObject.AddComponent<ModifyObject>();
        });
        host.LoadScene("Editor");
        host.RunFrames(2);
        var root = GameObject.Find(PlanetScene.PlanetRootName)!;
        planet = root.GetComponent<PlanetCreate>()!;
        modify = root.GetComponent<ModifyObject>()!;
        mesh = planet.meshPtr!;
        var local = At == Spot.Equator ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = planet.PlanetObj!.transform.rotation;
        point = Vector3.Transform(local, rotation);
        // a hill: the push direction is the inward normal
        push = Vector3.Transform(-local, rotation);
        if (planet.vertex.Count != 40_200 || !(Time.deltaTime > 0)) throw new InvalidOperationException("the editor planet is not ready");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int CopyVertexListIntoMesh()
    {
        mesh.SetVertices(planet.vertex);
        return mesh.vertexCount;
    }

    [Benchmark]
    public int SculptStep()
    {
        modify.FindShortestVertex(point, push, 0.15f);
        return mesh.vertexCount;
    }

    /// <summary>Every vertex tested, the whole list pushed, every normal recomputed: the plain form of the step.</summary>
    [Benchmark]
    public int EveryVertexAndAllNormals()
    {
        var vertex = planet.vertex;
        var origin = planet.origin;
        var toLocal = Quaternion.Inverse(planet.PlanetObj!.transform.rotation);
        var p = Vector3.Transform(point, toLocal);
        var n = Vector3.Transform(push, toLocal);
        var step = 5f * Time.deltaTime;
        for (var i = 0; i < vertex.Count; i++)
        {
            var d = Vector3.Distance(p, origin[i]);
            if (d < 0.15f) vertex[i] = vertex[i] + (-n) * (0.15f - d) * step;
        }
        mesh.SetVertices(vertex);
        mesh.RecalculateNormals();
        return mesh.vertexCount;
    }
}
