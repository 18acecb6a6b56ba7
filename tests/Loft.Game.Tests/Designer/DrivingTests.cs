using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.Physics;
using Loft.Game.Content;
using Loft.Game.Designer;
using Loft.Game.Designer.Demo;
using Loft.Game.Designer.Tools;

namespace Loft.Game.Tests.Designer;

/// <summary>The designer's car: it starts on the road nearest the view's centre, its camera keeps out of buildings, buildings stop it.</summary>
public sealed class DrivingTests
{
    static (HeadlessHost Host, KeloDesigner Designer) Scene()
    {
        var host = new HeadlessHost(new HostOptions { Headless = true, Seed = 1 });
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("Designer");
        host.Step(3);
        return (host, EngineObject.FindObjectOfType<KeloDesigner>()!);
    }

    static KeloCell Block(KeloDesigner d, float x0, float z0, float size)
    {
        var g = d.graph!;
        var corners = new[] { new Vector3(x0, 0, z0), new Vector3(x0 + size, 0, z0), new Vector3(x0 + size, 0, z0 + size), new Vector3(x0, 0, z0 + size) }
            .Select(p => g.NewMasterNode(p with { Y = d.terr!.SampleWorldHeight(p) }, d.nodeScale)).ToArray();
        for (var i = 0; i < 4; i++)
            Assert.True(g.ConnectNodes(corners[i], corners[(i + 1) % 4], d.roadWidth, d.roadSegmentLength, d.flattenAmount));
        d.UpdateSideWalk();
        return g.cells.Single();
    }

    [Fact]
    public void TheCarStartsOnTheRoadNearestTheViewsCentreOnItsRightSideFacingAlongItAndRPutsItBack()
    {
        var (host, d) = Scene();
        using var _ = host;
        // The view looks at the ground under the middle of the screen; a road runs west to east 40 m north of it.
        var ray = d.designCam!.ScreenPointToRay(new Vector2(host.ScreenWidth / 2f, host.ScreenHeight / 2f));
        Assert.True(Physics.Raycast(ray, out var centre, float.PositiveInfinity, d.roadMask));
        var g = d.graph!;
        var west = g.NewMasterNode(new Vector3(centre.Point.X - 100, 0, centre.Point.Z + 40), d.nodeScale);
        var east = g.NewMasterNode(new Vector3(centre.Point.X + 100, 0, centre.Point.Z + 40), d.nodeScale);
        var far = g.NewMasterNode(new Vector3(centre.Point.X - 100, 0, centre.Point.Z + 200), d.nodeScale);
        Assert.True(g.ConnectNodes(west, east, d.roadWidth, d.roadSegmentLength, d.flattenAmount));
        Assert.True(g.ConnectNodes(west, far, d.roadWidth, d.roadSegmentLength, d.flattenAmount));
        host.Step();

        host.PressKey(KeyCode.F);
        host.Step();
        host.ReleaseKey(KeyCode.F);
        var car = d.fpsCam!;
        Assert.True(car.ActiveSelf);
        var start = car.Transform.Position;
        var road = g.FindRoad(KeloEdge.NameOf(west, east))!.GetComponent<KeloRoad>()!;
        var heading = Vector3.Normalize(east.position - west.position) with { Y = 0 };
        // On the road's right-hand half (south of its line, facing east), a quarter width from the middle.
        Assert.Equal(centre.Point.X, start.X, 1f);
        Assert.Equal(centre.Point.Z + 40 - road.width / 4, start.Z, 0.5f);
        var forward = Vector3.Transform(Vector3.UnitZ, car.Transform.Rotation);
        Assert.True(Vector3.Dot(forward, heading) > 0.99f, $"facing {forward}");

        host.Feed.KeysHeld.Add(KeyCode.W);
        host.Step(90);
        host.ReleaseKey(KeyCode.W);
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 5f);
        host.PressKey(KeyCode.R);
        host.Step();
        host.ReleaseKey(KeyCode.R);
        Assert.Equal(start.X, car.Transform.Position.X, 0.5f);
        Assert.Equal(start.Z, car.Transform.Position.Z, 0.5f);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, car.Transform.Rotation), heading) > 0.99f);
    }

    [Fact]
    public void BuildingsAreStaticCollidersThatStopTheCarAndPullTheCameraIn()
    {
        var (host, d) = Scene();
        using var _ = host;
        d.graph!.buildingType = KeloGraph.BuildingType.Downtown; // towers, taller than the camera stands
        var cell = Block(d, -60, -60, 120);
        host.Step();
        // The southernmost building, so the car comes at it from outside the block.
        var lot = cell.keloLots.Where(l => l.building is not null).MinBy(l => l.Centre.Z)!;
        var building = lot.building!;
        var boxes = building.GetComponentsInChildren<BoxCollider>().ToList();
        Assert.NotEmpty(boxes);
        Assert.Null(building.GetComponentInParent<Rigidbody>());

        // The car 30 m from the building, heading for it.
        var car = d.fpsCam!;
        d.Driving.Switch();
        var target = boxes[0].Transform.Position;
        var approach = new Vector3(target.X, 0, target.Z - 30);
        approach.Y = d.terr!.SampleWorldHeight(approach) + DrivingModeLift;
        Put(car, approach, Quaternion.Identity);
        host.Feed.KeysHeld.Add(KeyCode.W);
        host.Step(240);
        host.ReleaseKey(KeyCode.W);
        var bounds = boxes[0].Bounds;
        Assert.True(car.Transform.Position.Z > approach.Z + 10, $"the car at {car.Transform.Position} did not drive from {approach}");
        Assert.True(car.Transform.Position.Z < target.Z, $"the car at {car.Transform.Position} drove through the building at {target}");
        Assert.False(Inside(boxes[0], car.Transform.Position));

        // Backed up against the building, the chase camera stays out of it: pulled in along its line of sight.
        var chase = car.GetComponentInChildren<ChaseCamera>()!;
        // Facing away, its camera's place behind it in the building.
        var backed = new Vector3(target.X, 0, bounds.Min.Z - 4f);
        Put(car, backed with { Y = d.terr.SampleWorldHeight(backed) + DrivingModeLift }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        host.Step();
        var camera = chase.Transform.Position;
        Assert.False(boxes.Any(b => Inside(b, camera)), $"the camera at {camera} is inside the building");
        Assert.True(Vector3.Distance(camera, car.Transform.Position) < chase.Offset.Length(), $"the camera was not pulled in: {camera}, car {car.Transform.Position}, forward {Vector3.Transform(Vector3.UnitZ, car.Transform.Rotation)}, chase local {chase.Transform.LocalPosition}");
        Assert.True(camera.Y > d.terr.SampleWorldHeight(camera), "the camera is under the ground");
    }

    const float DrivingModeLift = DrivingMode.StartLift;

    static void Put(SceneObject car, Vector3 at, Quaternion facing)
    {
        car.Transform.Position = at;
        car.Transform.Rotation = facing;
        var body = car.GetComponent<Rigidbody>()!;
        body.Position = at;
        body.Rotation = facing;
        body.Velocity = Vector3.Zero;
    }

    /// <summary>Whether a point lies in a unit-cube part's box.</summary>
    static bool Inside(BoxCollider box, Vector3 p)
    {
        var local = box.Transform.InverseTransformPoint(p);
        return MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Y) <= 0.5f && MathF.Abs(local.Z) <= 0.5f;
    }
}
