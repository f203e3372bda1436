using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>
/// Fetches one saved planet, rebuilds it from its options with <see cref="PlanetCreate.Create"/> and
/// puts its moved vertices back. Completion is reported once per download through the planet's
/// <see cref="PlanetCreate.loadDone"/>, <see cref="PlanetCreate.loadError"/> and
/// <see cref="PlanetCreate.errorMsg"/>; an answer that cannot be read is a failure saying why.
/// </summary>
public sealed class DownLoadPlanetData : Component
{
    public int textureIdx;
    public int flag;
    public int sattelete_count;
    /// <summary>The water surface's radius from the answer's optional "sealevel"; the default without it.</summary>
    public float seaLevel = SeaLevel.Default;
    /// <summary>The answer's optional "moonseed", which the moons were laid out from in the editor; none: the idx lays them out.</summary>
    public int? moonSeed;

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

        Apply(planet, www.text, idx);
    }

    public const string UnreadableText = "The planet could not be read: ";

    /// <summary>
    /// What a finished download does with the answer: reads it, rebuilds the planet, puts the moved
    /// vertices back and recomputes the normals, then reports completion. An answer that cannot be read is
    /// reported at once as a failure saying why; false then.
    /// </summary>
    public bool Apply(PlanetCreate planet, string body, int idx)
    {
        var vertex = Read(body, () => Build(planet, idx), out var why);
        if (vertex is null)
        {
            planet.errorMsg = UnreadableText + why;
            planet.loadDone = true;
            planet.loadError = true;
            return false;
        }
        if (planet.meshPtr is { } mesh)
        {
            mesh.SetVertices(vertex);
            mesh.RecalculateNormals();
        }
        planet.loadDone = true;
        planet.loadError = false;
        return true;
    }

    /// <summary>
    /// Reads an answer: the options, then <paramref name="build"/> (which gives the list the positions
    /// go into), then the vertex count and the vertices. Null, with the reason, when the download was abandoned;
    /// what was done before the point where it stopped stays done.
    /// </summary>
    public List<Vector3>? Read(string body, Func<List<Vector3>> build, out string? why)
    {
        why = null;
        try
        {
            var answer = PlanetAnswer.Parse(body);
            // Building from what an earlier download left would show a planet nobody saved.
            if (answer.planetinfo.Count == 0) throw new WebXml.AbandonedException("no planetinfo");
            ReadUserInfo(answer.planetinfo);
            var vertex = build();
            ReadVertexTot(answer.vertextot);
            ReadVertex(answer.vertexdata, vertex);
            return vertex;
        }
        catch (WebXml.AbandonedException e)
        {
            Log.For("Web").LogDebug("planet download abandoned: {Reason}", e.Message);
            why = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The planet of the options read, its satellites laid out from its moon seed (or its idx, for a planet saved
    /// without one) as the gallery's own model files have them; a texture it does not have, or more satellites than a planet has, abandons before anything is built.
    /// </summary>
    private List<Vector3> Build(PlanetCreate planet, int idx)
    {
        var surfaces = planet.matPack?.planetTex.Count ?? 0;
        if ((uint)textureIdx >= (uint)surfaces) throw new WebXml.AbandonedException($"texture {textureIdx} is not one of {surfaces}");
        if ((uint)sattelete_count > PlanetCreate.MaxSatellites)
            throw new WebXml.AbandonedException($"{sattelete_count} satellites, not 0 to {PlanetCreate.MaxSatellites}");
        planet.Create(sea: Global.GetSeaExist(flag), satelliteCount: sattelete_count, planetTexIndex: textureIdx,
            atmosphere: Global.GetAtmosphereExist(flag), simple: false, moonSeed: MoonLayout.SeedOf(idx, moonSeed));
        planet.SetSeaLevel(seaLevel);
        return planet.vertex;
    }

    /// <summary>Each element overwrites the three options in turn, so the last one decides; writer and title must be there.</summary>
    public void ReadUserInfo(IReadOnlyList<string?[]> nodes)
    {
        var names = PlanetAnswer.InfoNames;
        foreach (var node in nodes)
        {
            textureIdx = WebXml.Int(PlanetAnswer.Text(node, names, 0), names[0]);
            flag = WebXml.Int(PlanetAnswer.Text(node, names, 1), names[1]);
            sattelete_count = WebXml.Int(PlanetAnswer.Text(node, names, 2), names[2]);
            PlanetAnswer.Text(node, names, 3);
            PlanetAnswer.Text(node, names, 4);
            seaLevel = node[5] is { } level ? ReadSeaLevel(level) : SeaLevel.Default;
            moonSeed = node[6] is { } seed ? WebXml.Int(seed, names[6]) : null;
        }
    }

    // A level this build cannot show is held at the nearest limit; one that is no number abandons, as other numbers do.
    private static float ReadSeaLevel(string text) =>
        Math.Clamp(WebXml.Decimal(text, "sealevel"), SeaLevel.Lowest, SeaLevel.Highest);

    /// <summary>The count of the last element; 0 without any.</summary>
    public static int ReadVertexTot(IReadOnlyList<string?[]> nodes) =>
        nodes.Count == 0 ? 0 : WebXml.Int(PlanetAnswer.Text(nodes[^1], PlanetAnswer.TotNames, 0), "count");

    /// <summary>Writes each element's position at its index, in document order; an index outside the list abandons before it is written.</summary>
    public static void ReadVertex(IReadOnlyList<string?[]> nodes, List<Vector3> vertex)
    {
        var names = PlanetAnswer.VertexNames;
        var list = CollectionsMarshal.AsSpan(vertex);
        foreach (var node in nodes)
        {
            var index = WebXml.Int(PlanetAnswer.Text(node, names, 0), names[0]);
            var x = WebXml.Decimal(PlanetAnswer.Text(node, names, 1), names[1]);
            var y = WebXml.Decimal(PlanetAnswer.Text(node, names, 2), names[2]);
            var z = WebXml.Decimal(PlanetAnswer.Text(node, names, 3), names[3]);
            if ((uint)index >= (uint)list.Length) throw new WebXml.AbandonedException($"vertex {index} is not one of {list.Length}");
            list[index] = new Vector3(x, y, z);
        }
    }
}
