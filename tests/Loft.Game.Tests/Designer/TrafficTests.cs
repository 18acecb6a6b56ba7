/*
 * Tests traffic from the lane network up to the designer's T key. The lower tests build a
 * TrafficNetwork from hand-made roads and nodes, put a TrafficSim on it and step it by 0.05 s,
 * asking Violations after the steps where cars could collide. Roads are known by their key:
 * strings in the hand-made networks, KeloRoad objects in the designer's. The last test runs the
 * Designer scene on a headless host and compares the simulated cars with the bodies shown for
 * them.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.Rendering;
using Loft.Game.Content;
using Loft.Game.Content.Designer;
using Loft.Game.Designer;
using Loft.Game.Designer.Traffic;
using RoadInput = Loft.Game.Designer.Traffic.TrafficNetwork.RoadInput;

namespace Loft.Game.Tests.Designer;

public sealed class TrafficTests
{
    /// <summary>A grid of n × n nodes <paramref name="spacing"/> apart, each joined to its right-hand and next-row neighbour by a straight road 8 wide.</summary>
    static (List<RoadInput> Roads, Dictionary<object, Vector3> Nodes) Grid(int n, float spacing = 40f)
    {
        // Keys are strings such as "V0,1", and a road's key joins its two ends, "V0,0-V0,1". A
        // grid of n has 2 × n × (n - 1) roads: 40 for n = 5 and 144 for n = 9.
        var nodes = new Dictionary<object, Vector3>();
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
                nodes[$"V{i},{j}"] = new Vector3(i * spacing, 0, j * spacing);
        var roads = new List<RoadInput>();
        void Road(string a, string b) => roads.Add(new RoadInput(a + "-" + b, a, b, Trimmed(nodes[a], nodes[b], 5f), 8f));
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                // Joining only forwards, to i + 1 and j + 1, adds each road once and leaves the
                // far edges without a neighbour.
                if (i + 1 < n)
                    Road($"V{i},{j}", $"V{i + 1},{j}");
                if (j + 1 < n)
                    Road($"V{i},{j}", $"V{i},{j + 1}");
            }
        return (roads, nodes);
    }

    /// <summary>The straight centre line from a to b, cut back by the junction's radius at both ends.</summary>
    static Vector3[] Trimmed(Vector3 a, Vector3 b, float radius)
    {
        // The points must differ, since normalising a zero vector gives NaN, and lie more than two
        // radii apart or the ends swap over. At the default spacing a road of 40 keeps 30.
        var d = Vector3.Normalize(b - a);
        return [a + d * radius, b - d * radius];
    }

    /// <summary>
    /// Lengths decide here: A to C is 141 by the diagonal against 200 round the side. A to D takes
    /// the diagonal and C-D, 241, because D-A may only be driven from D and the way by B is 300. No
    /// way, or no distance to go, gives an empty route.
    /// </summary>
    [Theory]
    // A square A B C D (100 a side) with a diagonal A–C: the diagonal is quicker than going round.
    [InlineData("A", "C", "A-C")]
    [InlineData("A", "B", "A-B")]
    [InlineData("B", "D", "B-C C-D")]
    // A one-way road D → A is not driven back from A.
    [InlineData("A", "D", "A-C C-D")]
    [InlineData("D", "A", "D-A")]
    // E is joined to nothing.
    [InlineData("A", "E", "")]
    [InlineData("A", "A", "")]
    public void RoutesAreTheQuickestWayAlongTheLanes(string from, string to, string expected)
    {
        var nodes = new Dictionary<object, Vector3>
        {
            ["A"] = new(0, 0, 0),
            ["B"] = new(100, 0, 0),
            ["C"] = new(100, 0, 100),
            ["D"] = new(0, 0, 100),
            ["E"] = new(300, 0, 300),
        };
        RoadInput Road(string a, string b, bool oneWay = false) => new(a + "-" + b, a, b, [nodes[a], nodes[b]], 8f, oneWay);
        var net = TrafficNetwork.Of([Road("A", "B"), Road("B", "C"), Road("C", "D"), Road("D", "A", oneWay: true), Road("A", "C")], nodes);

        var route = net.Route(net.JunctionOf(from)!, net.JunctionOf(to)!);

        // A lane driven from its road's first-named node prints the key as it stands, and one
        // driven the other way prints it reversed, so the text shows direction as well as road.
        Assert.Equal(expected, string.Join(" ", route.Select(l => l.From == net.JunctionOf((string)l.Road.ToString()!.Split('-')[0]) ? (string)l.Road : Reversed((string)l.Road))));
        // Each lane must start at the junction where the one before it ended; an empty route skips
        // the loop.
        for (var i = 1; i < route.Count; i++)
            Assert.Same(route[i - 1].To, route[i].From);
    }

    static string Reversed(string road) => string.Join("-", road.Split('-').Reverse());

    [Fact]
    public void EachWayDrivesOnItsRightOfTheCentreLine()
    {
        var nodes = new Dictionary<object, Vector3> { ["S"] = new(0, 0, 0), ["N"] = new(0, 0, 100) };
        var net = TrafficNetwork.Of([new RoadInput("S-N", "S", "N", [nodes["S"], nodes["N"]], 8f)], nodes);

        // LaneOf picks the direction by the node it leaves. On a road 8 wide each lane's line lies
        // 2, a quarter of the width, from the centre.
        var north = net.LaneOf("S-N", "S")!;
        var south = net.LaneOf("S-N", "N")!;
        // Facing north (+z) the right is east (+x).
        Assert.All(north.Points, p => Assert.Equal(2f, p.X, 4));
        Assert.All(south.Points, p => Assert.Equal(-2f, p.X, 4));
        Assert.Same(south, north.Reverse);
    }

    [Fact]
    public void CarsOnOneRoadKeepTheirGapAndStillGetSomewhere()
    {
        // Two nodes and one long road: every car drives to the dead end, turns and comes back.
        var nodes = new Dictionary<object, Vector3> { ["A"] = new(0, 0, 0), ["B"] = new(300, 0, 0) };
        var net = TrafficNetwork.Of([new RoadInput("A-B", "A", "B", [nodes["A"], nodes["B"]], 8f)], nodes);
        var sim = new TrafficSim(net, seed: 3);
        sim.SetCount(20);
        Assert.Equal(20, sim.Cars.Count);
        var start = sim.Cars.ToDictionary(c => c.Id, c => c.Position);
        var closest = float.PositiveInfinity;

        // 2400 steps of 0.05 s, two minutes of driving.
        for (var step = 0; step < 120 * 20; step++)
        {
            sim.Step(0.05f);
            Assert.Empty(sim.Violations());
            foreach (var lane in net.Lanes)
                for (var i = 1; i < lane.Cars.Count; i++)
                    closest = MathF.Min(closest, Vector3.Distance(lane.Cars[i - 1].Position, lane.Cars[i].Position) - (lane.Cars[i - 1].Length + lane.Cars[i].Length) / 2);
        }

        // The upper bound matters too: closest stays infinite, and fails here, if no lane ever
        // held two cars.
        Assert.InRange(closest, TrafficSim.MinGap - 1e-3f, 100f);
        // Only the distance between start and end counts, so a car that has turned and come back
        // near its start looks unmoved; hence more than 15 of the 20 and not all.
        Assert.True(sim.Cars.Count(c => Vector3.Distance(c.Position, start[c.Id]) > 20f) > 15, "the cars hardly moved");
    }

    [Fact]
    public void ACarSlowsForABendInItsRoadAndDrivesAtTownSpeedOnTheStraight()
    {
        // A road east 200 m, a right-angle bend of 10 m radius, 200 m north; a dead end at each end.
        var line = new List<Vector3>();
        for (var x = 0; x <= 200; x += 20)
            line.Add(new Vector3(x, 0, 0));
        // The arc's centre is (200, 10). Steps 0 and 8 are left out because the straights already
        // hold those points, (200, 0) and (210, 10); k = 4 gives 45° and (207.07, 2.93).
        for (var k = 1; k < 8; k++)
        {
            var a = MathF.PI / 2 * k / 8;
            line.Add(new Vector3(200 + 10 * MathF.Sin(a), 0, 10 - 10 * MathF.Cos(a)));
        }
        for (var z = 10; z <= 210; z += 20)
            line.Add(new Vector3(210, 0, z));
        var nodes = new Dictionary<object, Vector3> { ["W"] = line[0], ["N"] = line[^1] };
        var net = TrafficNetwork.Of([new RoadInput("W-N", "W", "N", line, 8f)], nodes);
        var sim = new TrafficSim(net, seed: 1);
        sim.SetCount(1);
        var car = sim.Cars[0];
        // Each starts at the value that fails its range check, so a car that never reaches the
        // straight or the bend cannot pass.
        float straight = 0, bend = float.PositiveInfinity;

        for (var step = 0; step < 60 * 20; step++)
        {
            sim.Step(0.05f);
            var p = car.Position;
            // The maximum is kept on the straight, so speeding up there does no harm. The z limit
            // of 5 takes in both lanes, 2 either side of the centre.
            if (car.Lane is not null && p.X < 150 && p.X > 50 && MathF.Abs(p.Z) < 5)
                straight = MathF.Max(straight, car.Speed);
            if (car.Lane is not null && p.X > 203 && p.Z < 7)
                bend = MathF.Min(bend, car.Speed);
        }

        // Grip 2.5 m/s² on a 10 m radius: about 5 m/s in the bend; town speed on the straight.
        Assert.InRange(straight, 12f, TrafficNetwork.DefaultSpeed + 0.01f);
        // The lanes run on radii of 12 and 8 instead of 10, so √(2.5 × r) gives about 5.5 and 4.5
        // m/s; the limit of 7 leaves room for braking and still lies far below town speed.
        Assert.InRange(bend, 0.1f, 7f);
    }

    /// <summary>
    /// The long run of 12000 steps gives rare meetings at junctions time to happen. Violations is
    /// asked after every step, and the first one found is reported with its time.
    /// </summary>
    [Fact]
    public void TenMinutesInANineByNineCityNeverPutCrossingCarsInOneJunctionOrOneCarIntoAnother()
    {
        var (roads, nodes) = Grid(9);
        var net = TrafficNetwork.Of(roads, nodes);
        var sim = new TrafficSim(net, seed: 11);
        sim.SetCount(120);
        var travelled = new Dictionary<int, float>();
        var last = sim.Cars.ToDictionary(c => c.Id, c => c.Position);
        var crossings = 0;

        for (var step = 0; step < 10 * 60 * 20; step++)
        {
            sim.Step(0.05f);
            var broken = sim.Violations().FirstOrDefault();
            Assert.True(broken is null, $"at {step * 0.05f:0.0} s: {broken}");
            foreach (var car in sim.Cars)
            {
                // Adds up the way made step by step, so driving back and forth counts in full.
                // Looking up last throws for an Id that was not there at the start, so the cars
                // must stay the same ones.
                travelled[car.Id] = travelled.GetValueOrDefault(car.Id) + Vector3.Distance(car.Position, last[car.Id]);
                last[car.Id] = car.Position;
            }
            crossings += sim.Cars.Count(c => c.Inside is not null);
        }

        Assert.Equal(120, sim.Cars.Count);
        Assert.True(crossings > 0, "no car ever crossed a junction");
        // Town speed for ten minutes is 8 km; every car gets well along, none is stuck for good.
        Assert.All(travelled.Values, d => Assert.True(d > 500f, $"a car went only {d:0} m"));
    }

    [Fact]
    public void DeletingARoadTakesItsCarsAwayAndTheRestDriveOnWithoutIt()
    {
        var (roads, nodes) = Grid(5);
        var sim = new TrafficSim(TrafficNetwork.Of(roads, nodes), seed: 5);
        sim.SetCount(40);
        for (var i = 0; i < 200; i++)
            sim.Step(0.05f);
        // The busiest road goes.
        var doomed = sim.Cars.Where(c => c.Lane is not null).GroupBy(c => c.Lane!.Road).OrderByDescending(g => g.Count()).First().Key;
        // Equals compares the keys by value and copes with a car that has no lane.
        var onIt = sim.Cars.Count(c => Equals(c.Lane?.Road, doomed));
        Assert.True(onIt > 0);

        var left = roads.Where(r => !Equals(r.Key, doomed)).ToList();
        var net = TrafficNetwork.Of(left, nodes);
        var gone = sim.Rebuild(net);

        // More cars may go than were counted on the road; Rebuild returns how many, and the rest
        // must still be there.
        Assert.True(gone >= onIt);
        Assert.Equal(40 - gone, sim.Cars.Count);
        Assert.DoesNotContain(net.Lanes, l => Equals(l.Road, doomed));
        for (var i = 0; i < 60 * 20; i++)
        {
            sim.Step(0.05f);
            Assert.Empty(sim.Violations());
            // After the rebuild every car on a lane must hold one of the new network's lane
            // objects, not one kept from the old network.
            Assert.DoesNotContain(sim.Cars, c => c.Lane is { } l && !net.Lanes.Contains(l));
        }
    }

    [Fact]
    public void TTurnsTheDesignersTrafficOnAndItsCarsDriveTheCitysRoadsAndFollowAnEdit()
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, Seed = 5 });
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadNow(host.Scenes.GetDefinition("Designer")!);
        host.Step(2);
        var d = EngineObject.FindObjectOfType<KeloDesigner>()!;
        d.spacing = DesignerScene.TerrainSize / 10;
        var steps = d.CreateGridCity();
        // The city is built as the enumerator is advanced, so it is run to its end here before
        // traffic starts.
        while (steps.MoveNext())
        {
        }
        var traffic = EngineObject.FindObjectOfType<DesignerTraffic>()!;
        traffic.count = 30;

        // The key is down for a single frame, so the toggle is seen once.
        host.PressKey(KeyCode.T);
        host.Step(1);
        host.ReleaseKey(KeyCode.T);
        host.Step(100);

        Assert.True(traffic.On);
        Assert.Equal("Traffic on", d.logs);
        Assert.Equal(30, traffic.Cars.Count);
        // One shown body a car, where its car is (a kinematic body follows its car by the next physics step).
        var shown = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.SceneObject.Name == "Body" && r.Transform.Parent?.Parent?.SceneObject.Name == "Traffic").ToList();
        Assert.Equal(30, shown.Count);
        foreach (var car in traffic.Cars)
            Assert.Contains(shown, r => Vector3.Distance(r.Transform.Parent!.Position with { Y = 0 }, car.Position with { Y = 0 }) < 1f);
        // The same bodies drive on: none is made again frame after frame.
        host.Step(5);
        Assert.All(shown, r => Assert.True(r.IsAlive() && r.SceneObject.ActiveInHierarchy));
        // On their roads: within the road's half width of some node-to-node line of the grid.
        var network = DesignerTraffic.NetworkOf(d.graph!);
        // Zipping the points with themselves shifted by one gives the lane's segments. The network
        // is built afresh from the graph, so cars are matched by position and not by lane object;
        // Near gets the whole roadWidth as its limit.
        Assert.All(traffic.Cars, c => Assert.Contains(network.Lanes, l => l.Points.Zip(l.Points.Skip(1)).Any(p => Near(c.Position, p.First, p.Second, d.roadWidth))));

        // A road deleted: its cars leave, the others drive on.
        var road = traffic.Cars.First(c => c.Lane is not null).Lane!.Road;
        // The designer's road key is the KeloRoad itself, while the graph destroys by scene object
        // name. The frames that follow give the traffic time to take up the change.
        d.graph!.DestroyRoad(((KeloRoad)road).SceneObject.Name);
        host.Step(20);
        Assert.DoesNotContain(traffic.Cars, c => ReferenceEquals(c.Lane?.Road, road));

        host.PressKey(KeyCode.T);
        host.Step(1);
        host.ReleaseKey(KeyCode.T);
        host.Step(1);
        Assert.False(traffic.On);
        Assert.Empty(traffic.Cars);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<MeshRenderer>(), r => r.SceneObject.Name == "Body" && r.Transform.Parent?.Parent?.SceneObject.Name == "Traffic");
    }

    /// <summary>
    /// Distance on the ground plane from p to the segment a–b. Clamping t keeps the nearest point
    /// between the ends: for a (0, 0), b (10, 0) and p (12, 3), t = 1.2 becomes 1 and the distance
    /// is 3.6. The floor of 1e-6 avoids dividing by zero when a and b coincide, which then measures
    /// from a.
    /// </summary>
    static bool Near(Vector3 p, Vector3 a, Vector3 b, float within)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        var t = System.Math.Clamp(Vector2.Dot(ap, ab) / System.Math.Max(ab.LengthSquared(), 1e-6f), 0, 1);
        return Vector2.Distance(ap, ab * t) <= within;
    }
}
