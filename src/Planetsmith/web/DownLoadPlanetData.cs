using System.Collections;
using System.Numerics;
using System.Xml.Linq;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>
/// Fetches one saved planet, rebuilds it from its options with <see cref="PlanetCreate.Create"/> and
/// puts its moved vertices back. Completion is reported once per download through the planet's
/// <see cref="PlanetCreate.loadDone"/>, <see cref="PlanetCreate.loadError"/> and
/// <see cref="PlanetCreate.errorMsg"/>; an abandoned download reports nothing.
/// </summary>
public sealed class DownLoadPlanetData : Component
{
    public int textureIdx;
    public int flag;
    public int sattelete_count;

    public void DownLoad(string URL, int idx) => StartCoroutine(LoadXML(URL, idx));

    public IEnumerator LoadXML(string url, int idx)
    {
        yield return new WaitForEndOfFrame();
        var form = new WWWForm();
        form.AddField("idx", idx);
        var www = new WWW(url, form);
        yield return www;

        var planet = GetComponent<PlanetCreate>();
        if (planet is null) yield break;
        if (www.error is { } failure)
        {
            Debug.LogError("ERROR: " + failure);
            planet.errorMsg = failure;
            planet.loadDone = true;
            planet.loadError = true;
            yield break;
        }

        if (WebXml.TryRead(www.text, doc => Apply(doc, planet), "planet download"))
        {
            planet.loadDone = true;
            planet.loadError = false;
        }
    }

    /// <summary>Reads the document into the planet; throws <see cref="WebXml.AbandonedException"/> where it must stop.</summary>
    public void Apply(XDocument doc, PlanetCreate planet)
    {
        var info = WebXml.Select(doc, "planet/planetinfo");
        // Building from what an earlier download left would show a planet nobody saved.
        if (info.Count == 0) throw new WebXml.AbandonedException("no planetinfo");
        ReadUserInfo(info);
        var surfaces = planet.matPack?.planetTex.Count ?? 0;
        if ((uint)textureIdx >= (uint)surfaces) throw new WebXml.AbandonedException($"texture {textureIdx} is not one of {surfaces}");
        planet.Create(sea: Global.GetSeaExist(flag), satelliteCount: sattelete_count, planetTexIndex: textureIdx,
            atmosphere: Global.GetAtmosphereExist(flag), simple: false);
        ReadVertexTot(WebXml.Select(doc, "planet/vertextot"));
        ReadVertex(WebXml.Select(doc, "planet/vertexdata"), planet.vertex);
        if (planet.meshPtr is { } mesh)
        {
            mesh.SetVertices(planet.vertex);
            mesh.RecalculateNormals();
        }
    }

    /// <summary>Each element overwrites the three options in turn, so the last one decides; writer and title must be there.</summary>
    public void ReadUserInfo(IReadOnlyList<XElement> nodes)
    {
        foreach (var node in nodes)
        {
            textureIdx = WebXml.Int(node, "texture");
            flag = WebXml.Int(node, "flag");
            sattelete_count = WebXml.Int(node, "scount");
            WebXml.Text(node, "writer");
            WebXml.Text(node, "title");
        }
    }

    /// <summary>The count of the last element; 0 without any.</summary>
    public static int ReadVertexTot(IReadOnlyList<XElement> nodes) => nodes.Count == 0 ? 0 : WebXml.Int(nodes[^1], "count");

    /// <summary>Writes each element's position at its index, in document order; an index outside the list abandons before it is written.</summary>
    public static void ReadVertex(IReadOnlyList<XElement> nodes, List<Vector3> vertex)
    {
        foreach (var node in nodes)
        {
            var index = WebXml.Int(node, "index");
            var x = WebXml.Decimal(node, "x");
            var y = WebXml.Decimal(node, "y");
            var z = WebXml.Decimal(node, "z");
            if ((uint)index >= (uint)vertex.Count) throw new WebXml.AbandonedException($"vertex {index} is not one of {vertex.Count}");
            vertex[index] = new Vector3(x, y, z);
        }
    }
}
