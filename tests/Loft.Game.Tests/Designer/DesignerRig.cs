using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Terrain;
using Loft.Game.Content.Designer;
using Loft.Game.Designer;
using Loft.Game.Designer.Demo;

namespace Loft.Game.Tests.Designer;

/// <summary>
/// A headless designer: the designer's assets, a terrain (flat at height 0 unless a height
/// function is given) on the terrain layer, a design camera rig 300 units up looking straight
/// down, a stand-in car with a spawn point, a graph and a <see cref="KeloDesigner"/>. The
/// designer's Start has run when the constructor returns.
/// </summary>
internal sealed class DesignerRig : IDisposable
{
    public const float Width = 8f;
    public const float Height = 300f;

    public readonly HeadlessHost Host = new();
    public KeloGraph Graph = null!;
    public KeloDesigner Designer = null!;
    public Terrain? Terrain;
    public RTSCamera CameraRig = null!;
    public Camera Camera = null!;
    public SceneObject Car = null!;

    /// <param name="size">Terrain size along x and z, centred on the origin.</param>
    /// <param name="heights">Normalised height (0 … 1 of <paramref name="heightRange"/>) by (u, v) in 0 … 1; flat 0 when null.</param>
    /// <param name="configure">Changes the designer's configuration before its Start.</param>
    public DesignerRig(float size = 1000f, Func<float, float, float>? heights = null, float heightRange = 20f,
        int resolution = 65, bool terrain = true, Action<KeloDesigner>? configure = null)
    {
        Host.Load(_ =>
        {
            DesignerContent.Register();
            if (terrain)
                Terrain = MakeTerrain(size, heights, heightRange, resolution);

            var rig = new SceneObject("Design Camera");
            rig.Transform.Position = new Vector3(0, Height, 0);
            CameraRig = rig.AddComponent<RTSCamera>(c => c.cameraDistance = Height);
            var cam = rig.CreateChild("Main Camera");
            cam.Tag = Tags.MainCamera;
            cam.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            Camera = cam.AddComponent<Camera>(c => c.FarClipPlane = 5000);
            cam.AddComponent<Loft.Engine.Audio.AudioListener>();

            var spawn = new SceneObject("Spawn");
            spawn.Transform.Position = new Vector3(5, 2, 5);
            Car = new SceneObject("Car");
            Car.SetActive(false);

            Graph = new SceneObject("Graph").AddComponent<KeloGraph>();
            Designer = new SceneObject("Designer").AddComponent<KeloDesigner>(d =>
            {
                d.roadWidth = Width;
                d.nodeScale = 3f;
                d.roadSegmentLength = 5;
                d.flattenAmount = 2;
                d.fpsCam = Car;
                d.spawnPoint = spawn.Transform;
                configure?.Invoke(d);
            });
        });
        Host.Step();
    }

    public static Terrain MakeTerrain(float size, Func<float, float, float>? heights, float heightRange, int resolution)
    {
        var data = new TerrainData(resolution, new Vector3(size, heightRange, size));
        if (heights is not null)
        {
            var h = new float[resolution, resolution];
            for (var yi = 0; yi < resolution; yi++)
                for (var xi = 0; xi < resolution; xi++)
                    h[yi, xi] = heights(xi / (float)(resolution - 1), yi / (float)(resolution - 1));
            data.SetHeights(0, 0, h);
        }
        var t = new SceneObject("Terrain") { Tag = "Terrain", Layer = LayerMask.NameToLayer("Terrain") };
        t.Transform.Position = new Vector3(-size / 2, 0, -size / 2);
        var terrain = t.AddComponent<Terrain>(c => c.TerrainData = data);
        t.AddComponent<TerrainCollider>();
        return terrain;
    }

    /// <summary>Clicks the designer panel's button (or toggle) with this caption, as the pointer would.</summary>
    public void Press(string caption) => Press(Designer.Panel.ButtonFor(caption), caption);

    /// <summary>Clicks a button of the retained UI in its middle.</summary>
    public void Press(Loft.Engine.UI.UiButton? b, string name = "button")
    {
        Xunit.Assert.True(b is not null && b.SceneObject.ActiveInHierarchy, $"no {name} is shown");
        var r = b!.ScreenRect;
        Host.Click(r.Center.X, Host.ScreenHeight - r.Center.Y);
    }

    /// <summary>Where a world point shows on the screen (pixels, origin bottom-left).</summary>
    public Vector2 Screen(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses a mouse button over a world point for one frame and releases it the next, with keys held.</summary>
    public void ClickAt(Vector3 world, int button = 0, params KeyCode[] held)
    {
        foreach (var k in held)
            Host.Feed.KeysHeld.Add(k);
        var s = Screen(world);
        // The pointer arrives a frame ahead, as a real one does: the panel test of the last GUI pass
        // (which blocks scene clicks) then sees where the click is.
        Host.MoveMouse(s.X, s.Y);
        Host.Step();
        Host.Click(s.X, s.Y, button);
        foreach (var k in held)
            Host.ReleaseKey(k);
    }

    public void RightClickAt(float x, float z) => ClickAt(Ground(x, z), 1);

    public void LeftClickAt(float x, float z, bool control = false) =>
        ClickAt(Ground(x, z), 0, control ? [KeyCode.LeftControl] : []);

    public Vector3 Ground(float x, float z) => new(x, Terrain?.SampleWorldHeight(new Vector3(x, 0, z)) ?? 0, z);

    public KeloNode? NodeNamed(string name) => Graph.masterGraph.Find(n => n.name == name);

    public bool Logged(LogLevel level, string text) => Host.Logger.Contains(level, text);

    /// <summary>Points to check a surface by: each triangle's corners, edge midpoints and centre, in the mesh's frame.</summary>
    public static IEnumerable<Vector3> SurfacePoints(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            foreach (var p in new[] { a, b, c, (a + b) / 2, (b + c) / 2, (a + c) / 2, (a + b + c) / 3 })
                yield return p;
        }
    }

    public void Dispose() => Host.Dispose();
}
