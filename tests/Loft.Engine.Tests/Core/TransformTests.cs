/*
 * Checks rotation conventions and the arithmetic of nested transforms against values worked out by
 * hand. Rotations are compared by where they send a direction, and positions with a small
 * tolerance through Near. The hierarchy tests use a parent turned 90 degrees about y, which sends
 * local +z to world +x and local +x to world -z; the expected coordinates follow from that.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;

namespace Loft.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// A NaN coordinate fails too, because a comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right turns forward to +x
    [InlineData(90, 0, 0, 0, -1, 0)]    // positive pitch looks down
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAnglesTurnForwardTheExpectedWay(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(x, y, z)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(80, 359, 270)]
    [InlineData(0, 0, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // q and -q are the same rotation, hence the absolute value. The angles themselves are not
        // compared, since different triples can describe one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
        var e = MathUtil.ToEuler(q);
        Assert.InRange(e.X, 0, 360);
        Assert.InRange(e.Y, 0, 360);
    }

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by 10 to (12, 0,
        // 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        // A direction takes only the rotation: the result has length 1 despite the scale of 2.
        Near(Vector3.UnitX, parent.Transform.TransformDirection(Vector3.UnitZ));

        // Moving the parent moves the child's cached world pose.
        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        // Setting a world position has to undo the parent's pose: the offset (0, 0, 4) turns back
        // to (-4, 0, 0) and is halved by the scale to (-2, 0, 0).
        child.Transform.Position = new Vector3(0, 5, 4);
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void SetParentKeepsOrKeepsNotTheWorldPose()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);

        a.Transform.SetParent(parent.Transform, worldPositionStays: true);
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);

        Near(new Vector3(1, 2, 3), a.Transform.Position);
        Near(new Vector3(1, 2, 3), b.Transform.LocalPosition);
        // Here (1, 2, 3) is kept as the local position, so the turn makes it (3, 2, -1) and the
        // parent's offset of 5 makes it (8, 2, -1).
        Near(new Vector3(8, 2, -1), b.Transform.Position);
        Assert.DoesNotContain(a, host.Scenes.ActiveScene.RootObjects);
        // Without the flag the world pose is kept, so detaching leaves the object in place and
        // makes it a root of the scene again.
        a.Transform.SetParent(null);
        Assert.Contains(a, host.Scenes.ActiveScene.RootObjects);
        Near(new Vector3(1, 2, 3), a.Transform.Position);
    }

    [Fact]
    public void LookAtPointsForwardAndHonoursUp()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("eye");
        o.Transform.Position = new Vector3(0, 0, -10);
        o.Transform.LookAt(new Vector3(10, 0, 0), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(10, 0, 10)), o.Transform.Forward);
        Assert.True(o.Transform.Up.Y > 0.99f);

        // The view direction is +z and the requested up is perpendicular to it, so up can be met
        // exactly.
        o.Transform.LookAt(new Vector3(0, 0, 0), -Vector3.UnitX);
        Near(Vector3.UnitZ, o.Transform.Forward);
        Near(-Vector3.UnitX, o.Transform.Up);
    }

    [Fact]
    public void InvalidValuesAreRefusedWithALogLine()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        // The refused assignment leaves the earlier position of (1, 1, 1) in force and logs an
        // error instead of throwing.
        o.Transform.Position = new Vector3(float.NaN, 0, 0);
        Near(Vector3.One, o.Transform.Position);
        Assert.True(host.Logger.Contains(Loft.Engine.Core.LogLevel.Error, "Invalid position"));
    }
}
