/*
 * Builds a demonstration scene in code and holds the three behaviours that keep it moving. Build
 * sets up camera, sun, floor and shapes, mostly through Shape, then attaches Spin, BillboardRing
 * and DemoOverlay to their objects. After that the per-frame work sits in the behaviours: Spin
 * turns its transform in Update, BillboardRing hands billboards to the render queue when Collect
 * is called, and DemoOverlay submits lines and overlay items in OnPostRender. BillboardRing is
 * reached through the host's IRenderable registry, so it takes part only between OnEnable and
 * OnDisable.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Raylib;

/// <summary>
/// A small scene that shows the renderer's pieces in one picture: a floor, lit coloured shapes
/// (one textured, one transparent), a spinning cube, world axes drawn as lines (x red, y green,
/// z blue), a ring of billboards and an overlay panel with text. Build it with
/// <c>host.Scenes.LoadNow("RenderingDemo", RenderingDemo.Build)</c> or register it as a scene.
/// </summary>
public static class RenderingDemo
{
    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55;
            c.BackgroundColor = new Color(0.35f, 0.55f, 0.8f);
        });
        // The position is set before LookAt because the direction to the target depends on where
        // the camera stands.
        camera.Transform.Position = new Vector3(-3.5f, 5f, -9f);
        camera.Transform.LookAt(new Vector3(0.5f, 0.5f, 0.5f));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>(l => l.Ambient = 0.35f);
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        var floor = Primitives.Create(PrimitiveType.Plane, "Floor");
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Floor", new Color(0.45f, 0.55f, 0.4f));
        floor.Transform.LocalScale = new Vector3(2, 1, 2);

        Shape(PrimitiveType.Cube, "Red Cube", new Color(0.85f, 0.2f, 0.15f), new Vector3(-2.5f, 0.5f, 0));
        Shape(PrimitiveType.Cube, "Blue Cube (far)", new Color(0.2f, 0.35f, 0.9f), new Vector3(0, 0.5f, 3f));
        Shape(PrimitiveType.Sphere, "Yellow Sphere", new Color(0.95f, 0.8f, 0.2f), new Vector3(0, 0.5f, 0));
        Shape(PrimitiveType.Cylinder, "Green Cylinder", new Color(0.25f, 0.75f, 0.35f), new Vector3(2.5f, 1f, 0)).Transform.LocalScale = Vector3.One;
        Shape(PrimitiveType.Cone, "Orange Cone", new Color(1f, 0.55f, 0.15f), new Vector3(2.5f, 0.5f, 2.5f));
        Shape(PrimitiveType.Capsule, "White Capsule", new Color(0.9f, 0.9f, 0.9f), new Vector3(-2.5f, 1f, 2.5f));

        var checker = new Texture("Checker", 8, 8);
        // Texels whose x + y is even are white and the others dark grey: (0,0) is white, (1,0)
        // grey, (1,1) white again.
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                checker.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.White : new Color(0.2f, 0.2f, 0.2f));
        // One red pixel at the top-left of the image: it must show at the top-left of the cube's faces.
        checker.SetPixel(0, 0, Color.Red);
        checker.Apply();
        // White leaves the checker's own colours unchanged, since the surface shader multiplies
        // texture by material colour.
        var textured = Shape(PrimitiveType.Cube, "Checker Cube", Color.White, new Vector3(-1.2f, 0.5f, -2.2f));
        textured.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = checker;

        // The alpha of 0.4 goes together with the Transparent blend mode set below on this shape's
        // own material.
        var glass = Shape(PrimitiveType.Cube, "Glass Cube", new Color(0.3f, 0.9f, 1f, 0.4f), new Vector3(1.2f, 0.6f, -2.2f));
        glass.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        glass.GetComponent<MeshRenderer>()!.SharedMaterial!.Blend = BlendMode.Transparent;

        var spinner = Shape(PrimitiveType.Cube, "Spinner", new Color(0.7f, 0.3f, 0.85f), new Vector3(0, 2.3f, 1.5f));
        spinner.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        spinner.AddComponent<Spin>();

        var sparks = new SceneObject("Sparks");
        sparks.AddComponent<BillboardRing>();
        sparks.Transform.Position = new Vector3(0, 1.6f, 0);

        new SceneObject("Overlay").AddComponent<DemoOverlay>();
    }

    /// <summary>
    /// Gives each shape a new Material, so Build can later change the texture or blend mode of one
    /// shape without altering another. The object is returned for such changes.
    /// </summary>
    static SceneObject Shape(PrimitiveType type, string name, Color color, Vector3 position)
    {
        var so = Primitives.Create(type, name);
        so.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(name, color);
        so.Transform.Position = position;
        return so;
    }

    sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaling by the frame time keeps the turning speed independent of the frame rate: 60 per
        /// second about y, so a frame of 0.02 s adds 1.2.
        /// </summary>
        protected internal override void Update() => Transform.Rotate(new Vector3(0, 60 * Time.DeltaTime, 0));
    }

    /// <summary>A ring of additive billboards, standing in for a particle system.</summary>
    sealed class BillboardRing : Behaviour, IRenderable
    {
        /// <summary>
        /// Remembers the host whose registry holds this ring, so OnDisable removes it from the same
        /// registry it was added to, whatever Host returns by then. Null means not registered.
        /// </summary>
        [NonSerialized]
        Hosting.GameHost? registeredIn;

        public int Layer => SceneObject.Layer;

        /// <summary>
        /// Spaces 24 billboards evenly round a circle of radius 1.4 centred on the object. Adding
        /// the time to the angle turns the ring by one radian a second, about 6.3 s a lap, and the
        /// tripled angle gives three waves of height 0.2 per lap. With i = 6 at time 0 the angle is
        /// a quarter turn, so the offset is (0, -0.2, 1.4).
        /// </summary>
        void IRenderable.Collect(RenderQueue queue, in CameraView view)
        {
            var batch = queue.AddBillboards(null, BlendMode.Additive, 1);
            var t = Time.TimeSinceStart;
            for (var i = 0; i < 24; i++)
            {
                var a = MathF.Tau * i / 24 + t;
                var p = Transform.Position + new Vector3(MathF.Cos(a) * 1.4f, MathF.Sin(a * 3) * 0.2f, MathF.Sin(a) * 1.4f);
                batch.Items.Add(new Billboard(p, 0.45f, 0, new Color(1f, 0.6f, 0.2f, 0.9f)));
            }
        }

        protected internal override void OnEnable()
        {
            // With no host both calls do nothing, and OnDisable then finds null and does nothing
            // either.
            registeredIn = Host;
            registeredIn?.Registry<IRenderable>().Add(this);
        }

        protected internal override void OnDisable()
        {
            registeredIn?.Registry<IRenderable>().Remove(this);
            registeredIn = null;
        }
    }

    sealed class DemoOverlay : Behaviour
    {
        /// <summary>
        /// Submits the axes and panel afresh on each call, which also keeps the frame number
        /// current. The panel's fill comes first, then its outline and text. Host must be set here,
        /// as it is dereferenced without a check.
        /// </summary>
        protected internal override void OnPostRender()
        {
            Lines.Draw(Vector3.Zero, Vector3.UnitX * 2, Color.Red);
            Lines.Draw(Vector3.Zero, Vector3.UnitY * 2, Color.Green);
            Lines.Draw(Vector3.Zero, Vector3.UnitZ * 2, Color.Blue);
            var overlay = Host!.Frame.Overlay;
            overlay.FillRect(new Rect(10, 10, 330, 78), new Color(0, 0, 0, 0.6f));
            overlay.RectOutline(new Rect(10, 10, 330, 78), Color.White, 2);
            overlay.Text(new Rect(10, 14, 330, 30), "Loft rendering demo", 20, Color.White, TextAnchor.UpperCenter);
            // Inset by 10 on the left and right of the panel, and ending at y = 84, inside its
            // lower edge at 88.
            overlay.Text(new Rect(20, 44, 310, 40), "x red, y green, z blue\nframe " + Time.FrameCount, 10, Color.Yellow, TextAnchor.MiddleLeft);
        }
    }
}
