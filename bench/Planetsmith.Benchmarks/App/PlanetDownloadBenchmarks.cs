/*
 * Times two ways of turning one downloaded planet text into a finished planet. Setup builds a
 * gallery scene headlessly, takes the planet and its reader from the root object, and composes the
 * XML once. Both benchmarks then remove the current planet and rebuild it from that same text, so
 * they share the planet and each run begins with what the previous one left. Setup runs both paths
 * once and throws if either falls short, so a broken path is not timed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Planets;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Benchmarks.App;

/// <summary>
/// A finished planet download with 2,000 moved vertices of 40,200, as the gallery runs it: the answer
/// read, the planet rebuilt from its options (body, water, halo, two moons), the positions written
/// into the vertex list and the mesh, the normals recomputed. The baseline does the same rebuild and
/// the same writes from an <see cref="XmlDocument"/> loaded with the same text.
/// </summary>
[MemoryDiagnoser]
public class PlanetDownloadBenchmarks
{
    private const int VertexCount = 40_200;
    private const int Moved = 2_000;
    /// <summary>
    /// Passed to Apply as the planet's number and used by the baseline as the moon seed.
    /// </summary>
    private const int Idx = 17;

    private string text = "";
    private EngineHost host = null!;
    private DownLoadPlanetData reader = null!;
    private PlanetCreate planet = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new HeadlessPlatform(768, 1280));
        host.RegisterScene("Gallery", () => PlanetScene.Build(PlanetArt.Create(32, 16, 8, 16, 16)).gameObject.AddComponent<DownLoadPlanetData>());
        host.LoadScene("Gallery");
        host.RunFrames(2);
        var root = GameObject.Find(PlanetScene.PlanetRootName)!;
        planet = root.GetComponent<PlanetCreate>()!;
        reader = root.GetComponent<DownLoadPlanetData>()!;
        // The fixed seed makes the indices and positions repeat from run to run, so results stay
        // comparable.
        var random = new System.Random(7);
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?><planet><planetinfo><texture>1</texture><flag>3</flag>" +
            "<scount>2</scount><writer>someone</writer><title>행성 하나</title></planetinfo>");
        xml.Append(CultureInfo.InvariantCulture, $"<vertextot><count>{Moved}</count></vertextot>");
        for (int k = 0; k < Moved; k++)
        {
            // Integer division gives a stride of 20, so each k picks one index in its own block: k
            // = 3 gives 60 to 79. Indices are therefore distinct and ascending, and the highest
            // possible is 1999 * 20 + 19 = 39,999, inside the list.
            int index = k * (VertexCount / Moved) + random.Next(VertexCount / Moved);
            float x = random.NextSingle() * 2 - 1, y = random.NextSingle() * 2 - 1, z = random.NextSingle() * 2 - 1;
            // written the way the service writes them: the shortest round-trip form
            xml.Append(CultureInfo.InvariantCulture, $"<vertexdata><index>{index}</index><x>{x:R}</x><y>{y:R}</y><z>{z:R}</z></vertexdata>");
        }
        text = xml.Append("</planet>").ToString();
        // The baseline runs last here and begins with Remove, so it also shows that a planet Apply
        // has filled can be removed and built again.
        if (!reader.Apply(planet, text, Idx) || planet.vertex.Count != VertexCount || LoadXmlDocument() != Moved)
            throw new InvalidOperationException("the download was not applied");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int LoadXmlDocument()
    {
        planet.Remove();
        var doc = new XmlDocument();
        doc.LoadXml(text);
        var info = doc.SelectSingleNode("/planet/planetinfo")!;
        // A missing element throws here, as the null-forgiving mark checks nothing at run time.
        int Int(string name) => int.Parse(info[name]!.InnerText, CultureInfo.InvariantCulture);
        int texture = Int("texture"), flag = Int("flag"), moons = Int("scount");
        planet.Create(sea: Global.GetSeaExist(flag), satelliteCount: moons, planetTexIndex: texture, atmosphere: Global.GetAtmosphereExist(flag),
            simple: false, moonSeed: Idx);
        var vertex = planet.vertex;
        var written = 0;
        foreach (XmlNode node in doc.DocumentElement!.ChildNodes)
        {
            // The root also holds planetinfo and vertextot, which carry no position.
            if (node.Name != "vertexdata") continue;
            float F(string name) => float.Parse(node[name]!.InnerText, CultureInfo.InvariantCulture);
            vertex[int.Parse(node["index"]!.InnerText, CultureInfo.InvariantCulture)] = new Vector3(F("x"), F("y"), F("z"));
            written++;
        }
        // Normals are computed from the mesh's positions, so the edited list has to reach the mesh
        // first.
        planet.meshPtr!.SetVertices(vertex);
        planet.meshPtr.RecalculateNormals();
        return written;
    }

    [Benchmark]
    public bool ParseAndApply()
    {
        planet.Remove();
        return reader.Apply(planet, text, Idx);
    }
}
