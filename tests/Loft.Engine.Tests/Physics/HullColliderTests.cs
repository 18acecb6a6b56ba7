using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using static Loft.Engine.Tests.Physics.PhysicsFixture;
using Phys = Loft.Engine.Physics.Physics;

namespace Loft.Engine.Tests.Physics;

/// <summary>Hull colliders: hit where the shape is, not where its box is, as a part of a moving body.</summary>
public class HullColliderTests
{
    /// <summary>A square pyramid, 2 m wide and 2 m high, its base on y = 0, with points inside it that the hull drops.</summary>
    static Vector3[] Pyramid()
    {
        var points = new List<Vector3> { new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1), new(0, 2, 0) };
        // These 50 points lie 0.1 from the axis at heights 0.5 to 1.48. The pyramid's half-width
        // at 1.48 is still 0.26, so they are inside and must not survive into the hull.
        for (var i = 0; i < 50; i++)
            points.Add(new Vector3(0.1f * MathF.Sin(i), 0.5f + 0.02f * i, 0.1f * MathF.Cos(i)));
        return points.ToArray();
    }

    /// <summary>A kinematic body at (3, 0, 0), turned a quarter round, whose child part is the pyramid, 1 m up.</summary>
    static (SceneObject Root, HullCollider Hull, ContactLog Log) Car(HeadlessHost host)
    {
        SceneObject root = null!;
        HullCollider hull = null!;
        ContactLog log = null!;
        host.Load(_ =>
        {
            root = new SceneObject("Car");
            root.Transform.Position = new Vector3(3, 0, 0);
            root.Transform.Rotation = MathUtil.Euler(0, 90, 0);
            root.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            log = root.AddComponent<ContactLog>();
            var part = root.CreateChild("Part");
            // Raises the pyramid so that in world space its base is at y = 1 and its tip at y = 3.
            part.Transform.LocalPosition = new Vector3(0, 1, 0);
            hull = part.AddComponent<HullCollider>(h => h.Points = Pyramid());
        });
        host.Step(1, Step);
        return (root, hull, log);
    }

    /// <summary>
    /// Half-width at y = 2.5 is 0.25, so z = 0.6 passes beside the slope although it is within the
    /// bounding box; y = 3.2 clears the tip. At y = 1.05 the half-width is 0.975, so z = 0.9 still
    /// hits, at x = 3.975.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 1.5f, true, 3.75f)]
    [InlineData(0.0f, 2.5f, true, 3.25f)]
    [InlineData(0.6f, 2.5f, false, 0f)]
    [InlineData(0.0f, 3.2f, false, 0f)]
    [InlineData(0.9f, 1.05f, true, 3.975f)]
    public void ARayFromTheSideHitsTheSlopingFacesAndPassesBesideThem(float z, float y, bool hits, float hitX)
    {
        using var host = new HeadlessHost();
        var (_, hull, _) = Car(host);
        var origin = new Vector3(8, y, z);
        var hit = Phys.Raycast(origin, -Vector3.UnitX, out var h, 20f);

        Assert.Equal(hits, hit);
        if (!hits)
            return;
        Assert.Same(hull, h.Collider);
        // At height y the pyramid (base 1 m up) is a square of half-width 1 - (y - 1) / 2 around x = 3.
        Assert.Equal(hitX, h.Point.X, 2);
        // The face rises 2 m over 1 m of run, so its normal is about (0.89, 0.45, 0); a box side
        // would give 1 and a top face 0.
        Assert.True(h.Normal.X > 0.5f, $"normal {h.Normal}");
    }

    [Fact]
    public void TheHullKeepsOnlyThePointsThatSpanIt()
    {
        using var host = new HeadlessHost();
        var (_, hull, _) = Car(host);
        // The base corners and the tip remain out of 55 input points.
        Assert.Equal(5, hull.HullPoints.Count);
        var bounds = hull.Bounds;
        // The world box runs from (2, 1, -1) to (4, 3, 1). A quarter turn maps the square base
        // onto itself, so the extents stay at 1.
        Assert.True(Vector3.Distance(new Vector3(3, 2, 0), bounds.Center) < 1e-5f, $"centre {bounds.Center}");
        Assert.True(Vector3.Distance(Vector3.One, bounds.Extents) < 1e-5f, $"extents {bounds.Extents}");
    }

    /// <summary>
    /// The hull of many points, looked for group by group, is the same points in the same order as
    /// the farthest point in each direction found by a look at every point: for a cloud, for a
    /// shell with points repeated (ties go to the first) and for points all on one plane.
    /// </summary>
    [Theory]
    [InlineData("cloud")]
    [InlineData("shell")]
    [InlineData("flat")]
    public void TheHullOfManyPointsIsTheFarthestPointInEachDirection(string shape)
    {
        var rng = new Random(5);
        var points = new Vector3[20_000];
        for (var i = 0; i < points.Length; i++)
        {
            var p = new Vector3(rng.NextSingle() * 4.4f - 2.2f, rng.NextSingle() * 1.5f, rng.NextSingle() * 1.9f - 0.95f);
            points[i] = shape switch
            {
                // On a rounded box, every tenth point a repeat of an earlier one.
                "shell" => i % 10 == 9 ? points[rng.Next(i)] : Vector3.Normalize(p - new Vector3(0, 0.75f, 0)) * new Vector3(2.2f, 0.75f, 0.95f),
                "flat" => p with { Y = 0.3f },
                _ => p,
            };
        }

        var expected = new List<Vector3>();
        var keep = new bool[points.Length];
        var golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (var k = 0; k < HullCollider.SampleDirections; k++)
        {
            var y = 1 - 2 * (k + 0.5f) / HullCollider.SampleDirections;
            var r = MathF.Sqrt(MathF.Max(0, 1 - y * y));
            var d = new Vector3(MathF.Cos(golden * k) * r, y, MathF.Sin(golden * k) * r);
            var best = 0;
            for (var i = 1; i < points.Length; i++)
                if (Vector3.Dot(points[i], d) > Vector3.Dot(points[best], d))
                    best = i;
            keep[best] = true;
        }
        for (var i = 0; i < points.Length; i++)
            if (keep[i] && !expected.Contains(points[i]))
                expected.Add(points[i]);

        Assert.Equal(expected, HullCollider.SampleHull(points));
    }

    [Fact]
    public void AFastSweptBallStrikesTheHullSurfaceAndTheBodyHearsOfIt()
    {
        using var host = new HeadlessHost();
        var (_, hull, log) = Car(host);
        SceneObject ball = null!;
        // Objects are created here outside Load, so the host is made current first.
        host.MakeCurrent();
        ball = new SceneObject("Bullet");
        // At 6 m a step the ball would stand at z = -2 and then 4, jumping the whole pyramid, so
        // only the sweep can find the face 7.75 m away. It does so in the second step.
        ball.Transform.Position = new Vector3(3, 2.5f, -8);
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.02f);
        ball.AddComponent<Rigidbody>(r =>
        {
            r.UseGravity = false;
            r.ContinuousSweep = true;
        }).Velocity = new Vector3(0, 0, 300);
        host.Step(3, Step);

        // The log is on the root while the hull is on its child, so this also shows that the body
        // hears of its part's contacts.
        var enter = log.First("Enter");
        Assert.NotNull(enter);
        Assert.Same(hull, enter.ThisCollider);
        // Turned a quarter round, the sloping face met from -z is at z = -(1 - 1.5/2) = -0.25.
        Assert.Equal(-0.25f, enter.GetContact(0).Point.Z, 2);
    }

    [Fact]
    public void PointsOnOnePlaneAreLoggedAndCollideWithNothing()
    {
        using var host = new HeadlessHost();
        var lines = new List<string>();
        // Subscribed before the scene loads, so that a line written during loading is caught as
        // well.
        host.Logger.LineWritten += e => lines.Add(e.ToString());
        host.Load(_ =>
        {
            var flat = new SceneObject("Flat");
            flat.AddComponent<HullCollider>(h => h.Points = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1), new(0.5f, 0, 0.5f)]);
        });
        host.Step(1, Step);

        // Aimed straight through the middle of the flat square, where a usable shape would be hit.
        Assert.False(Phys.Raycast(new Vector3(0.5f, 5, 0.5f), -Vector3.UnitY, out _, 20f));
        Assert.Contains(lines, l => l.Contains("HullCollider on 'Flat'", StringComparison.Ordinal) && l.Contains("collides with nothing", StringComparison.Ordinal));
    }
}
