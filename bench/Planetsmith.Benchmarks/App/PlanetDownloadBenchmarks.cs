using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Planetsmith.Engine;
using Planetsmith.Web;

namespace Planetsmith.Benchmarks.App;

/// <summary>
/// A planet download with 2,000 moved vertices of 40,200: the answer parsed, its three readers run
/// and the positions written into the vertex list and the mesh. The baseline only loads the same
/// text into an <see cref="XmlDocument"/>.
/// </summary>
[MemoryDiagnoser]
public class PlanetDownloadBenchmarks
{
    private const int VertexCount = 40_200;
    private const int Moved = 2_000;

    private string text = "";
    private readonly List<Vector3> vertex = [];
    private readonly Mesh mesh = new("planet");
    private EngineHost host = null!;
    private DownLoadPlanetData reader = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = AppServices.Register(new EngineHost(new HeadlessPlatform(768, 1280)));
        reader = new GameObject("reader").AddComponent<DownLoadPlanetData>();
        var random = new System.Random(7);
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?><planet><planetinfo><texture>1</texture><flag>3</flag>" +
            "<scount>2</scount><writer>someone</writer><title>행성 하나</title></planetinfo>");
        xml.Append(CultureInfo.InvariantCulture, $"<vertextot><count>{Moved}</count></vertextot>");
        for (int k = 0; k < Moved; k++)
        {
            int index = k * (VertexCount / Moved) + random.Next(VertexCount / Moved);
            float x = random.NextSingle() * 2 - 1, y = random.NextSingle() * 2 - 1, z = random.NextSingle() * 2 - 1;
            // written the way the service writes them: the shortest round-trip form
            xml.Append(CultureInfo.InvariantCulture, $"<vertexdata><index>{index}</index><x>{x:R}</x><y>{y:R}</y><z>{z:R}</z></vertexdata>");
        }
        text = xml.Append("</planet>").ToString();
        for (int i = 0; i < VertexCount; i++) vertex.Add(new Vector3(i, 0, 0));
        mesh.SetVertices(vertex);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int LoadXmlDocument()
    {
        var doc = new XmlDocument();
        doc.LoadXml(text);
        return doc.DocumentElement!.ChildNodes.Count;
    }

    [Benchmark]
    public int ParseAndApply()
    {
        if (reader.Read(text, () => vertex) is null) throw new InvalidOperationException("the download was abandoned");
        mesh.SetVertices(vertex);
        return reader.textureIdx;
    }
}
