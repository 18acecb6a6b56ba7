using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Physics;
using Loft.Game.Content.Arena;

namespace Loft.Game.Designer.Traffic;

/// <summary>
/// Traffic in the designer's city: while <see cref="On"/>, <see cref="count"/> cars of the
/// built-in looks drive the graph's roads (see <see cref="TrafficSim"/>). An edit of the graph
/// (roads made, moved, bent or deleted) carries them over to the new network: cars on a road
/// that is gone leave, the others find new routes. A car near the player's car in driving mode
/// is a kinematic body, so the player's car is pushed by the traffic it runs into and nobody is
/// damaged; the others are drawn only.
/// </summary>
public sealed class DesignerTraffic : Behaviour
{
    /// <summary>The most cars the count slider offers.</summary>
    public const int MaxCars = 300;

    /// <summary>Cars a kilometre of road by default, and the fewest and most a default gives.</summary>
    const float CarsPerKilometre = 6f;

    /// <summary>How finely the traffic's car bodies are cut, in metres.</summary>
    const float TrafficCell = 2f;

    /// <summary>Traffic within this many metres of the player's car is solid to it.</summary>
    const float SolidRadius = 40f;

    public KeloGraph? graph;

    /// <summary>How many cars drive while traffic is on; -1 takes the default for the network's length.</summary>
    public int count = -1;

    TrafficSim? sim;
    long signature = -1;
    readonly List<SceneObject> bodies = new();
    readonly List<int> looks = new();
    readonly List<SceneObject> templates = new();
    SceneObject? holder;

    // The default count for the roads as they were at the last edit.
    int defaultCount;

    /// <summary>How many cars drive while traffic is on: <see cref="count"/>, or the default for the network.</summary>
    public int Wanted => count >= 0 ? System.Math.Min(count, MaxCars) : defaultCount;

    /// <summary>Whether the traffic drives.</summary>
    public bool On { get; private set; }

    /// <summary>The cars driving now.</summary>
    public IReadOnlyList<TrafficCar> Cars => sim?.Cars ?? [];

    /// <summary>Turns the traffic on or off (off takes every car away).</summary>
    public void SetOn(bool on)
    {
        if (on == On)
            return;
        On = on;
        if (on && graph.IsAlive())
            defaultCount = DefaultCount(graph!);
        if (!on)
        {
            sim = null;
            signature = -1;
            Sync();
        }
    }

    /// <summary>The default count for the graph: six cars a kilometre of road, at most <see cref="MaxCars"/>.</summary>
    public static int DefaultCount(KeloGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var metres = 0f;
        foreach (var obj in graph.roads)
            if (obj.IsAlive() && obj.GetComponent<KeloRoad>() is { } r)
                metres += r.totalLength > 0 ? r.totalLength : 0;
        return System.Math.Clamp((int)MathF.Round(metres / 1000f * CarsPerKilometre), graph.roads.Count > 0 ? 1 : 0, MaxCars);
    }

    /// <summary>The lanes of the graph's roads: each road's centre line between its two intersections.</summary>
    public static TrafficNetwork NetworkOf(KeloGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var nodes = new Dictionary<object, Vector3>();
        foreach (var n in graph.masterGraph)
            nodes[n] = n.position;
        var roads = new List<TrafficNetwork.RoadInput>();
        foreach (var obj in graph.roads)
        {
            if (!obj.IsAlive() || obj.GetComponent<KeloRoad>() is not { nodeA: { } a, nodeB: { } b } road)
                continue;
            var line = road.TrimmedCentreLine();
            if (line.Count < 2)
                continue;
            // The centre line is kept relative to the road's object.
            var origin = obj.Transform.Position;
            roads.Add(new TrafficNetwork.RoadInput(road, a, b, line.Select(p => p + origin).ToArray(), road.width, road.oneWay, SpeedOf(road.kind)));
        }
        return TrafficNetwork.Of(roads, nodes);
    }

    /// <summary>How fast traffic drives a road of the kind: town speed on streets and avenues, 30 km/h on a lane, 90 on a highway.</summary>
    public static float SpeedOf(RoadKind kind) => kind switch
    {
        RoadKind.Lane => 8.3f,
        RoadKind.Highway => 25f,
        _ => TrafficNetwork.DefaultSpeed,
    };

    /// <summary>A cheap fingerprint of the graph's roads: it changes when any road is made, removed or rebuilt.</summary>
    static long Signature(KeloGraph graph)
    {
        long s = graph.masterGraph.Count * 1_000_003L + graph.roads.Count;
        foreach (var obj in graph.roads)
            if (obj.IsAlive() && obj.GetComponent<KeloRoad>() is { Filter.SharedMesh: { } mesh })
                s = s * 31 + mesh.Version;
        return s;
    }

    protected override void Update()
    {
        if (!graph.IsAlive())
            graph = FindObjectOfType<KeloGraph>();
        if (Input.GetKeyDown(KeyCode.T) && !Tools.DesignerTool.ControlHeld)
        {
            SetOn(!On);
            if (graph?.designer is KeloDesigner d)
                d.ShowLogs(On ? "Traffic on" : "Traffic off");
        }
        if (!On || !graph.IsAlive())
        {
            if (bodies.Count > 0)
                Sync();
            return;
        }
        var now = Signature(graph!);
        if (sim is null || now != signature)
        {
            var net = NetworkOf(graph!);
            if (sim is null)
                sim = new TrafficSim(net, seed: 7);
            else
                sim.Rebuild(net);
            signature = now;
            defaultCount = DefaultCount(graph!);
        }
        sim.SetCount(Wanted);
        // A long frame is taken in short steps, at most a quarter second of driving a frame.
        var dt = System.Math.Min(Time.DeltaTime, 0.25f);
        while (dt > 1e-4f)
        {
            var step = System.Math.Min(dt, 0.05f);
            sim.Step(step);
            dt -= step;
        }
        Sync();
    }

    /// <summary>One body a car, placed where its car is; spare ones are put away.</summary>
    void Sync()
    {
        var cars = Cars;
        // Where the player's car is while it drives.
        Vector3? player = graph?.designer is KeloDesigner { fpsCam: { ActiveInHierarchy: true } driven } ? driven.Transform.Position : null;
        if (cars.Count > 0 && templates.Count == 0)
            MakeTemplates();
        while (bodies.Count < cars.Count)
        {
            var look = cars[bodies.Count].Look % templates.Count;
            bodies.Add(Instantiate(templates[look], holder!.Transform));
            looks.Add(look);
        }
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (i >= cars.Count)
            {
                body.SetActive(false);
                continue;
            }
            var car = cars[i];
            var look = car.Look % templates.Count;
            if (looks[i] != look)
            {
                // The body of another look (cars left and others came): this place gets the car's.
                Destroy(body);
                bodies[i] = body = Instantiate(templates[look], holder!.Transform);
                looks[i] = look;
            }
            var yaw = MathF.Atan2(car.Direction.X, car.Direction.Z);
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            // Solid only near the player's car: the rest need no body in the simulation.
            var solid = player is { } p && Vector3.DistanceSquared(p, car.Position) < SolidRadius * SolidRadius;
            var rb = body.GetComponent<Rigidbody>();
            if (rb is not null && rb.Enabled != solid)
            {
                rb.Enabled = solid;
                if (body.GetComponent<BoxCollider>() is { } box)
                    box.Enabled = solid;
            }
            if (!body.ActiveSelf || !solid || rb is null)
            {
                body.Transform.SetPositionAndRotation(car.Position, rotation);
                body.SetActive(true);
                continue;
            }
            rb.MovePosition(car.Position);
            rb.MoveRotation(rotation);
        }
    }

    void MakeTemplates()
    {
        holder ??= new SceneObject("Traffic");
        foreach (var look in CarModels.Cars)
        {
            // Coarse bodies: three hundred cars of a few hundred triangles each.
            var t = CarModels.Build(look, physical: false, "Traffic " + look.Name, cellSize: TrafficCell);
            t.Transform.Parent = holder.Transform;
            // A box the player's car bumps into; kinematic, so the traffic drives on.
            t.AddComponent<BoxCollider>(b =>
            {
                b.Size = new Vector3(look.Body.X, look.Body.Y + look.Cabin.Y + look.WheelRadius, look.Body.Z);
                b.Center = new Vector3(0, b.Size.Y / 2, 0);
                b.Enabled = false;
            });
            t.AddComponent<Rigidbody>(r =>
            {
                r.IsKinematic = true;
                r.Mass = 1200;
                r.Enabled = false;
            });
            t.SetActive(false);
            templates.Add(t);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var b in bodies)
            if (b.IsAlive())
                Destroy(b);
        bodies.Clear();
        looks.Clear();
        if (holder.IsAlive())
            Destroy(holder!);
    }
}
