/*
 * Checks mesh ray casts against known geometry, and camera rays against known angles. The sphere
 * tests build a mesh with Shapes.Sphere, wrap it with Shapes.Body and add a MeshCollider; five of
 * them compare the hit with a distance worked out from the radius. The other two compare with a
 * loop over the whole triangle list: BruteForce uses different arithmetic and a tolerance, Exact
 * the same arithmetic and none. Each test creates its host first, because static calls such as
 * Physics.Raycast work on the current host.
 */
using System.Numerics;

namespace Planetsmith.Engine.Tests;

public class RaycastTests
{
    [Fact]
    public void TheNearestFrontFaceIsHitWithPointNormalAndDistance()
    {
        using var host = TestHost.Create();
        var body = Shapes.Body("planet", Shapes.Sphere(64, 64, 1f));
        var collider = body.AddComponent<MeshCollider>();
        var ray = new Ray(new Vector3(0.1f, 0.2f, -5f), Vector3.UnitZ);
        Assert.True(collider.Raycast(ray, out var hit));
        // The ray runs 0.05 (0.1² + 0.2²) off the axis squared, so it meets the unit sphere at z =
        // -√0.95 ≈ -0.975, a distance of about 4.025. Flat faces lie slightly inside the sphere,
        // so the true value is a little larger; the range 4.00 to 4.03 allows for that.
        Assert.InRange(hit.distance, 5f - 0.98f - 0.02f, 5f - 0.97f);
        Assert.True(Vector3.Distance(ray.GetPoint(hit.distance), hit.point) < 1e-4f);
        // Corners lie on the radius and faces cut inside it, so the length may fall short of 1 but
        // exceed it only by rounding.
        Assert.InRange(hit.point.Length(), 0.99f, 1.0001f);
        Assert.True(Vector3.Dot(hit.normal, Vector3.Normalize(hit.point)) > 0.99f, $"outward face normal, got {hit.normal}");
        Assert.Equal(1f, hit.normal.Length(), 4);
        Assert.Same(collider, hit.collider);

        // from inside, every face is seen from behind: no hit
        Assert.False(collider.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        // a limit short of the surface
        Assert.False(collider.Raycast(ray, out _, 3.5f));
        // a miss
        Assert.False(collider.Raycast(new Ray(new Vector3(3, 0, -5), Vector3.UnitZ), out _));
    }

    [Fact]
    public void ScaledRotatedCollidersReportWorldDistanceAndPhysicsPicksTheNearest()
    {
        using var host = TestHost.Create();
        var mesh = Shapes.Sphere(48, 48, 1f);
        var far = Shapes.Body("far", mesh);
        far.transform.position = new Vector3(0, 0, 10);
        far.AddComponent<MeshCollider>();
        var near = Shapes.Body("near", mesh);
        near.transform.position = new Vector3(0, 0, 4);
        // Scale 2 puts the near surface at 4 - 2 = 2. In the mesh's own units the same stretch is
        // only 1, so the range below fails if the distance is not brought back to world units.
        near.transform.localScale = new Vector3(2, 2, 2);
        near.transform.rotation = Quaternion.Euler(30, 60, 0);
        near.AddComponent<MeshCollider>();

        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("near", hit.transform.gameObject.name);
        Assert.InRange(hit.distance, 1.99f, 2.02f);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitZ) > 0.99f);

        // An inactive object must drop out of the cast, which leaves the far sphere with its front
        // at 10 - 1 = 9.
        near.SetActive(false);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
        Assert.Equal("far", hit.collider.name);
        Assert.InRange(hit.distance, 8.99f, 9.01f);
    }

    [Fact]
    public void TheColliderKeepsTheTrianglesItWasMadeFrom()
    {
        using var host = TestHost.Create();
        var mesh = Shapes.Sphere(32, 32, 1f);
        var body = Shapes.Body("planet", mesh);
        var collider = body.AddComponent<MeshCollider>();
        Assert.Same(mesh, collider.sharedMesh);
        // The sculpted surface would be met at z = -3, a distance of 2; the collider must still
        // answer 4.
        mesh.vertices = mesh.vertices.Select(v => v * 3f).ToArray(); // sculpted far out
        Assert.True(collider.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out var hit));
        Assert.InRange(hit.distance, 3.99f, 4.01f); // still the radius-1 sphere
    }

    [Fact]
    public void CollidersOfCopiesKeepTheTrianglesOfTheMomentTheyWereMade()
    {
        using var host = TestHost.Create();
        var template = Shapes.Sphere(200, 200, 1f);
        var first = new Mesh();
        first.CopyFrom(template);
        var a = Shapes.Body("a", first).AddComponent<MeshCollider>();
        // the copy is sculpted far out before and after a second copy's collider is made
        first.vertices = first.vertices.Select(v => v * 3f).ToArray();
        var second = new Mesh();
        second.CopyFrom(template);
        var b = Shapes.Body("b", second).AddComponent<MeshCollider>();
        // A ring of this sphere has 201 vertices, so index 100 * 201 is ring 100, column 0: the
        // equator vertex at (0, 0, 1).
        second.SetVertices([new Vector3(0, 0, -4)], 100 * 201);
        var c = Shapes.Body("c", first).AddComponent<MeshCollider>();
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        // The ray starts at z = -5: radius 1 gives distance 4, and radius 3 gives 2. Only c was
        // made after the first copy was sculpted, so only c may report 2.
        foreach (var (collider, distance) in new[] { (a, 4f), (b, 4f), (c, 2f) })
        {
            Assert.True(collider.Raycast(ray, out var hit));
            Assert.InRange(hit.distance, distance - 0.01f, distance + 0.01f);
        }
    }

    [Fact]
    public void ALargeColliderBuiltOffTheMainThreadKeepsTheTrianglesOfTheMomentItWasMade()
    {
        using var host = TestHost.Create();
        var mesh = Shapes.Sphere(200, 200, 1f);
        var collider = Shapes.Body("planet", mesh).AddComponent<MeshCollider>();
        // changed at once, while the build may still be running
        mesh.vertices = mesh.vertices.Select(v => v * 3f).ToArray();
        Assert.True(collider.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out var hit));
        Assert.InRange(hit.distance, 3.99f, 4.01f);
        // The bounds must come from the same moment as the triangles: 2 across for radius 1, where
        // the sculpted mesh would give 6.
        Assert.InRange(collider.bounds.size.X, 1.99f, 2.01f);
    }

    [Fact]
    public void AgreesWithABruteForceCastOverManyRays()
    {
        using var host = TestHost.Create();
        var mesh = Shapes.Sphere(60, 60, 1f);
        var collider = Shapes.Body("planet", mesh).AddComponent<MeshCollider>();
        var v = mesh.vertices;
        var f = mesh.triangles;
        // Qualified because plain Random means the engine's own generator here. The fixed seed
        // makes a failing ray number repeatable.
        var rng = new System.Random(7);
        for (var k = 0; k < 300; k++)
        {
            var origin = new Vector3(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2, -4);
            // Targets fill a cube of half side 0.8 whose corners are about 1.39 from the centre,
            // so rays can miss the sphere as well as hit it.
            var target = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1) * 0.8f;
            var ray = new Ray(origin, target - origin);
            var expected = BruteForce(v, f, ray);
            // NaN stands for a miss on both sides, as in BruteForce. It needs its own branch
            // below, so that a wrong hit is reported with its ray number.
            var got = collider.Raycast(ray, out var hit) ? hit.distance : float.NaN;
            if (float.IsNaN(expected)) Assert.True(float.IsNaN(got), $"ray {k}: expected a miss, got {got}");
            else Assert.Equal(expected, got, 3);
        }
    }

    public static TheoryData<int, float> Bumpiness => new() { { 60, 0f }, { 60, 0.08f }, { 200, 0.02f } };

    /// <summary>
    /// The tree finds what testing every triangle in index order with the same arithmetic finds: the
    /// same triangle, and the distance and barycentric coordinates bit for bit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bumpiness))]
    public void TheTreeFindsTheNearestTriangleOfAnExhaustiveCastBitForBit(int size, float bump)
    {
        using var host = TestHost.Create();
        var rng = new System.Random(size);
        var mesh = Shapes.Sphere(size, size, 1f);
        // Each vertex draws its own factor between 1 and 1 + bump, the doubled seam column
        // included, so a bumpy sphere may open slightly there. Both casts search the same
        // triangles, so the comparison still holds. The mesh must be changed before the collider
        // is added, since the collider keeps the triangles it was made from.
        var v = mesh.vertices.Select(p => p * (1f + bump * rng.NextSingle())).ToArray();
        mesh.vertices = v;
        var f = mesh.triangles;
        var collider = Shapes.Body("planet", mesh).AddComponent<MeshCollider>();
        for (var k = 0; k < 400; k++)
        {
            var origin = new Vector3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3);
            // Doubling moves close origins outwards, for example from length 1 to 2, beyond the
            // largest radius of 1.08. Very short ones can still lie inside, where both casts must
            // agree too.
            if (origin.Length() < 1.5f) origin *= 2f;
            var target = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            var ray = new Ray(origin, target - origin);
            // Read back from the ray, not recomputed, so that the loop starts from the same
            // direction bits as the collider.
            var d = ray.direction;
            int bestTri = -1;
            float bestT = float.PositiveInfinity, bestU = 0, bestV = 0;
            for (var t = 0; t < f.Length / 3; t++)
            {
                var a = v[f[3 * t]];
                // The strict comparison keeps the lowest index when two triangles tie, for
                // instance on a shared edge, so the tree must settle ties the same way to pass the
                // index check.
                if (Exact(v[f[3 * t + 1]] - a, v[f[3 * t + 2]] - a, origin - a, d, out var dist, out var u, out var w) && dist < bestT)
                    (bestTri, bestT, bestU, bestV) = (t, dist, u, w);
            }
            var hit = collider.Raycast(ray, out var info);
            Assert.Equal(bestTri >= 0, hit);
            if (!hit) continue;
            Assert.Equal(bestTri, info.triangleIndex);
            Assert.Equal(BitConverter.SingleToInt32Bits(bestT), BitConverter.SingleToInt32Bits(info.distance));
            // The weights belong to the triangle's first, second and third corner. The subtraction
            // order matters, because the comparison has no tolerance and another order may round
            // differently.
            Assert.Equal(new Vector3(1f - bestU - bestV, bestU, bestV), info.barycentricCoordinate);
        }
    }

    // Möller–Trumbore for front faces, written as the collider's triangle test is
    private static bool Exact(Vector3 e1, Vector3 e2, Vector3 s, Vector3 dir, out float t, out float u, out float v)
    {
        // Set up front for the early returns. After a false result u and v may hold values of a
        // rejected triangle, so callers may use them only on true.
        t = u = v = 0f;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        // Positive only when the ray runs against Cross(e1, e2), the outward side. With e1 =
        // (0,-1,0), e2 = (1,0,0) and dir = (0,0,-1), det is 1; with dir reversed it is -1 and the
        // back face is rejected. Edge-on and collapsed triangles give about 0 and are rejected
        // before the division.
        if (det <= 1e-12f) return false;
        var invDet = 1f / det;
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(dir, q) * invDet;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0f;
    }

    /// <summary>
    /// Intersects the ray with each triangle's plane, then keeps the point if it lies on the inner
    /// side of all three edges. Returns the smallest distance, or NaN when nothing is hit.
    /// </summary>
    private static float BruteForce(Vector3[] v, int[] f, Ray ray)
    {
        var best = float.NaN;
        for (var i = 0; i < f.Length; i += 3)
        {
            Vector3 a = v[f[i]], b = v[f[i + 1]], c = v[f[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            var denom = Vector3.Dot(n, ray.direction);
            if (denom >= 0) continue; // seen from behind, or edge-on
            var t = Vector3.Dot(n, a - ray.origin) / denom;
            if (t < 0) continue;
            var p = ray.GetPoint(t);
            if (Vector3.Dot(Vector3.Cross(b - a, p - a), n) < 0 || Vector3.Dot(Vector3.Cross(c - b, p - b), n) < 0 || Vector3.Dot(Vector3.Cross(a - c, p - c), n) < 0) continue;
            // Any comparison with NaN is false, so the first hit needs the explicit check.
            if (float.IsNaN(best) || t < best) best = t;
        }
        return best;
    }

    [Fact]
    public void ScreenPointRaysLeaveTheCameraThroughThatPixel()
    {
        using var host = TestHost.Create(width: 800, height: 600);
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, 4.85f);
        cam.transform.eulerAngles = new Vector3(0, 180, 0); // looking along −Z at the origin
        Assert.Same(camera, Camera.main);

        var centre = camera.ScreenPointToRay(new Vector3(400, 300, 0));
        Assert.True(Vector3.Distance(-Vector3.UnitZ, centre.direction) < 1e-5f);
        Assert.Equal(4.85f - 0.3f, centre.origin.Z, 4); // on the near plane

        // the top edge of the screen is 30° above the axis (vertical field of view 60°)
        var top = camera.ScreenPointToRay(new Vector3(400, 600, 0));
        // Half of the 60° field of view; the dot product gives the angle because both vectors have
        // unit length.
        Assert.Equal(30f, MathF.Acos(Vector3.Dot(top.direction, -Vector3.UnitZ)) * 180f / MathF.PI, 3);
        Assert.True(top.direction.Y > 0); // y grows upwards
        // looking along −Z, the right of the screen is world −X
        Assert.True(camera.ScreenPointToRay(new Vector3(800, 300, 0)).direction.X < 0);

        // The reverse mapping: the point is 3.3 in front of the camera and 0.5 up. 0.5 / (3.3 ×
        // tan 30°) is about 0.26 of the half height, so y lands near 379 while x stays at 400.
        var p = camera.WorldToScreenPoint(centre.GetPoint(3) + new Vector3(0, 0.5f, 0));
        Assert.Equal(400f, p.X, 2);
        Assert.True(p.Y > 300);
    }
}
