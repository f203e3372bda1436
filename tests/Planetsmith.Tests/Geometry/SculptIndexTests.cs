/*
 * Compares SculptIndex.Within with a plain scan over all points, for six radii and sixty probe
 * points each. Cloud builds the points by name, one index is built over them, and the same two
 * result lists serve every query. The random seeds are fixed, so a failure repeats on the next
 * run.
 */
using System.Numerics;
using Planetsmith.Planets;

namespace Planetsmith.Tests.Geometry;

public class SculptIndexTests
{
    /// <summary>
    /// The brush's vertices from the index are those a test of every vertex finds, each once, with the
    /// same distance float, on the editor's sphere and on a cloud with repeated and off-grid points.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clouds))]
    public void WithinFindsWhatTestingEveryVertexFinds(string cloud)
    {
        var origin = Cloud(cloud);
        var index = SculptIndex.Over(origin);
        var random = new Random(11);
        List<int> indices = [];
        List<float> distances = [];
        foreach (var radius in new[] { 0.003f, 0.05f, 0.1f, 0.15f, 0.4f, 3f })
        {
            for (var probe = 0; probe < 60; probe++)
            {
                // points on vertices, near the poles and the seam, and anywhere in and around the sphere
                var p = probe switch
                {
                    0 => new Vector3(0, 1, 0),
                    1 => new Vector3(0, -1, 0),
                    2 => new Vector3(0, 0, 1),
                    < 20 => origin[random.Next(origin.Count)],
                    _ => new Vector3(random.NextSingle() * 2.6f - 1.3f, random.NextSingle() * 2.6f - 1.3f, random.NextSingle() * 2.6f - 1.3f),
                };
                indices.Clear();
                distances.Clear();
                // A marker entry goes into both lists first: Within has to append after it, not
                // clear or overwrite. Skip(1) drops it again before the comparison.
                indices.Add(-1);
                distances.Add(-1f);
                index.Within(p, radius, indices, distances);
                Assert.Equal(-1, indices[0]);
                Assert.Equal(indices.Count, distances.Count);

                var expected = new List<(int, int)>();
                for (var i = 0; i < origin.Count; i++)
                {
                    var d = Vector3.Distance(p, origin[i]);
                    // The limit is exclusive, and the distance is kept as its bit pattern so that
                    // even a last-digit rounding difference fails.
                    if (d < radius) expected.Add((i, BitConverter.SingleToInt32Bits(d)));
                }
                var found = indices.Skip(1).Zip(distances.Skip(1), (i, d) => (i, BitConverter.SingleToInt32Bits(d))).ToList();
                // Within may report in any order, so its result is sorted by index; an index
                // reported twice would make the list too long.
                Assert.Equal(expected, found.OrderBy(f => f.i));
            }
        }
        indices.Clear();
        // A NaN centre gives NaN distances, which are not below any radius, and no distance is
        // below a radius of zero, so neither query may add anything.
        index.Within(new Vector3(float.NaN, 0, 0), 0.15f, indices, distances);
        index.Within(Vector3.Zero, 0f, indices, distances);
        Assert.Empty(indices);
    }

    public static TheoryData<string> Clouds => new() { "sphere", "cloud" };

    private static List<Vector3> Cloud(string name)
    {
        List<Vector3> vertex = [];
        if (name == "sphere")
        {
            SphereGeometry.FillVertices(vertex, [], 200, 200, 1, 1);
            return vertex;
        }
        var random = new Random(3);
        // Each seventh point copies the one before it, for example 7 repeats 6. The test for i > 0
        // keeps the first point from reading index -1.
        for (var i = 0; i < 5_000; i++)
            vertex.Add(i % 7 == 0 && i > 0 ? vertex[i - 1] : new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
        return vertex;
    }
}
