/*
 * Checks how a route releases vehicles: when they come, how many, and with which circuit. Each
 * test calls Build once to load a scene into the headless host, then steps frames and reads the
 * route's itemList. Build's load callback fills route, marker and traffic, so a test must not use
 * them earlier. Time passes only through host.Step, which lets the tests count frames.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;
using Loft.Game.Traffic;
using Loft.Platform;
using TrafficRegistry = Loft.Game.Traffic.Traffic;

namespace Loft.Game.Tests.Traffic;

public sealed class TrafficTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Stays null when Build leaves traffic out; only the test that flips the switch dereferences
    /// it.
    /// </summary>
    TrafficRegistry? traffic;
    WaypointRoute route = null!;
    /// <summary>
    /// Renderer of the first waypoint's cube, read as the sample for whether markers show.
    /// </summary>
    MeshRenderer marker = null!;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Lays cube waypoints on the corners of a 30-unit square; the first is both the spawn point
    /// and the watched marker.
    /// </summary>
    void Build(bool withTraffic = true, bool enabled = true, int perRoute = 3, float delay = 5, bool withCircuit = true, bool debug = false)
    {
        host.Load(_ =>
        {
            var template = SceneObject.CreateTemplate("Bot");
            template.AddComponent<WaypointProgressTracker>();
            if (withTraffic)
            {
                traffic = new SceneObject("Traffic").AddComponent<TrafficRegistry>(t =>
                {
                    t.isEnable = enabled;
                    t.debugModeWaypoint = debug;
                    t.botsPrefabs = [template];
                });
            }
            var so = new SceneObject("Route");
            var points = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 30), new Vector3(30, 0, 30), new Vector3(30, 0, 0) };
            foreach (var p in points)
            {
                var w = Primitives.Create(PrimitiveType.Cube, "Waypoint");
                w.Transform.SetParent(so.Transform, false);
                w.Transform.Position = p;
                w.AddComponent<Waypoint>();
            }
            marker = so.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
            if (withCircuit)
                so.AddComponent<WaypointCircuit>();
            route = so.AddComponent<WaypointRoute>(r =>
            {
                r.spawnPoints = [so.Transform.GetChild(0)];
                r.itemPerRoute = perRoute;
                r.itemSpawnDelay = delay;
            });
        });
    }

    [Fact]
    public void TheFirstVehicleComesAtOnceTheNextAfterTheDelayUpToTheLimit()
    {
        Build();
        host.Step();
        var first = Assert.Single(route.itemList);
        Assert.Equal("Bot (Clone)", first.Name);
        Assert.Same(route.currentCircuit, first.GetComponent<WaypointProgressTracker>()!.Circuit);

        // 60 frames a second: the delay has added up to 5 s on the 300th frame after the spawn.
        host.Step(298);
        Assert.Single(route.itemList);
        host.Step(3);
        Assert.Equal(2, route.itemList.Count);

        // Twenty more seconds leave time for about four spawns, so a count of three shows the
        // limit holding.
        host.Step(60 * 20);
        Assert.Equal(3, route.itemList.Count);
        Assert.Equal(3, host.Scenes.ActiveScene.RootObjects.Count(o => o.Name == "Bot (Clone)"));
        Assert.False(marker.Enabled);
    }

    [Fact]
    public void SwitchingTrafficOffFreezesTheRouteAndOnResumesIt()
    {
        Build(enabled: false);
        host.Step(600);
        Assert.Empty(route.itemList);
        Assert.False(marker.Enabled);

        traffic!.isEnable = true;
        host.Step();
        Assert.Single(route.itemList);
        // These 120 frames put 2 s on the clock. The 600 frames switched off must add nothing: 120
        // + 170 = 290 stays short of the 300 needed, and 15 more make 305.
        host.Step(120);
        traffic.isEnable = false;
        host.Step(600);
        traffic.isEnable = true;
        host.Step(170);
        Assert.Single(route.itemList);
        host.Step(15);
        Assert.Equal(2, route.itemList.Count);
    }

    /// <summary>
    /// Twelve seconds cover spawns at 0, 5 and 10 s, so the last case reaches three. In the others
    /// the list is empty and the check over its vehicles passes trivially; the count decides.
    /// </summary>
    [Theory]
    [InlineData(false, 3, true, 0)]
    [InlineData(true, 0, true, 0)]
    [InlineData(true, 3, false, 3)]
    public void RoutesWithoutTrafficOrRoomSpawnNothingAndOnesWithoutACircuitStillDo(bool withTraffic, int perRoute, bool withCircuit, int expected)
    {
        Build(withTraffic: withTraffic, perRoute: perRoute, withCircuit: withCircuit);
        host.Step(60 * 12);

        Assert.Equal(expected, route.itemList.Count);
        Assert.All(route.itemList, v => Assert.Null(v.GetComponent<WaypointProgressTracker>()!.Circuit));
        Assert.False(marker.Enabled);
        Assert.DoesNotContain(host.Logger.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The other tests find the marker hidden, even with traffic off or absent.
    /// </summary>
    [Fact]
    public void MarkersStayVisibleWhileDebuggingWaypoints()
    {
        Build(debug: true);
        host.Step();
        Assert.True(marker.Enabled);
    }
}
