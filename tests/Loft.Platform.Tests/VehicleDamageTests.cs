/*
 * Checks VehicleDamage on a car standing on a floor in a headless host: dents from bullets and
 * from direct Dent calls, their limits, repair, normals and pinned decals. xUnit builds a new
 * instance for each test, so the constructor gives each its own host and an undented car. Tests
 * then strike the car, step the host by Dt, and compare body.Mesh with rest through RestInWorld
 * and Offsets. Those two give world metres, although the mesh itself is a unit cube scaled by
 * Size.
 */
using System.Numerics;
using CsCheck;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Platform;

namespace Loft.Platform.Tests;

public sealed class VehicleDamageTests : IDisposable
{
    /// <summary>
    /// Fifty steps make a second; the step counts in the repair tests rest on this.
    /// </summary>
    const float Dt = 0.02f;
    static readonly Vector3 Size = new(2f, 1.5f, 4f);
    /// <summary>
    /// Half the car's height above the floor, whose top is at y = 0, so the car starts out touching
    /// it instead of falling.
    /// </summary>
    static readonly Vector3 Centre = new(0f, 0.75f, 0f);

    /// <summary>The face the bullets strike: the car's back, at z = −2.</summary>
    static readonly Vector3 BackCentre = new(0f, 0.75f, -2f);

    readonly HeadlessHost host = new();
    readonly VehicleDamage damage;
    readonly MeshFilter body;
    /// <summary>
    /// The shared mesh handed to the filter. It must stay as built: dents belong in body.Mesh, and
    /// the bullet test compares this one with a new box.
    /// </summary>
    readonly Mesh template = Box(10);
    /// <summary>
    /// Built separately, so that no change to template can shift the reference. Its indices match
    /// those of body.Mesh.
    /// </summary>
    readonly Vector3[] rest = Box(10).Vertices;

    /// <summary>
    /// Locals carry the components out of the callback, because C# does not let a lambda assign
    /// readonly fields. The ten steps at the end let the car settle before a test starts.
    /// </summary>
    public VehicleDamageTests()
    {
        VehicleDamage d = null!;
        MeshFilter f = null!;
        host.Load(_ =>
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(40, 1, 40));
            var car = new SceneObject("Car") { Tag = "Target" };
            car.Transform.Position = Centre;
            car.AddComponent<BoxCollider>(b => b.Size = Size);
            car.AddComponent<Rigidbody>(r => r.Mass = 1200f);
            var mesh = car.CreateChild("Body");
            mesh.Transform.LocalScale = Size;
            f = mesh.AddComponent<MeshFilter>(m => m.SharedMesh = template);
            d = car.AddComponent<VehicleDamage>();
        });
        (damage, body) = (d, f);
        host.Step(10, Dt);
    }

    public void Dispose() => host.Dispose();

    /// <summary>A unit cube whose faces are cut into cells × cells squares.</summary>
    static Mesh Box(int cells)
    {
        // Each face has its own (cells + 1)² vertices: ten cells give 121 a face and 726 in all,
        // and a point on an edge is stored once for each face that meets there. An even cell count
        // puts a vertex on the middle of each face, which the tests that look up BackCentre rely
        // on.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // v turns with the sign of n, so u × v is −n on each face and all of them wind alike
            // as seen from outside.
            var v = Vector3.Cross(u, n);
            var start = vertices.Count;
            for (var j = 0; j <= cells; j++)
                for (var i = 0; i <= cells; i++)
                    vertices.Add(n * 0.5f + u * (i / (float)cells - 0.5f) + v * (j / (float)cells - 0.5f));
            for (var j = 0; j < cells; j++)
                for (var i = 0; i < cells; i++)
                {
                    // With ten cells a row is 11 vertices long, so the first square gives the
                    // triangles 0, 1, 11 and 1, 12, 11, which share a diagonal.
                    var a = start + j * (cells + 1) + i;
                    triangles.AddRange([a, a + 1, a + cells + 1, a + 1, a + cells + 2, a + cells + 1]);
                }
        }
        return new Mesh("Body") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
    }

    /// <summary>Where the body's vertices are at rest, in the world, as the car stands now.</summary>
    Vector3[] RestInWorld() => rest.Select(body.Transform.TransformPoint).ToArray();

    /// <summary>How each vertex moved from its rest position, in metres in world axes.</summary>
    Vector3[] Offsets() => body.Mesh!.Vertices.Zip(rest, (v, r) => body.Transform.TransformVector(v - r)).ToArray();

    float[] Moved() => Offsets().Select(o => o.Length()).ToArray();

    /// <summary>
    /// Where several vertices share the nearest place, as on an edge, the first index wins.
    /// </summary>
    static int Nearest(Vector3[] points, Vector3 p) => Array.IndexOf(points, points.MinBy(q => Vector3.DistanceSquared(q, p)));

    /// <summary>
    /// Fires along +z from 6 m behind the given point, so it suits targets on the back. At 300 m/s
    /// a step covers 6 m, more than the car's 4 m length, hence the continuous sweep: without it
    /// the bullet could pass through between two steps. It is destroyed at the end so that it takes
    /// no part in what the test does next.
    /// </summary>
    void Shoot(Vector3 at, float speed = 300f)
    {
        host.MakeCurrent();
        var bullet = new SceneObject("Bullet");
        bullet.Transform.Position = at - new Vector3(0, 0, 6);
        bullet.AddComponent<SphereCollider>(s => s.Radius = 0.05f);
        bullet.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 0.05f;
            r.ContinuousSweep = true;
            r.UseGravity = false;
        }).Velocity = new Vector3(0, 0, speed);
        host.Step(3, Dt);
        EngineObject.Destroy(bullet);
        host.Step(1, Dt);
    }

    /// <summary>
    /// Two seconds of resting contact must not count as hits; the comparison with zero is exact.
    /// </summary>
    [Fact]
    public void StandingOnTheFloorLeavesTheBodyWhole()
    {
        host.Step(100, Dt);
        Assert.Equal(0f, damage.MaxDent);
        Assert.All(Moved(), d => Assert.Equal(0f, d));
    }

    [Fact]
    public void ABulletDentsTheBodyInwardsAroundTheHitAndNowhereElse()
    {
        Shoot(BackCentre);
        var offsets = Offsets();
        var restInWorld = RestInWorld();
        var dented = 0;
        for (var i = 0; i < rest.Length; i++)
        {
            var moved = offsets[i];
            // The extra centimetre keeps rounding at the rim out of the result; past it the offset
            // must be exactly zero.
            if (Vector3.Distance(restInWorld[i], BackCentre) >= damage.DentRadius + 0.01f)
            {
                Assert.Equal(Vector3.Zero, moved);
                continue;
            }
            if (moved.Length() < 1e-4f)
                continue;
            dented++;
            // Inwards: towards the inside of the car, along the bullet's flight.
            Assert.True(moved.Z > 0.9f * moved.Length(), $"vertex {restInWorld[i]} moved by {moved}");
        }
        Assert.True(dented >= 4, $"{dented} vertices dented");
        Assert.InRange(damage.MaxDent, 0.05f, damage.MaxDeformation + 1e-4f);
        Assert.Equal(Box(10).Vertices, template.Vertices);
    }

    /// <summary>
    /// Whatever the hits (anywhere on the body, any push, depth and radius, piling up) and whatever
    /// the limits: every vertex stays within <see cref="VehicleDamage.MaxDeformation"/> of rest and
    /// inside the body, one on a face (off the edges) within <see cref="VehicleDamage.MaxThicknessShare"/>
    /// of the body's depth under it; a hard hit square on the back then takes its middle to the limit.
    /// </summary>
    [Fact]
    public void DentsStopAtTheLargestDeformationPerVertex()
    {
        var faces = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        // Places on a face are in units of the cube and run to ±0.6 while the face ends at ±0.5,
        // so some hits land just past an edge.
        var hit = Gen.Select(Gen.Int[0, 5], Gen.Float[-0.6f, 0.6f], Gen.Float[-0.6f, 0.6f], Gen.Float[-1f, 1f].Array[3],
            Gen.Float[0.001f, 2f], Gen.Float[0.05f, 1.5f]);
        // One car for every sample, straightened out before each: on one thread, as the host wants.
        Gen.Select(Gen.Float[0.02f, 1.5f], Gen.Float[0.05f, 0.6f], hit.Array[1, 30]).Sample((max, share, hits) =>
        {
            // A repair time of 1 ms is shorter than one step, so a single step straightens the
            // car.
            damage.RepairTime = 1e-3f;
            damage.Repair();
            host.Step(1, Dt);
            Assert.Equal(0f, damage.MaxDent);
            (damage.MaxDeformation, damage.MaxThicknessShare) = (max, share);
            foreach (var (face, u, v, tilt, depth, radius) in hits)
            {
                // The place is built in the cube's own space, where a face lies 0.5 from the
                // centre, then taken to the world. The push is the inward normal plus the tilt, in
                // world axes and not normalised.
                var n = faces[face];
                var (a, b) = MathF.Abs(n.Y) > 0.5f ? (Vector3.UnitX, Vector3.UnitZ) : (Vector3.UnitY, Vector3.Cross(n, Vector3.UnitY));
                var at = body.Transform.TransformPoint(0.5f * n + u * a + v * b);
                damage.Dent(at, -n + new Vector3(tilt[0], tilt[1], tilt[2]), depth, radius);
            }

            var offsets = Offsets();
            var now = body.Mesh!.Vertices;
            for (var i = 0; i < rest.Length; i++)
            {
                var moved = offsets[i].Length();
                Assert.True(moved <= max + 1e-4f, $"vertex {rest[i]} moved {moved}, more than {max}");
                Assert.True(MathF.Max(MathF.Abs(now[i].X), MathF.Max(MathF.Abs(now[i].Y), MathF.Abs(now[i].Z))) <= 0.5f + 1e-5f,
                    $"vertex {rest[i]} left the body: {now[i]}");
                var r = Vector3.Abs(rest[i]);
                // Exactly one coordinate at 0.5 means the inside of a face; two mean an edge and
                // three a corner, where the thickness share is not checked. A vertex at (0.5, 0.1,
                // 0.2) has 2 m under it, so a share of 0.3 allows it 0.6 m.
                if ((r.X == 0.5f ? 1 : 0) + (r.Y == 0.5f ? 1 : 0) + (r.Z == 0.5f ? 1 : 0) == 1)
                {
                    var depthUnder = r.X == 0.5f ? Size.X : r.Y == 0.5f ? Size.Y : Size.Z;
                    Assert.True(moved <= share * depthUnder + 1e-4f, $"vertex {rest[i]} moved {moved} of {depthUnder} m under it");
                }
            }

            // A depth of 50 m far exceeds both limits, so the smaller one decides: max 1.5 with
            // share 0.05 gives 0.2 m, max 0.1 with share 0.6 gives 0.1 m. The push is tilted, so
            // the limit is tested on the whole offset and not on z alone.
            damage.Dent(BackCentre, new Vector3(0, 0.3f, 1f), 50f);
            // Within a millimetre: rounding both to three places can split values either side of a half.
            Assert.Equal(MathF.Min(max, share * Size.Z), Moved()[Nearest(RestInWorld(), BackCentre)], 1e-3f);
        }, iter: 200, threads: 1);
    }

    /// <summary>
    /// Half a second is 25 steps, after which half the dent is left, to two decimals. At the end
    /// the vertices must equal rest exactly, not nearly.
    /// </summary>
    [Fact]
    public void ARepairMovesTheBodyBackToItsRestShapeOverASecond()
    {
        Shoot(BackCentre);
        var before = damage.MaxDent;
        damage.Repair();
        host.Step(25, Dt);
        Assert.True(damage.IsRepairing);
        Assert.Equal(before / 2, damage.MaxDent, 2);
        host.Step(25, Dt);
        Assert.False(damage.IsRepairing);
        Assert.Equal(rest, body.Mesh!.Vertices);
    }

    [Fact]
    public void ADentDuringARepairIsRepairedWithTheRestWithoutAJump()
    {
        damage.Dent(BackCentre, Vector3.UnitZ, 0.2f);
        damage.Repair();
        host.Step(25, Dt);
        // Vertices on the back are 0.2 m apart across and 0.15 m apart in height, so only the
        // middle one lies within 5 cm.
        var nearFirst = Array.FindIndex(RestInWorld(), p => Vector3.Distance(p, BackCentre) < 0.05f);
        var halfway = Moved()[nearFirst];
        Assert.Equal(0.1f, halfway, 2);

        damage.Dent(BackCentre + new Vector3(0.8f, 0, 0), Vector3.UnitZ, 0.2f);
        host.Step(1, Dt);
        // The second dent must not restart the repair: one more step leaves 24 of 50, so 0.1 m
        // shrinks to 0.096 m, and the last 24 finish both dents together.
        Assert.Equal(halfway * 24 / 25, Moved()[nearFirst], 3);
        host.Step(24, Dt);
        Assert.False(damage.IsRepairing);
        Assert.Equal(0f, damage.MaxDent);
    }

    [Fact]
    public void APushedFaceNeverMeetsTheFaceOppositeIt()
    {
        // Five metres takes this limit out of play, leaving the thickness share to stop 20 pushes
        // of 0.5 m from each side. The gap left is 1.5 − 2 × 0.6 = 0.3 m, above the 0.25 m asked
        // for below.
        damage.MaxDeformation = 5f;
        var top = new Vector3(0, 1.5f, 0);
        var bottom = new Vector3(0, 0, 0);
        for (var i = 0; i < 20; i++)
        {
            damage.Dent(top, -Vector3.UnitY, 0.5f, 0.6f);
            damage.Dent(bottom, Vector3.UnitY, 0.5f, 0.6f);
        }
        var world = RestInWorld().Zip(Offsets(), (r, o) => r + o).ToArray();
        var restWorld = RestInWorld();
        var topMiddle = Nearest(restWorld, top);
        var bottomMiddle = Nearest(restWorld, bottom);
        // Each travels at most 0.4 of the 1.5 m between them.
        Assert.Equal(0.6f, restWorld[topMiddle].Y - world[topMiddle].Y, 3);
        Assert.Equal(0.6f, world[bottomMiddle].Y - restWorld[bottomMiddle].Y, 3);
        Assert.True(world[topMiddle].Y - world[bottomMiddle].Y > 0.25f);
    }

    [Fact]
    public void ADentOnAnEdgeKeepsTheFacesJoinedAndTheNormalsMatchAFullRecalculation()
    {
        // A point where the +x side meets the top; the push goes diagonally into both.
        var edge = new Vector3(1f, 1.5f, -1.2f);
        damage.Dent(edge, Vector3.Normalize(new Vector3(-1, -1, 0)), 0.2f, 0.5f);
        host.Step(1, Dt);
        var mesh = body.Mesh!;
        var restWorld = RestInWorld();
        var world = restWorld.Zip(Offsets(), (r, o) => r + o).ToArray();
        var moved = 0;
        // Pairs up vertices stored at the same place by different faces; if the two moved apart, a
        // crack would open along the edge. Counting the moved ones keeps the check from passing on
        // a dent that missed.
        for (var i = 0; i < rest.Length; i++)
            for (var j = i + 1; j < rest.Length; j++)
                if (rest[i] == rest[j])
                {
                    Assert.True(Vector3.Distance(world[i], world[j]) < 1e-5f, $"the faces parted at {restWorld[i]}");
                    moved += world[i] != restWorld[i] ? 1 : 0;
                }
        Assert.True(moved > 0, "no vertex on the edge moved");

        // Copied first, so that the recalculation cannot overwrite the values it is compared with.
        var worked = (Vector3[])mesh.Normals.Clone();
        mesh.RecalculateNormals();
        for (var i = 0; i < worked.Length; i++)
            Assert.True(Vector3.Distance(mesh.Normals[i], worked[i]) < 1e-4f, $"normal {i}: {worked[i]} against {mesh.Normals[i]}");
    }

    [Fact]
    public void AProjectileWithAProfileDentsByItsDepthAndRadiusNotByItsImpulse()
    {
        host.MakeCurrent();
        var bullet = new SceneObject("Light Bullet");
        bullet.Transform.Position = BackCentre - new Vector3(0, 0, 6);
        bullet.AddComponent<SphereCollider>(s => s.Radius = 0.02f);
        bullet.AddComponent<DentProfile>(p => (p.Depth, p.Radius) = (0.12f, 0.3f));
        bullet.AddComponent<Rigidbody>(r =>
        {
            // An impulse of 0.03 N s would dent by less than a millimetre.
            r.Mass = 0.0001f;
            r.ContinuousSweep = true;
            r.UseGravity = false;
        }).Velocity = new Vector3(0, 0, 300);
        host.Step(3, Dt);

        var restWorld = RestInWorld();
        var moved = Moved();
        var middle = Nearest(restWorld, BackCentre);
        Assert.Equal(0.12f, moved[middle], 3);
        for (var i = 0; i < rest.Length; i++)
            if (Vector3.Distance(restWorld[i], BackCentre) > 0.3f)
                Assert.Equal(0f, moved[i]);
    }

    /// <summary>
    /// Pin returns whether the point was on the body, yet the transform follows the car either way.
    /// The pinned point is on the undented back, but after a step the decal sits on the dent, at z
    /// = −2 + 0.1, lifted by PinLift towards −z.
    /// </summary>
    [Fact]
    public void APinnedDecalLiesOnTheDentedFaceAndOneOffTheBodyRidesWithTheCar()
    {
        host.MakeCurrent();
        var onBody = new SceneObject("Hole").Transform;
        var offBody = new SceneObject("Scratch").Transform;
        damage.Dent(BackCentre, Vector3.UnitZ, 0.1f, 0.4f);
        Assert.True(damage.Pin(onBody, BackCentre, -Vector3.UnitZ));
        Assert.False(damage.Pin(offBody, BackCentre + new Vector3(0, 0, -1f), -Vector3.UnitZ));
        host.Step(1, Dt);
        Assert.Equal(BackCentre.Z + 0.1f - VehicleDamage.PinLift, onBody.Position.Z, 3);
        Assert.True(Vector3.Dot(onBody.Up, -Vector3.UnitZ) > 0.99f);

        var car = damage.Transform;
        var before = offBody.Position;
        car.Position += new Vector3(0.5f, 0, 0);
        host.Step(1, Dt);
        Assert.True(Vector3.Distance(before + new Vector3(0.5f, 0, 0), offBody.Position) < 1e-4f, $"{offBody.Position}");
        Assert.Equal(BackCentre.X + 0.5f, onBody.Position.X, 3);

        // A destroyed decal must drop out of the count. The one left is offBody, counted although
        // Pin returned false for it.
        EngineObject.Destroy(onBody.SceneObject);
        host.Step(2, Dt);
        Assert.Equal(1, damage.PinnedCount);
    }
}
