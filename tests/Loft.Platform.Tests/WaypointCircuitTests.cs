/*
 * Checks a closed waypoint route and the components that drive a vehicle along it, using a
 * headless host instead of a window. Each test first has Circuit build a route in a scene loaded
 * into the shared host. The route is then either sampled directly by distance, or followed by a
 * car whose tracker supplies progress and a target point while host.Step advances the frames.
 * Disposing the test class disposes that host.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Platform;

namespace Loft.Platform.Tests;

public sealed class WaypointCircuitTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static readonly Vector3[] Square = [new(0, 0, 0), new(0, 0, 20), new(20, 0, 20), new(20, 0, 0)];

    WaypointCircuit Circuit(Vector3[] points, bool smooth = true)
    {
        // Assigned inside the load callback, so the callback must have run by the time Load
        // returns.
        WaypointCircuit circuit = null!;
        host.Load(_ =>
        {
            var route = new SceneObject("Route");
            // Children are created in array order, before the component that makes a route of them
            // is added.
            foreach (var (p, i) in points.Select((p, i) => (p, i)))
                route.CreateChild($"Waypoint {i}").Transform.Position = p;
            circuit = route.AddComponent<WaypointCircuit>(c => c.SmoothRoute = smooth);
        });
        return circuit;
    }

    [Theory]
    [InlineData(true, 0f, 12f)]
    [InlineData(false, 40f, 91f)]
    public void TheRouteIsClosedThroughEveryWaypointAndSmoothOnlyWhenAskedFor(bool smooth, float minCorner, float maxCorner)
    {
        var circuit = Circuit(Square, smooth);

        Assert.Equal(Vector3.Zero, circuit.PositionAt(0));
        Assert.True(Vector3.Distance(circuit.PositionAt(0), circuit.PositionAt(circuit.Length)) < 1e-3f);
        // A negative distance counts back from the end of the lap, so -1 is the same place as
        // Length - 1.
        Assert.True(Vector3.Distance(circuit.PositionAt(-1), circuit.PositionAt(circuit.Length - 1)) < 1e-3f);
        foreach (var p in Square)
            Assert.True(Vector3.Distance(circuit.PositionAt(circuit.NearestDistance(p)), p) < 0.01f, $"the route misses {p}");
        // Straight sides give the exact perimeter, 4 × 20 = 80; a smoothed route has no such
        // simple figure.
        if (!smooth)
            Assert.Equal(80f, circuit.Length, 2);

        // The sharpest turn between two directions a quarter unit apart.
        var sharpest = 0f;
        for (var d = 0f; d < circuit.Length; d += 0.25f)
        {
            // Rounding can push the dot product just past 1, where Acos returns NaN.
            var cos = System.Math.Clamp(Vector3.Dot(circuit.DirectionAt(d), circuit.DirectionAt(d + 0.25f)), -1f, 1f);
            sharpest = MathF.Max(sharpest, MathF.Acos(cos) * MathUtil.Rad2Deg);
        }
        // A straight square turns 90 degrees at a corner, inside 40 to 91; smoothing must spread
        // that turn to at most 12 degrees per quarter unit.
        Assert.InRange(sharpest, minCorner, maxCorner);
    }

    [Fact]
    public void AVehicleKeepsToTheRouteAtASteadySpeedWithItsTargetAhead()
    {
        var circuit = Circuit([new(0, 0, 0), new(-6, 0, 14), new(4, 0, 26), new(22, 0, 22), new(26, 0, 6), new(12, 0, -4)]);
        WaypointProgressTracker tracker = null!;
        WaypointDriver driver = null!;
        var car = new SceneObject("Car");
        // Starts on the route and facing along it, so the checks hold from the first frame.
        car.Transform.SetPositionAndRotation(circuit.PositionAt(0), MathUtil.LookRotation(circuit.DirectionAt(0)));
        tracker = car.AddComponent<WaypointProgressTracker>(t =>
        {
            t.Circuit = circuit;
            t.LookAheadForTarget = 3;
        });
        driver = car.AddComponent<WaypointDriver>(d => d.Speed = 8);

        var travelled = 0f;
        var last = tracker.ProgressDistance;
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            var before = car.Transform.Position;
            host.Step();
            // One step is a sixtieth of a second, so speed 8 covers about 0.133 units.
            Assert.Equal(8f / 60f, Vector3.Distance(before, car.Transform.Position), 4);
            var offRoute = Vector3.Distance(car.Transform.Position, circuit.PositionAt(circuit.NearestDistance(car.Transform.Position)));
            Assert.True(offRoute < 0.5f, $"frame {frame}: {offRoute:0.00} off the route");
            var toTarget = tracker.TargetPoint - car.Transform.Position;
            Assert.InRange(toTarget.Length(), 2f, 3.5f);
            Assert.True(Vector3.Dot(toTarget, car.Transform.Forward) > 0, $"frame {frame}: the target is behind");
            // Wrapping keeps the difference small when progress passes the end of the lap.
            var moved = circuit.Wrap(tracker.ProgressDistance - last);
            Assert.True(moved < 1f, $"frame {frame}: progress jumped {moved}");
            travelled += moved;
            last = tracker.ProgressDistance;
        }
        Assert.True(travelled > circuit.Length * 1.5f, $"only {travelled:0.0} of a {circuit.Length:0.0} lap");
        // 1200 frames are 20 seconds, so 160 units are expected, within 5 percent: 152 to 168.
        Assert.InRange(travelled, 8f * 20 * 0.95f, 8f * 20 * 1.05f);
    }

    [Fact]
    public void WithoutARouteTheVehicleStandsStill()
    {
        // The scene holds a route, but the tracker below is never given it.
        Circuit(Square);
        var car = new SceneObject("Car");
        var tracker = car.AddComponent<WaypointProgressTracker>();
        car.AddComponent<WaypointDriver>();
        host.Step(30);
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        Assert.False(tracker.HasTarget);
    }
}
