/*
 * Setup builds the routes in a headless host and steps it until each holds its full number of
 * vehicles, so OneFrame measures steady driving and no spawning. Route lays out one circuit and
 * sets its spawn rules. The traffic registry is a static instance, so it is cleared before the
 * scene is built and again on cleanup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Game.Traffic;
using Loft.Platform;
using TrafficRegistry = Loft.Game.Traffic.Traffic;

namespace Loft.Benchmarks.Traffic;

/// <summary>
/// One frame of background traffic: 20 closed 12-waypoint routes with 3 vehicles each, every
/// vehicle tracking its route and driving along it (the routes are full, so no more spawn).
/// </summary>
[MemoryDiagnoser]
public class TrafficBenchmarks : IDisposable
{
    HeadlessHost host = null!;

    [Params(20)]
    public int Routes { get; set; }

    [Params(3)]
    public int VehiclesPerRoute { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        TrafficRegistry.Instance = null;
        host = new HeadlessHost();
        WaypointRoute[] routes = [];
        host.Load(_ =>
        {
            var template = SceneObject.CreateTemplate("Bot");
            template.AddComponent<WaypointProgressTracker>(t => t.LookAheadForTarget = 5);
            template.AddComponent<WaypointDriver>(d => d.Speed = 7);
            new SceneObject("Traffic").AddComponent<TrafficRegistry>(t =>
            {
                t.isEnable = true;
                t.botsPrefabs = [template];
            });
            routes = Enumerable.Range(0, Routes).Select(r => Route(r, template)).ToArray();
        });
        // Spawning is spread over the delay; run until every route is full.
        host.StepUntil(() => routes.All(r => r.itemList.Count == VehiclesPerRoute), 60 * 10);
        // The stepping above is bounded, so the condition is tested again: a partly filled scene
        // would give figures for a lighter load.
        if (!routes.All(r => r.itemList.Count == VehiclesPerRoute))
            throw new InvalidOperationException("the routes did not fill up");
    }

    WaypointRoute Route(int index, SceneObject template)
    {
        var so = new SceneObject($"Route {index}");
        // Five routes to a row, 50 units apart: route 7 is centred at (100, 0, 50).
        var centre = new Vector3(index % 5 * 50, 0, index / 5 * 50);
        for (var i = 0; i < 12; i++)
        {
            var a = i / 12f * MathF.Tau;
            // The waypoints lie on an ellipse with radii of 18 along x and 12 along z, so
            // neighbouring routes stay 14 units apart along x. Waypoint 3 is a quarter turn round,
            // at x + 18.
            so.CreateChild($"Waypoint {i}").Transform.Position = centre + new Vector3(MathF.Sin(a) * 18, 0, MathF.Cos(a) * 12);
        }
        so.AddComponent<WaypointCircuit>();
        return so.AddComponent<WaypointRoute>(r =>
        {
            // The single spawn point is waypoint 0, so the children must exist before this runs.
            r.spawnPoints = [so.Transform.GetChild(0)];
            r.itemPerRoute = VehiclesPerRoute;
            r.itemSpawnDelay = 2;
        });
    }

    [Benchmark]
    public void OneFrame() => host.Step(1, 1f / 60f);

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        TrafficRegistry.Instance = null;
        GC.SuppressFinalize(this);
    }
}
