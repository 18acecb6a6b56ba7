/*
 * Checks what RenderPass.Collect puts into a RenderFrame: one pass for each enabled camera in
 * order of depth, the meshes its culling mask lets through, the light and the main view. The
 * helpers build cameras and cubes in the current HeadlessHost, so a host must be open before they
 * are called. Collect then fills the frame, and a frame used twice is cleared in between. Two
 * further cases cover the distance a draw is sorted by and when a renderer gets a material of its
 * own.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Rendering;

public class RenderPassTests
{
    /// <summary>
    /// The camera's x is ten times its depth, so a pass can be matched to its camera by position
    /// alone: depth 5 stands at x = 50, depth −1 at −10.
    /// </summary>
    static Camera AddCamera(string name, float depth, int cullingMask, string tag = Tags.Untagged)
    {
        var so = new SceneObject(name) { Tag = tag };
        so.Transform.Position = new Vector3(depth * 10, 0, 0);
        return so.AddComponent<Camera>(c =>
        {
            c.Depth = depth;
            c.CullingMask = cullingMask;
        });
    }

    static MeshRenderer AddCube(string name, int layer)
    {
        var so = Primitives.Create(PrimitiveType.Cube, name);
        so.Layer = layer;
        so.Transform.Position = new Vector3(0, 0, 5);
        return so.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// A renderer is recognised by its world matrix, so cubes that should be told apart must not
    /// stand in the same place. Names come back in the order of the renderers given, not in the
    /// order of the queue.
    /// </summary>
    static string[] NamesIn(CameraPass pass, IEnumerable<MeshRenderer> renderers) =>
        renderers.Where(r => pass.Queue.Meshes.Any(m => m.Model == r.Transform.LocalToWorldMatrix)).Select(r => r.Name).ToArray();

    /// <summary>See-through parts of one object share its origin: they are sorted by where their meshes are.</summary>
    [Fact]
    public void ADrawsDistanceIsToItsMeshesPlaceInTheWorld()
    {
        Mesh At(float z)
        {
            var mesh = new Mesh { Vertices = [new(0, 0, z), new(1, 0, z), new(0, 1, z)] };
            mesh.Triangles = [0, 1, 2];
            return mesh;
        }
        // Both draws use this model, so distances to the object's origin would tie at 100. Only
        // the meshes' own bounds separate them.
        var model = Matrix4x4.CreateTranslation(0, 0, 10);
        var glass = new Material("Glass");
        var camera = Vector3.Zero;

        var near = new MeshDraw(At(-5), glass, model, 0).DistanceSquaredTo(camera);
        var far = new MeshDraw(At(5), glass, model, 0).DistanceSquaredTo(camera);

        // The centres of the meshes' bounds, (0.5, 0.5, 5) and (0.5, 0.5, 15) in the world.
        Assert.Equal(25.5f, near, 3);
        Assert.Equal(225.5f, far, 3);
    }

    [Fact]
    public void CamerasDrawByDepthAndEachSeesOnlyItsLayers()
    {
        using var host = new HeadlessHost();
        // Bit n of the mask lets layer n through: 1 << 5 sees layer 5 alone, ~(1 << 5) all but
        // that one, and −1 every layer. The cameras are added out of depth order, so creation
        // order cannot pass for the sorted one.
        var ui = AddCamera("UI", depth: 5, cullingMask: 1 << 5);
        var main = AddCamera("Main", depth: 0, cullingMask: ~(1 << 5), Tags.MainCamera);
        var background = AddCamera("Background", depth: -1, cullingMask: 1 << 8);
        // Were it not disabled, this camera would add a fourth pass between Main and UI.
        AddCamera("Off", depth: 1, cullingMask: -1).Enabled = false;
        var renderers = new[] { AddCube("World", 0), AddCube("Button", 5), AddCube("Sky", 8) };
        // Moved off the shared starting place so that NamesIn can tell the three cubes apart.
        renderers[1].Transform.Position = new Vector3(0, 0, 6);
        renderers[2].Transform.Position = new Vector3(0, 0, 7);
        var frame = new RenderFrame();

        RenderPass.Collect(host, frame);

        Assert.Equal(3, frame.Passes.Count);
        Assert.Equal([background.GetView().Position, main.GetView().Position, ui.GetView().Position], frame.Passes.Select(p => p.View.Position));
        Assert.Equal(["Sky"], NamesIn(frame.Passes[0], renderers));
        Assert.Equal(["World", "Sky"], NamesIn(frame.Passes[1], renderers));
        Assert.Equal(["Button"], NamesIn(frame.Passes[2], renderers));
        // The tag decides here, not the order: the UI camera draws last, yet the main view is
        // Main's.
        Assert.Equal(main.GetView(), frame.MainView);
    }

    [Fact]
    public void WithoutAMainCameraPostRenderLinesUseTheLastCamera()
    {
        using var host = new HeadlessHost();
        AddCamera("Low", 0, -1);
        var high = AddCamera("High", 3, -1);
        var frame = new RenderFrame();

        RenderPass.Collect(host, frame);

        // Neither camera carries the MainCamera tag, so the one drawn last, at depth 3, stands in.
        Assert.Equal(high.GetView(), frame.MainView);
    }

    [Fact]
    public void DisabledRenderersAndObjectsAreNotDrawn()
    {
        using var host = new HeadlessHost();
        AddCamera("Main", 0, -1, Tags.MainCamera);
        var off = AddCube("Off", 0);
        var hidden = AddCube("Hidden", 0);
        AddCube("Shown", 0);
        off.Enabled = false;
        hidden.SceneObject.SetActive(false);
        var frame = new RenderFrame();

        RenderPass.Collect(host, frame);

        // The three cubes stand in the same place, where NamesIn could not separate them, so the
        // draws are counted instead.
        Assert.Single(frame.Passes[0].Queue.Meshes);
    }

    [Fact]
    public void TheFirstEnabledLightLightsTheFrameAndWithoutOneTheDefaultLightIsUsed()
    {
        using var host = new HeadlessHost();
        AddCamera("Main", 0, -1, Tags.MainCamera);
        var sun = new SceneObject("Sun").AddComponent<Light>(l =>
        {
            l.Color = new Color(1, 0.5f, 0.25f);
            l.Intensity = 2;
            l.Ambient = 0.1f;
        });
        // A quarter turn about x swings the forward axis from +z to straight down, the direction
        // expected below.
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        var frame = new RenderFrame();

        RenderPass.Collect(host, frame);

        Assert.True(Vector3.Distance(-Vector3.UnitY, frame.LightDirection) < 1e-5f);
        // The intensity multiplies all four channels, alpha included: (1, 0.5, 0.25, 1) × 2.
        Assert.Equal(new Color(2, 1, 0.5f, 2), frame.LightColor);
        Assert.Equal(0.1f, frame.Ambient);

        sun.Enabled = false;
        frame.Clear();
        RenderPass.Collect(host, frame);
        // A fresh frame holds the default light, so the comparison does not depend on what that
        // default is.
        Assert.Equal(new RenderFrame().LightDirection, frame.LightDirection);
    }

    /// <summary>
    /// A renderable that fails on every collect. It enters itself in the host's registry when
    /// enabled, which is how the pass comes to call it.
    /// </summary>
    sealed class Broken : Component, IRenderable
    {
        public int Layer => 0;

        public void Collect(RenderQueue queue, in CameraView view) => throw new InvalidOperationException("no mesh today");

        protected internal override void OnEnable() => Host!.Registry<IRenderable>().Add(this);
    }

    [Fact]
    public void ARenderableThatThrowsIsReportedOnceAndTheRestStillDraws()
    {
        using var host = new HeadlessHost();
        AddCamera("Main", 0, -1, Tags.MainCamera);
        new SceneObject("Bad").AddComponent<Broken>();
        AddCube("Good", 0);
        var frame = new RenderFrame();

        RenderPass.Collect(host, frame);
        frame.Clear();
        // The second collect throws again, so the single log entry below shows that the report is
        // not repeated each frame.
        RenderPass.Collect(host, frame);

        Assert.Single(frame.Passes[0].Queue.Meshes);
        Assert.Equal(1, host.Logger.Count(LogLevel.Error, "'Bad'"));
    }

    [Fact]
    public void MaterialReadsCopySharedMaterialsAndCopiesOfObjectsGetTheirOwn()
    {
        using var host = new HeadlessHost();
        var a = AddCube("A", 0);
        var b = AddCube("B", 0);
        Assert.Same(a.SharedMaterial, b.SharedMaterial);

        // Reading Material gives the renderer its own copy, which takes the place of its shared
        // one. The red therefore shows in a.SharedMaterial but not in b's.
        a.Material!.SetColor(Material.ColorProperty, Color.Red);
        var clone = EngineObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        // The clone starts out with the red material, and this read copies it again, so the blue
        // does not reach the object it was cloned from.
        clone.Material!.Color = Color.Blue;

        Assert.Equal(Color.Red, a.SharedMaterial!.Color);
        Assert.Equal(Color.Blue, clone.SharedMaterial!.Color);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f), b.SharedMaterial!.Color);
    }
}
