/*
 * Checks the engine's rotation and parenting maths against poses worked out by hand. Tests that
 * need objects open a headless host first and dispose it at the end, while the pure quaternion
 * cases run without one. Positions and directions are compared through Near, which allows a small
 * distance, and rotations through SameRotation, which ignores the sign of the quaternion. The
 * expected values assume a left-handed space with +Z forward, +X right and +Y up.
 */
using System.Numerics;

namespace Planetsmith.Engine.Tests;

public class TransformTests
{
    private const float Tol = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the absolute dot product is
    /// compared with 1. Both arguments must have unit length for that to hold.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(MathF.Abs(Quaternion.Dot(expected, actual)) - 1f) < 1e-5f, $"expected {expected}, got {actual}");

    private static Quaternion Axis(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    public static TheoryData<Vector3> EulerCases => new()
    {
        new Vector3(0, 180, 0),
        new Vector3(30, 0, 0),
        new Vector3(10, 20, 30),
        new Vector3(-45, 100, 250),
        new Vector3(80, 300, 5),
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAnglesTurnZThenXThenY(Vector3 e)
    {
        // Hamilton products apply the right-hand factor first
        var expected = Axis(Vector3.UnitY, e.Y) * Axis(Vector3.UnitX, e.X) * Axis(Vector3.UnitZ, e.Z);
        var q = Quaternion.Euler(e);
        SameRotation(expected, q);
        // The angles read back need not equal the ones put in: -45 has to return within 0 to 360.
        // The round trip is therefore compared as a rotation, not number by number.
        SameRotation(q, Quaternion.Euler(q.eulerAngles));
        var back = q.eulerAngles;
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void PositiveTurnsAboutYAreClockwiseSeenFromAbove()
    {
        // left-handed: +Z (forward) turns towards +X (right)
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quaternion.Euler(0, 90, 0)));
        using var host = TestHost.Create();
        var go = new GameObject("orbiter");
        go.transform.position = new Vector3(0, 0, 2);
        // RotateAround carries the position round the pivot and turns the object by the same
        // angle, so both the place and the forward direction are checked below.
        go.transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(2, 0, 0), go.transform.position);
        Near(Vector3.UnitX, go.transform.forward);
        // Angles are in degrees and pass through trigonometry, hence the wider tolerance.
        Near(new Vector3(0, 90, 0), go.transform.eulerAngles, 1e-3f);
    }

    [Fact]
    public void ChildrenComposeWithTheirParentAndSetParentKeepsTheWorldPose()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        var child = new GameObject("child").transform;
        child.position = new Vector3(1, 2, 5); // two units in front of the parent, in world space
        child.rotation = Quaternion.Euler(10, 20, 30);
        var worldRotation = child.rotation;
        child.SetParent(parent);
        Near(new Vector3(1, 2, 5), child.position);
        SameRotation(worldRotation, child.rotation);
        Near(new Vector3(-1, 0, 0), child.localPosition); // 2 units along world +Z is −1 along the parent's scaled X
        // Keeping the world size of 1 under a parent scaled by 2 takes a local scale of 1 / 2 =
        // 0.5.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.localScale);

        // Moving the parent must carry the child along with its local pose untouched. The quarter
        // turn maps (x, z) to (z, -x), so (1, 2, 3) becomes (3, 2, -1).
        parent.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(parent.TransformPoint(new Vector3(-1, 0, 0)), child.position);
        Near(new Vector3(3, 2, -1), parent.position);

        var before = child.position;
        child.SetParent(null, worldPositionStays: true);
        Near(before, child.position);
        // With worldPositionStays false the local numbers are kept and read in the parent's space,
        // so the child moves in the world.
        child.SetParent(parent, worldPositionStays: false);
        Near(parent.TransformPoint(child.localPosition), child.position);
        // The child already hangs under the parent, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void PointAndDirectionConversionsInvertEachOther()
    {
        using var host = TestHost.Create();
        var t = new GameObject("t").transform;
        t.position = new Vector3(4, -1, 2);
        t.rotation = Quaternion.Euler(25, 70, -15);
        t.localScale = new Vector3(1, 3, 0.5f);
        var p = new Vector3(0.3f, 0.7f, -2);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
        Near(p, t.InverseTransformDirection(t.TransformDirection(p)));
        // Directions ignore scale: the length survives although the transform is scaled by (1, 3,
        // 0.5).
        Assert.Equal(p.Length(), t.TransformDirection(p).Length(), 4);
        Near(t.forward, t.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTargetKeepingUpUp()
    {
        using var host = TestHost.Create();
        var t = new GameObject("halo").transform;
        t.position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(3, 4, 0));
        // The offset (3, 4, 0) has length 5, which gives (0.6, 0.8, 0).
        Near(new Vector3(0.6f, 0.8f, 0), t.forward);
        Assert.True(Vector3.Dot(t.up, Vector3.UnitY) > 0);
        // A level right axis means that the look rotation added no roll.
        Assert.Equal(0f, Vector3.Dot(t.right, Vector3.UnitY), 4);
        t.LookAt(new Vector3(0, 5, 0)); // straight up: no NaN
        Near(Vector3.UnitY, t.forward);
        Assert.False(float.IsNaN(t.rotation.X));
    }

    [Fact]
    public void RotateInSelfAndWorldSpaceDiffer()
    {
        using var host = TestHost.Create();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        // Pitching both by 90 first separates the local Y axis from the world one; from an
        // unrotated start the two spaces would give the same result.
        a.rotation = b.rotation = Quaternion.Euler(90, 0, 0);
        a.Rotate(0, 90, 0, Space.Self);
        b.Rotate(0, 90, 0, Space.World);
        // A turn in self space multiplies on the right of the current rotation, one in world space
        // on the left.
        SameRotation(Quaternion.Euler(90, 0, 0) * Quaternion.Euler(0, 90, 0), a.rotation);
        SameRotation(Quaternion.Euler(0, 90, 0) * Quaternion.Euler(90, 0, 0), b.rotation);
    }
}
