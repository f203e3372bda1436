/*
 * Pins the exact text that SavePlanetCode.Format writes for a sculpted planet: an array of the
 * indices of moved vertices, then their positions. The expected strings are put together from
 * small helpers, so each case shows only where the rows break. Vertices moved by less than the
 * threshold must appear in neither list.
 */
using System.Numerics;
using Planetsmith.Editor;

namespace Planetsmith.Tests.Web;

public class SavePlanetCodeTests
{
    /// <summary>
    /// The headers and the line after the index list end with the platform's line break, while the
    /// rows inside the lists end with a bare \n. The two must stay distinct, or the test fails
    /// where they differ.
    /// </summary>
    private static readonly string Nl = Environment.NewLine;
    private static readonly string IndexHeader = "int[] vertexIndex = new int[] {  " + Nl;
    private static readonly string PositionHeader = "Vector3[] vertex = new Vector3[] {  " + Nl;

    /// <summary>A planet of <paramref name="count"/> vertices at (i, 0, 0) of which the first <paramref name="moved"/> moved up by 0.5.</summary>
    private static (List<Vector3> Origin, List<Vector3> Vertex) Planet(int count, int moved)
    {
        var origin = Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToList();
        var vertex = origin.Select((p, i) => i < moved ? p + new Vector3(0, 0.5f, 0) : p).ToList();
        return (origin, vertex);
    }

    /// <summary>
    /// The upper bound is exclusive: Indices(20, 21) gives only " 20,".
    /// </summary>
    private static string Indices(int from, int to) => string.Concat(Enumerable.Range(from, to - from).Select(i => $" {i},"));

    private static string Positions(int from, int to) =>
        string.Concat(Enumerable.Range(from, to - from).Select(i => $"new Vector3({i},0.5,0),"));

    /// <summary>
    /// Indices break after every 20 entries and positions after every 10, and the break comes as
    /// soon as a row is full, even when nothing follows. So 20 entries end in a break before the
    /// brace, while the 21st starts a new row and is followed by the brace directly.
    /// </summary>
    public static TheoryData<string, int, int, string> Cases => new()
    {
        { "unsculpted", 30, 0, IndexHeader + "}" + Nl + PositionHeader },
        { "20 entries", 30, 20, IndexHeader + Indices(0, 20) + "\n}" + Nl + PositionHeader + Positions(0, 10) + "\n" + Positions(10, 20) + "\n" },
        { "21 entries", 30, 21, IndexHeader + Indices(0, 20) + "\n" + Indices(20, 21) + "}" + Nl + PositionHeader + Positions(0, 10) + "\n" + Positions(10, 20) + "\n" + Positions(20, 21) },
        { "10 positions", 10, 10, IndexHeader + Indices(0, 10) + "}" + Nl + PositionHeader + Positions(0, 10) + "\n" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ListsTheMovedVerticesInTheirFixedLayout(string name, int count, int moved, string expected)
    {
        var (origin, vertex) = Planet(count, moved);
        Assert.True(expected == SavePlanetCode.Format(origin, vertex), name);
    }

    [Fact]
    public void PositionsUseTheShortGeneralFormAndTinyMovesDoNotCount()
    {
        List<Vector3> origin = [Vector3.Zero, Vector3.One, new(1, 2, 3)];
        // Vertex 1 moved by 1e-6 (under the 1e-5 threshold), vertex 2 to a point of three exact decimals.
        List<Vector3> vertex = [Vector3.Zero, Vector3.One + new Vector3(1e-6f, 0, 0), new(0.5f, -0.25f, 1)];
        // Only index 2 is listed. The numbers are written without trailing zeros and with a point
        // as the decimal mark.
        Assert.Equal(IndexHeader + " 2,}" + Nl + PositionHeader + "new Vector3(0.5,-0.25,1),", SavePlanetCode.Format(origin, vertex));
    }
}
