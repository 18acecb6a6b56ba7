/*
 * Fires small, fast spheres with ContinuousSweep set and checks that they hit what lies in their
 * path, keep their speed in free flight and ignore one another. Each test builds its scene inside
 * a HeadlessHost and advances it by fixed steps. The car test reuses one car for its whole grid of
 * shots, so it restores the car and clears its log before each shot and destroys the bullet after
 * it. Outcomes are read from ContactLog components and from body velocities and positions.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using static Loft.Engine.Tests.Physics.PhysicsFixture;

namespace Loft.Engine.Tests.Physics;

/// <summary>A 0.05 m bullet at 300 m/s (6 m per step) must stop on a 2 m car, wherever it is aimed and whatever the phase.</summary>
public class BulletSweepTests
{
    const float Speed = 300f;
    const float Radius = 0.05f;

    // Aim offsets from the car's centre, across the face it is shot at (half size 1): centre, middle,
    // just inside the edges, and just past them where only the bullet's radius overlaps the car. The
    // car stands on the floor, so the lowest aim keeps the bullet just clear of the floor.
    static readonly float[] AimY = [0f, 0.5f, -0.5f, 0.9f, -0.93f, 0.99f, 1.03f];
    /// <summary>
    /// The corner aim (1.03, 1.03) still overlaps the car: its centre is about 0.042 from the
    /// corner, inside the 0.05 radius.
    /// </summary>
    static readonly float[] AimZ = [0f, 0.6f, -0.99f, 0.99f, 1.03f, -1.03f];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BulletNeverPassesThroughTheCar(bool dynamicCar)
    {
        using var host = new HeadlessHost();
        SceneObject car = null!;
        ContactLog carLog = null!;
        host.Load(_ =>
        {
            Floor();
            car = Box("Car", new Vector3(0, 1, 0), new Vector3(2, 2, 2), dynamicCar, mass: 1200f);
            car.Tag = "Target";
            carLog = car.AddComponent<ContactLog>();
        });
        // Lets a dynamic car settle on the floor before the first shot; its log is cleared later,
        // so the floor contact does not count.
        host.Step(30, Step);
        var carCollider = car.GetComponent<BoxCollider>()!;
        var failures = new List<string>();
        var cases = 0;
        foreach (var y in AimY)
            foreach (var z in AimZ)
                for (var phase = 0; phase < 24; phase++)
                {
                    cases++;
                    // The near face is at x = -1, so starts run from x = -4 back to -9.75. The 24
                    // phases of 0.25 m span one full 6 m step, so the face is met at evenly spread
                    // moments within a step.
                    var start = -1f - 3f - phase * 0.25f;
                    if (dynamicCar)
                    {
                        // Earlier shots push and spin a dynamic car, so pose and both velocities
                        // go back to rest; otherwise the aim offsets would drift off the face and
                        // the push check could pass on leftover speed.
                        var rb = car.GetComponent<Rigidbody>()!;
                        rb.Position = new Vector3(0, 1, 0);
                        rb.Rotation = Quaternion.Identity;
                        rb.Velocity = Vector3.Zero;
                        rb.AngularVelocity = Vector3.Zero;
                    }
                    carLog.Calls.Clear();
                    var bullet = new SceneObject("Bullet") { Tag = "Bullet" };
                    bullet.Transform.Position = new Vector3(start, 1 + y, z);
                    bullet.AddComponent<SphereCollider>(s => s.Radius = Radius);
                    var body = bullet.AddComponent<Rigidbody>(r =>
                    {
                        r.Mass = 0.05f;
                        r.ContinuousSweep = true;
                    });
                    var log = bullet.AddComponent<ContactLog>();
                    // A velocity change does not depend on mass, so the 0.05 kg bullet gets the
                    // full 300 m/s.
                    body.AddForce(new Vector3(Speed, 0, 0), ForceMode.VelocityChange);
                    var furthest = float.MinValue;
                    // The longest run to the face is 8.75 m, under two steps, so six steps are
                    // ample; the loop ends at the first contact so that a later rebound is not
                    // measured.
                    for (var i = 0; i < 6 && log.Count("Enter") == 0; i++)
                    {
                        host.Step(1, Step);
                        furthest = MathF.Max(furthest, bullet.Transform.Position.X);
                    }
                    var bulletCollider = bullet.GetComponent<SphereCollider>();
                    var carReported = carLog.Calls.Any(c => c.Hook == "Enter" && c.Other == bulletCollider);
                    // The car must be the bullet's first contact, so touching the floor earlier
                    // fails too, and the car's own log must name this bullet. Depth and push are
                    // checked only once contact is established.
                    if (log.First("Enter")?.Collider != carCollider || !carReported)
                        failures.Add($"aim ({y}, {z}) from x={start}: no contact with the car (bullet reached x={furthest})");
                    else if (furthest > car.Transform.Position.X - 1f + 0.01f)
                        failures.Add($"aim ({y}, {z}) from x={start}: bullet went into the car to x={furthest}");
                    else if (dynamicCar && car.GetComponent<Rigidbody>()!.Velocity.X <= 0)
                        failures.Add($"aim ({y}, {z}) from x={start}: the car was not pushed");
                    // Removed at once, so that a spent bullet cannot stand in the way of the next
                    // one.
                    EngineObject.DestroyImmediate(bullet);
                }
        // Failures are gathered over 7 × 6 × 24 = 1008 shots per case, so one run shows which aims
        // and phases fail; the message is cut to the first 20.
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} shots failed:\n" + string.Join("\n", failures.Take(20)));
    }

    [Fact]
    public void SweptBulletKeepsItsSpeedUntilItHits()
    {
        using var host = new HeadlessHost();
        Rigidbody body = null!;
        host.Load(_ =>
        {
            var bullet = new SceneObject("Bullet");
            bullet.AddComponent<SphereCollider>(s => s.Radius = Radius);
            body = bullet.AddComponent<Rigidbody>(r =>
            {
                r.ContinuousSweep = true;
                r.UseGravity = false;
            });
        });
        // With gravity off and nothing else in the scene, 50 steps cover 300 m, and any speed lost
        // must come from the sweep itself.
        body.Velocity = new Vector3(0, 0, Speed);
        host.Step(50, Step);
        Assert.Equal(Speed, body.Velocity.Z, 3);
    }

    [Fact]
    public void BulletsFiredTogetherDoNotKnockEachOtherAway()
    {
        using var host = new HeadlessHost();
        var bodies = new List<Rigidbody>();
        host.Load(_ =>
        {
            // No position is set, so the five bullets start on the same spot, fully overlapping;
            // that is the strongest case for them to push each other apart.
            for (var i = 0; i < 5; i++)
            {
                var bullet = new SceneObject("Bullet");
                bullet.AddComponent<SphereCollider>(s => s.Radius = Radius);
                bodies.Add(bullet.AddComponent<Rigidbody>(r =>
                {
                    r.ContinuousSweep = true;
                    r.UseGravity = false;
                }));
            }
        });
        foreach (var b in bodies)
            b.Velocity = new Vector3(0, 0, 20);
        host.Step(3, Step);
        // Compared without tolerance: even a tiny separating push would change a velocity and
        // fail.
        Assert.All(bodies, b => Assert.Equal(new Vector3(0, 0, 20), b.Velocity));
    }
}
