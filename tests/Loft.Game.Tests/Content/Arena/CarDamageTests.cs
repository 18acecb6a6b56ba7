using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Game.Arena;
using Loft.Game.Content;
using Loft.Platform;

namespace Loft.Game.Tests.Content.Arena;

/// <summary>The arena's first car, opened, and each gun's own projectile fired at it from the side.</summary>
public sealed class CarDamageTests : IDisposable
{
    /// <summary>
    /// Seconds per step, given to the host explicitly so that step counts translate into time: 20
    /// steps are 0.4 s.
    /// </summary>
    const float Dt = 0.02f;

    readonly HeadlessHost host = new();
    readonly LoftGame game;
    readonly SceneObject car;
    readonly VehicleDamage damage;
    readonly MeshFilter[] deformed;
    readonly HitProbe probe;

    public CarDamageTests()
    {
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("Arena");
        host.Step(3, Dt);
        LoftSelect.Instance!.Load();
        host.Step(2, Dt);
        game = LoftGame.Instance!;
        car = game.activeCar!;
        damage = car.GetComponent<VehicleDamage>()!;
        // The body, its cabin, and the panels laid over it (the door on the side shot at).
        deformed = [.. damage.MeshFilters, .. damage.Panels];
        host.MakeCurrent();
        probe = car.AddComponent<HitProbe>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>Records where projectiles strike the car.</summary>
    sealed class HitProbe : Behaviour
    {
        public readonly List<ContactPoint> Hits = new();

        protected override void OnCollisionEnter(Collision collision)
        {
            // A collision without contacts has no point to record, so asking for contact 0 is
            // guarded.
            if (collision.ContactCount > 0)
                Hits.Add(collision.GetContact(0));
        }
    }

    /// <summary>
    /// Builds a new array on each call, so a snapshot keeps its positions when the mesh is dented
    /// later.
    /// </summary>
    Vector3[] WorldVertices(MeshFilter f) => f.Mesh!.Vertices.Select(f.Transform.TransformPoint).ToArray();

    /// <summary>Every deformed vertex in the world, as the meshes lay when <paramref name="frames"/> were taken (a panel hanging loose afterwards is no dent).</summary>
    Vector3[][] Snapshot(Matrix4x4[] frames) => deformed.Select((f, k) => f.Mesh!.Vertices.Select(v => Vector3.Transform(v, frames[k])).ToArray()).ToArray();

    Matrix4x4[] Frames() => deformed.Select(f => f.Transform.LocalToWorldMatrix).ToArray();

    /// <summary>The outermost vertex on the car's right side nearest its middle, a little below the body's mid-height: on the door.</summary>
    Vector3 SidePoint()
    {
        var aim = deformed[0].Transform.TransformPoint(Vector3.Zero) + new Vector3(5, -0.06f, 0);
        return deformed.SelectMany(WorldVertices).Where(v => v.X > 0.85f).MinBy(v => Vector3.DistanceSquared(v, aim));
    }

    float SurfaceDistance(Vector3 p) => deformed.Min(f => SurfaceDistance(p, f));

    /// <summary>A copy of <paramref name="template"/> from <paramref name="from"/>, flying at <paramref name="at"/>, as a gun launches it.</summary>
    Bullet Fire(SceneObject template, Weapon gun, Vector3 from, Vector3 at)
    {
        // The copy is made from test code, outside a host step, so this host is made current
        // first.
        host.MakeCurrent();
        var copy = EngineObject.Instantiate(template, from, Quaternion.Identity);
        copy.SetActive(true);
        var bullet = copy.GetComponent<Bullet>()!;
        bullet.myWeapon = gun;
        bullet.hitPoint = at;
        return bullet;
    }

    static float SurfaceDistance(Vector3 p, MeshFilter f)
    {
        var v = f.Mesh!.Vertices.Select(f.Transform.TransformPoint).ToArray();
        var t = f.Mesh.Triangles;
        // Tries all triangles and keeps the smallest distance; a mesh without triangles gives the
        // largest float.
        var best = float.MaxValue;
        for (var i = 0; i < t.Length; i += 3)
            best = MathF.Min(best, Vector3.Distance(p, ClosestOnTriangle(p, v[t[i]], v[t[i + 1]], v[t[i + 2]])));
        return best;
    }

    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // The cross product is perpendicular to the triangle, and its length is twice the area. A
        // triangle of almost no area has no usable normal, so it goes straight to the edge test.
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() > 1e-20f)
        {
            n = Vector3.Normalize(n);
            // Drops the point onto the triangle's plane. If the result lies on the inner side of
            // all three edges, it is the closest point.
            var q = p - Vector3.Dot(p - a, n) * n;
            if (Vector3.Dot(Vector3.Cross(b - a, q - a), n) >= 0 && Vector3.Dot(Vector3.Cross(c - b, q - b), n) >= 0 && Vector3.Dot(Vector3.Cross(a - c, q - c), n) >= 0)
                return q;
        }
        // Outside the face the closest point lies on an edge, so the nearest of the three edge
        // candidates wins.
        return new[] { OnSegment(p, a, b), OnSegment(p, b, c), OnSegment(p, c, a) }.MinBy(x => Vector3.DistanceSquared(p, x));
    }

    static Vector3 OnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // The fraction along the segment, held between its ends. From (0,0,0) to (2,0,0) with p =
        // (3,1,0) it is 6 / 4 = 1.5, clamped to 1, which gives the far end. The small floor avoids
        // dividing by zero when both ends coincide.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-20f), 0f, 1f);
        return a + ab * t;
    }

    // What each gun's own projectile must do: small arms a small dent, the heavy gun a larger one, explosives broad and shallow.
    [Theory]
    [InlineData(GunType.pistol, 0.03f, 0.07f, 0.1f, 0.3f)]
    [InlineData(GunType.automate, 0.03f, 0.07f, 0.1f, 0.3f)]
    [InlineData(GunType.shootgun, 0.02f, 0.06f, 0.08f, 0.25f)]
    [InlineData(GunType.hand, 0.03f, 0.08f, 0.1f, 0.35f)]
    [InlineData(GunType.heavy, 0.075f, 0.15f, 0.28f, 0.5f)]
    [InlineData(GunType.grenade, 0.04f, 0.12f, 0.6f, 1.2f)]
    [InlineData(GunType.launcher1, 0.04f, 0.12f, 0.6f, 1.2f)]
    [InlineData(GunType.launcher2, 0.04f, 0.12f, 0.6f, 1.2f)]
    public void EachGunDentsTheBodyWhereItsProjectileStrikesByItsDepthAndNotBeyondItsRadius(GunType type, float minDepth, float maxDepth, float minRadius, float maxRadius)
    {
        var gun = game.guns.Select(g => g.GetComponent<Weapon>()!).Single(w => w.gunType == type);
        var template = type is GunType.grenade or GunType.launcher1 or GunType.launcher2 ? gun.rocket! : gun.bullet!;
        var dent = template.GetComponent<DentProfile>()!;
        Assert.InRange(dent.Depth, minDepth, maxDepth);
        Assert.InRange(dent.Radius, minRadius, maxRadius);
        if (dent.Radius > 0.5f)
            Assert.True(dent.Depth <= dent.Radius / 6, "an explosion's dent is shallow for its breadth");

        var target = SidePoint();
        var frames = Frames();
        var before = Snapshot(frames);
        // From 0.8 m out, so even a thrown rock drops less than a centimetre on the way.
        Fire(template, gun, target + new Vector3(0.8f, 0, 0), target);
        Assert.True(host.StepUntil(() => probe.Hits.Count > 0, 20, Dt));
        var hit = probe.Hits[0].Point;
        Assert.True(Vector3.Distance(target, hit) < 0.02f, $"struck at {hit}, aimed at {target}");

        var after = Snapshot(frames);
        var near = 0;
        for (var m = 0; m < before.Length; m++)
            for (var i = 0; i < before[m].Length; i++)
            {
                var d = Vector3.Distance(before[m][i], hit);
                if (d > dent.Radius + 1e-3f)
                    Assert.Equal(before[m][i], after[m][i]);
                else if (d < 0.03f)
                {
                    near++;
                    // The right side gives way inwards, towards -x, the way the projectile flew.
                    var moved = before[m][i] - after[m][i];
                    Assert.True(moved.Length() >= dent.Depth - 1e-4f && moved.X >= 0.95f * moved.Length(), $"vertex at {d:0.000} m moved in by {moved}");
                }
            }
        Assert.True(near >= 1);
    }

    [Fact]
    public void ClusteredHitsDeepenTheDentButNeverPushTheSidePastTheMiddle()
    {
        var heavy = game.guns.Select(g => g.GetComponent<Weapon>()!).Single(w => w.gunType == GunType.heavy);
        var target = SidePoint();
        // The body's vertex under the door where the shots land.
        var rest = WorldVertices(deformed[0]);
        var onTarget = Array.IndexOf(rest, rest.MinBy(v => Vector3.DistanceSquared(v, target)));
        Assert.InRange(Vector3.Distance(rest[onTarget], target), 0.04f, 0.1f);
        var depths = new List<float>();
        for (var shot = 0; shot < 12; shot++)
        {
            var count = probe.Hits.Count;
            Fire(heavy.bullet!, heavy, target + new Vector3(0.8f, 0, 0), target);
            Assert.True(host.StepUntil(() => probe.Hits.Count > count, 20, Dt));
            depths.Add(Vector3.Distance(rest[onTarget], WorldVertices(deformed[0])[onTarget]));
        }
        game.healthPoint = LoftGame.FullHealth;

        // Deeper with each hit until the limit, then held there.
        Assert.True(depths[1] > depths[0] + 0.05f, string.Join(", ", depths));
        Assert.Equal(damage.MaxDeformation, depths[^1], 3);
        Assert.All(depths.Zip(depths.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-5f));
        // The body is 1.8 m wide: no vertex of its right half is pushed past the middle of the car.
        var middle = car.Transform.Position.X;
        var now = WorldVertices(deformed[0]);
        for (var i = 0; i < rest.Length; i++)
            if (rest[i].X > middle + 0.01f)
                Assert.True(now[i].X > middle, $"vertex {rest[i]} is now at {now[i]}");
    }

    [Fact]
    public void AHoleLiesOnTheCarFollowsItsDentMovesWithTheCarAndFadesWithTheRepair()
    {
        var pistol = game.guns[0].GetComponent<Weapon>()!;
        var target = SidePoint();
        Fire(pistol.bullet!, pistol, target + new Vector3(0.8f, 0, 0), target);
        Assert.True(host.StepUntil(() => probe.Hits.Count > 0, 20, Dt));
        host.Step(1, Dt);
        var hole = Assert.Single(pistol.bulletholes!.Transform.Children);
        Assert.InRange(SurfaceDistance(hole.Position), 0f, 0.01f);
        Assert.True(hole.Position.X < target.X - pistol.bullet!.GetComponent<DentProfile>()!.Depth + 0.01f, $"hole at {hole.Position} over a dent at {target}");
        Assert.True(Vector3.Dot(hole.Up, Vector3.UnitX) > 0.9f, $"hole faces {hole.Up}");

        // A heavy dent under it takes the hole down with the surface.
        var sunk = hole.Position;
        damage.Dent(target, -Vector3.UnitX, 0.1f, 0.3f);
        host.Step(1, Dt);
        Assert.True(hole.Position.X < sunk.X - 0.05f, $"hole at {hole.Position}, was {sunk}");
        Assert.InRange(SurfaceDistance(hole.Position), 0f, 0.01f);

        var moved = hole.Position;
        car.Transform.Position += new Vector3(1f, 0, 2f);
        host.Step(1, Dt);
        Assert.True(Vector3.Distance(moved + new Vector3(1f, 0, 2f), hole.Position) < 1e-3f, $"hole at {hole.Position}");

        // Halfway through the repair it is half its size, still on the surface coming back; then it is gone.
        var size = hole.LocalScale;
        game.RepairCar();
        host.Step(25, Dt);
        Assert.Equal(size.X * 0.5f, hole.LocalScale.X, 2);
        Assert.InRange(SurfaceDistance(hole.Position), 0f, 0.01f);
        host.Step(30, Dt);
        Assert.Equal(0f, damage.MaxDent);
        Assert.False(hole.IsAlive());
    }

    // Points in the air beside the car's outline that a box round the whole car would fill.
    [Theory]
    [InlineData("above the bonnet, before the windscreen", 0f, 1.2f, 1.6f)]
    [InlineData("above the boot, behind the rear window", 0f, 1.2f, -1.9f)]
    [InlineData("under the floor, between the wheels", 0f, 0.15f, 0f)]
    public void AShotAtTheAirBesideTheCarPassesBy(string where, float x, float y, float z)
    {
        var pistol = game.guns[0].GetComponent<Weapon>()!;
        var target = car.Transform.Position + new Vector3(x, y, z);
        var from = target + new Vector3(4f, 0, 0);
        // The ray runs from 4 m on one side to 4 m on the other, across the car's full width.
        // Meeting something other than the car is allowed.
        Assert.False(Physics.Raycast(from, -Vector3.UnitX, out var ray, 8f) && ray.Rigidbody?.SceneObject == car, $"{where}: the ray met {ray.Collider?.Name}");

        var bullet = Fire(pistol.bullet!, pistol, from, target);
        host.Step(15, Dt);
        Assert.Empty(probe.Hits);
        Assert.Equal(LoftGame.FullHealth, game.healthPoint);
        Assert.Equal(0f, damage.MaxDent);
        // Either the bullet is gone or it has flown at least 8 m in 0.3 s; one still nearer was
        // stopped by something.
        Assert.False(bullet.SceneObject.IsAlive() && Vector3.Distance(bullet.Transform.Position, from) < 8f, $"{where}: the bullet stopped at {bullet.Transform.Position}");
    }
}
