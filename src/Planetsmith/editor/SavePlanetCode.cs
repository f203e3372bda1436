using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Editor;

/// <summary>
/// Writes the sculpted shape as two array initialisers (the moved vertices' indices, then their
/// positions), so a shape can be pasted into code.
/// </summary>
public sealed class SavePlanetCode : Component
{
    public const string FileName = "PlanetData.txt";

    private const int IndicesPerLine = 20;
    private const int PositionsPerLine = 10;

    /// <summary>The export file in the user's data folder.</summary>
    public static string OutputPath => Path.Combine(AppPaths.DataDirectory, FileName);

    /// <summary>Writes the export file; returns its path, or null (logged) when it could not be written.</summary>
    public string? WritePlanetCode(List<Vector3> origin, List<Vector3> vertex)
    {
        string path;
        try
        {
            path = OutputPath;
            AtomicFile.WriteAllText(path, Format(origin, vertex));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.For(nameof(SavePlanetCode)).LogError("the planet code could not be written: {Message}", e.Message);
            return null;
        }
        Log.For(nameof(SavePlanetCode)).LogInformation("planet code written to {Path}", path);
        return path;
    }

    /// <summary>The export text of the two lists, which must be of equal length.</summary>
    public static string Format(List<Vector3> origin, List<Vector3> vertex)
    {
        if (origin.Count != vertex.Count)
            throw new ArgumentException("origin and vertex must have the same length", nameof(vertex));
        var text = new System.Text.StringBuilder();
        var nl = Environment.NewLine;
        var inv = CultureInfo.InvariantCulture;
        text.Append("int[] vertexIndex = new int[] {  ").Append(nl);
        List<int> changed = [];
        int count = 0;
        for (int i = 0; i < vertex.Count; i++)
        {
            if (!PlanetCreate.IsChanged(vertex[i], origin[i]))
                continue;
            text.Append(' ').Append(i.ToString(inv)).Append(',');
            changed.Add(i);
            if (++count == IndicesPerLine)
            {
                text.Append('\n');
                count = 0;
            }
        }
        text.Append('}').Append(nl);
        text.Append("Vector3[] vertex = new Vector3[] {  ").Append(nl);
        count = 0;
        foreach (int i in changed)
        {
            var p = vertex[i];
            text.Append("new Vector3(").Append(Number(p.X)).Append(',').Append(Number(p.Y)).Append(',')
                .Append(Number(p.Z)).Append("),");
            if (++count == PositionsPerLine)
            {
                text.Append('\n');
                count = 0;
            }
        }
        return text.ToString();
    }

    /// <summary>General format of a single, at most 7 significant digits, trailing zeros dropped.</summary>
    private static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
