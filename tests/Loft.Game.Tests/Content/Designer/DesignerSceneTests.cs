/*
 * Plays the designer scene headless, through clicks, key presses and stepped frames, then checks
 * what that leaves in the graph, the terrain, the car and the camera. Each test owns its host and
 * keeps one order: register the scenes, load "Designer", step so that its objects exist, and only
 * then look them up by type. The two tests that need a city click the grid button and step until
 * showGridProgress drops, since the grid is built over many frames and the graph is only complete
 * after that.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Terrain;
using Loft.Game.Content;
using Loft.Game.Designer;
using Loft.Game.Tests.Designer;

namespace Loft.Game.Tests.Content.Designer;

/// <summary>The designer scene as the game builds it.</summary>
public class DesignerSceneTests
{
    [Fact]
    public void TheDesignerSceneBuildsAGridCityFromItsButton()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Scenes);
        Assert.Equal(3, GameScenes.Names.ToList().IndexOf("Designer"));
        host.Scenes.LoadScene("Designer");
        host.Step(3);
        var designer = EngineObject.FindObjectOfType<KeloDesigner>()!;
        Assert.Equal("Node", designer.curState);
        var r = designer.gridButton;
        // The button's rectangle and the host's click count y from opposite edges of the screen.
        // Without the flip the click would land at the mirrored height and miss the button, which
        // the next assertion would show.
        host.Click(r.Center.X, host.ScreenHeight - r.Center.Y);
        Assert.True(designer.showGridProgress, string.Join("\n", host.Logger.Lines.Select(l => l.Message)));
        Assert.True(host.StepUntil(() => !designer.showGridProgress, 2000));
        Assert.True(designer.graph!.cells.Count > 0, string.Join("\n", host.Logger.Lines.Select(l => l.Message).TakeLast(30)));
        Assert.Equal(100, designer.gridProgress);
        // The counts fit one square grid: 9 x 9 = 81 crossings enclose 8 x 8 = 64 cells, and 9
        // rows plus 9 columns of 8 links each make the 144 paths expected in the log further down.
        Assert.Equal(81, designer.graph!.masterGraph.Count);
        Assert.Equal(64, designer.graph.cells.Count);
        Assert.All(designer.graph.cells, c => Assert.NotEmpty(c.keloLots));
        Assert.DoesNotContain(host.Logger.Lines, l => l.Level == LogLevel.Error);

        // On the scene's own hills no road or crossing surface lies under the ground, between its corners either.
        var terrain = EngineObject.FindObjectOfType<Terrain>()!;
        var surfaces = designer.graph.roads
            .Concat(designer.graph.masterGraph.Select(n => n.nodeObject!.Transform.Find(KeloNode.IntersectionName)!.SceneObject));
        // Points are moved by the object's position alone, so this holds only for surfaces that
        // are neither turned nor scaled. Under is ground height minus point height: ground at 5.00
        // over a point at 4.97 gives 0.03, which is buried and past the 0.02 allowed.
        var worst = surfaces.SelectMany(s => DesignerRig.SurfacePoints(s.GetComponent<MeshFilter>()!.SharedMesh!).Select(v => (s.Name, Point: v + s.Transform.Position)))
            .Select(p => (p.Name, p.Point, Under: terrain.SampleWorldHeight(p.Point) - p.Point.Y)).MaxBy(p => p.Under);
        Assert.True(worst.Under < 0.02f, $"{worst.Name} at {worst.Point} is {worst.Under:0.000} m under the ground");

        // The flag is only a request; the step after it does the fitting, so the ground must not
        // be sampled before that step.
        designer.updateTerrain = true;
        host.Step();
        Assert.True(host.Logger.Contains(LogLevel.Info, "Upated All Paths: 144"));

        // Fitting the ground to the roads brings it down under their whole surfaces: at this
        // terrain's sample spacing a few points between samples still sit a little under.
        var fitted = new[]
        {
            (Kind: "road", Set: designer.graph.roads),
            (Kind: "crossing", Set: designer.graph.masterGraph.Select(n => n.nodeObject!.Transform.Find(KeloNode.IntersectionName)!.SceneObject).ToList()),
        };
        // Roads and crossings are judged apart, so that a bad share in one kind is not averaged
        // away by the points of the other.
        foreach (var (kind, set) in fitted)
        {
            var under = set.SelectMany(o => DesignerRig.SurfacePoints(o.GetComponent<MeshFilter>()!.SharedMesh!).Select(v => v + o.Transform.Position))
                .Select(p => terrain.SampleWorldHeight(p) - p.Y).ToList();
            // The cast matters: in whole numbers 30 / 400 would be 0 and pass, where the true
            // share of 0.075 fails.
            var share = under.Count(u => u > 0.02f) / (double)under.Count;
            Assert.True(share < 0.01, $"after fitting, {share:P1} of the {kind} surfaces' points are under the ground");
            Assert.True(under.Max() < 1f, $"after fitting, a {kind} surface is {under.Max():0.00} m under the ground");
        }
    }

    [Fact]
    public void TheCarDrivesStraightOnFromItsStartOverTheRoadsAndTheTerrainsEdgeHoldsItIn()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("Designer");
        host.Step(3);
        var designer = EngineObject.FindObjectOfType<KeloDesigner>()!;
        var terrain = EngineObject.FindObjectOfType<Terrain>()!;
        var r = designer.gridButton;
        host.Click(r.Center.X, host.ScreenHeight - r.Center.Y);
        Assert.True(host.StepUntil(() => !designer.showGridProgress, 2000));

        host.PressKey(KeyCode.F);
        host.Step();
        host.ReleaseKey(KeyCode.F);
        var car = designer.fpsCam!;
        Assert.True(car.ActiveSelf);
        // Start and heading are taken before W goes down. Progress is then the projection on that
        // heading, so sliding sideways earns nothing.
        var start = car.Transform.Position;
        var heading = Vector3.Transform(Vector3.UnitZ, car.Transform.Rotation);
        host.Step(50);
        // Straight on along the road it starts on (by the view's centre), over the crossings.
        host.PressKey(KeyCode.W);
        // At 50 steps a second this is 5 s, so passing 80 m takes an average of over 16 m/s, stops
        // at crossings included.
        host.Step(250);
        Assert.True(Vector3.Dot(car.Transform.Position - start, heading) > 80, "the car stopped at " + car.Transform.Position);
        Assert.True(Vector3.Dot(car.GetComponent<Rigidbody>()!.Velocity, heading) > 20);

        // On the westernmost road, turned to the terrain's west edge 60 m away, and driven on for 10 s.
        var body = car.GetComponent<Rigidbody>()!;
        body.Position = designer.spawnPoint!.Position;
        // A yaw of -90 degrees turns the car's forward axis from +z to -x, which is west. W is
        // still held from the stretch before, so the car drives off by itself.
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        host.Step(500);
        var p = car.Transform.Position;
        // Below the range the car has gone through the edge; above it, it never got there. The
        // height check after this catches a car that stayed in range but dropped through the
        // ground.
        Assert.InRange(p.X, -Loft.Game.Content.Designer.DesignerScene.TerrainSize / 2, -Loft.Game.Content.Designer.DesignerScene.TerrainSize / 2 + 5);
        Assert.True(p.Y > terrain.SampleWorldHeight(p) - 1f, "the car fell off the ground at " + p);
        host.ReleaseKey(KeyCode.W);

        host.PressKey(KeyCode.R);
        host.Step();
        host.ReleaseKey(KeyCode.R);
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.5f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void TheDesignerOpensOnAViewOfTheWholeTerrain(int width, int height)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, Seed = 1, Width = width, Height = height });
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("Designer");
        host.Step(30);
        var terrain = EngineObject.FindObjectOfType<Terrain>()!;
        var camera = Engine.Rendering.Camera.Main!;
        const float half = Loft.Game.Content.Designer.DesignerScene.TerrainSize / 2;
        foreach (var (x, z) in new[] { (-half, -half), (half, -half), (half, half), (-half, half) })
        {
            var corner = new Vector3(x, 0, z);
            corner.Y = terrain.SampleWorldHeight(corner);
            var s = camera.WorldToScreenPoint(corner);
            // Z must be checked as well, because a point behind the camera can still project to x
            // and y within the screen.
            Assert.True(s.Z > 0 && s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height, $"the corner {corner} is at {s}, off the screen");
        }
    }
}
