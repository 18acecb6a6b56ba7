/*
 * Assembles the menu scene in one pass when the scene manager runs `Build`, which the scene list
 * registers under "Menu". The showcase is built before the cameras because it returns the
 * transform that both camera rigs orbit. The traffic part lays waypoints first, then reads one
 * `WaypointCircuit` for the spawn heading, the spawn delay and both road meshes, so moving the
 * waypoints reshapes all of them together. The interface part wires buttons to loader, link,
 * settings and quit handlers. No mutable state is kept in the class; what happens after the build
 * is driven by the components and click listeners attached here.
 */
using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.Text;
using Loft.Engine.UI;
using Loft.Game.Arena;
using Loft.Game.Content.Ads;
using Loft.Game.Content.Arena;
using Loft.Game.SceneFlow;
using Loft.Game.Traffic;
using Loft.Game.Ui;
using Loft.Platform;
using TrafficRegistry = Loft.Game.Traffic.Traffic;

namespace Loft.Game.Content.Menu;

/// <summary>
/// The main menu: the title, buttons that load the arena and the designer, a store link, the
/// free reward with the coin balance beside it, and behind them a showcase car on a stand that the camera circles while traffic
/// drives a ring road around it. Two camera rigs (wide and tablet screens) and two on-screen
/// buttons that turn the showcase through a virtual axis.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// This and `DesignerScene` are load keys, not captions: `LevelButton` passes them to the
    /// loader, so they must equal the names in the `GameScenes` list. Renaming a scene there means
    /// changing it here too.
    /// </summary>
    public const string ArenaScene = "Arena";
    public const string DesignerScene = "Designer";
    public const string StoreLink = "https://loft-game.example/store";

    /// <summary>The virtual axis the turn buttons feed; the showcase camera reads it with the mouse's.</summary>
    public const string TurnAxis = "Mouse X";

    /// <summary>
    /// Sets both how many vehicles the route holds and how a lap is divided into spawn delays, so
    /// changing it keeps the gaps even.
    /// </summary>
    public const int VehiclesOnRoute = 4;
    /// <summary>
    /// Shared by the drivers and the spawn delay, which is lap length / (vehicles × speed). A lap
    /// of 84 units would give 84 / (4 × 7) = 3 seconds, in which a vehicle covers 21 units, a
    /// quarter of the lap. Giving the drivers a different speed on their own would make the spacing
    /// uneven.
    /// </summary>
    public const float VehicleSpeed = 7f;
    /// <summary>
    /// Measured from the centre line, so the asphalt is 4.4 units wide.
    /// </summary>
    const float RoadHalfWidth = 2.2f;
    /// <summary>
    /// Indices into `CarModels.Cars`. Index 4 is left out because that model stands on the
    /// showcase, and the 5 means the list needs at least six entries.
    /// </summary>
    static readonly int[] TrafficCars = [0, 1, 2, 3, 5];

    public static void Build(Scene scene)
    {
        MonetisationContent.Build();

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>(l => l.Ambient = 0.42f);
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>(f => f.SharedMesh = Primitives.Plane(400, 20));
        ground.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Grass", new Color(0.36f, 0.55f, 0.3f)));

        var target = BuildShowcase();
        BuildCameras(target);
        BuildTraffic();
        BuildInterface(scene);
    }

    static Transform BuildShowcase()
    {
        var stand = new SceneObject("Showcase Stand");
        stand.AddComponent<MeshFilter>(f => f.SharedMesh = Primitives.Cylinder(3.4f, 0.3f, 28));
        stand.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Stand", new Color(0.78f, 0.78f, 0.8f)));
        // Half the stand's 0.3 height, which puts its base at ground level and its top at 0.3,
        // where the car is placed. A change of height has to be carried into both positions.
        stand.Transform.Position = new Vector3(0, 0.15f, 0);
        var car = CarModels.Build(CarModels.Cars[4], physical: false, "Showcase Car");
        car.Transform.Position = new Vector3(0, 0.3f, 0);
        car.Transform.Rotation = MathUtil.Euler(0, -35, 0);
        // A separate, invisible point 0.8 above the stand's top, so the cameras circle the car's
        // body rather than its base, and the car's own rotation plays no part in the orbit.
        var target = new SceneObject("Showcase Target");
        target.Transform.Position = new Vector3(0, 1.1f, 0);
        return target.Transform;
    }

    /// <summary>
    /// Neither rig is switched off here; both are handed to `CheckAspectRatio`. The tablet rig has
    /// the wider field of view and stands farther back (60 and 24 against 48 and 21).
    /// </summary>
    static void BuildCameras(Transform target)
    {
        var wide = Rig("Camera HD", target, fieldOfView: 48, distance: 21);
        var tablet = Rig("Camera Tablet", target, fieldOfView: 60, distance: 24);
        new SceneObject("Aspect Ratio").AddComponent<CheckAspectRatio>(c =>
        {
            c.CameraHD = wide;
            c.CameraTablet = tablet;
        });
    }

    /// <summary>
    /// The `distance` passed in should lie between the zoom limits of 5 and 30 set below, and the
    /// starting pitch of 26 likewise lies within the limits of 4 and 70.
    /// </summary>
    static SceneObject Rig(string name, Transform target, float fieldOfView, float distance)
    {
        var rig = new SceneObject(name) { Tag = Tags.MainCamera };
        rig.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fieldOfView;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 600;
            c.ClearMode = CameraClearMode.SolidColor;
            c.BackgroundColor = new Color(0.55f, 0.72f, 0.9f);
        });
        rig.AddComponent<AudioListener>();
        rig.Transform.Rotation = MathUtil.Euler(26, 30, 0);
        rig.AddComponent<CameraRotate>(r =>
        {
            r.targetObject = target;
            r.averageDistance = distance;
            r.minDistance = 5;
            r.maxDistance = 30;
            r.yMinLimit = 4;
            r.yMaxLimit = 70;
        });
        return rig;
    }

    /// <summary>An oval ring road round the showcase with one route and its vehicles, evenly spaced.</summary>
    static void BuildTraffic()
    {
        var templates = TrafficCars.Select(i => VehicleTemplate(CarModels.Cars[i])).ToArray();
        new SceneObject("Traffic").AddComponent<TrafficRegistry>(t =>
        {
            t.isEnable = true;
            t.botsPrefabs = templates;
        });

        var route = new SceneObject("Ring Route");
        var marker = Primitives.Cone(0.4f, 1.2f, 8);
        var markerMaterial = new Material("Waypoint", new Color(1f, 0.4f, 0.1f));
        // The wobble goes through three waves per lap, so 12 points sample each wave four times:
        // 0, 1, 0, −1. With 6 points every sample of sin(3a) would fall on zero and the road would
        // become a plain oval.
        const int count = 12;
        for (var i = 0; i < count; i++)
        {
            // Divided by `count` rather than `count - 1`, so the last waypoint sits at 330° and
            // does not land on the first.
            var a = i / (float)count * MathF.Tau;
            var wobble = 1f + 0.06f * MathF.Sin(3 * a);
            var point = route.CreateChild($"Waypoint {i}");
            // Starts at (0, 0, 10) and heads towards +x. For i = 1 the angle is 30° and the wobble
            // 1.06, giving about (7.95, 0, 9.18).
            point.Transform.Position = new Vector3(MathF.Sin(a) * 15f * wobble, 0, MathF.Cos(a) * 10f * wobble);
            point.AddComponent<MeshFilter>(f => f.SharedMesh = marker);
            point.AddComponent<MeshRenderer>(r => r.SharedMaterial = markerMaterial);
            point.AddComponent<Waypoint>();
        }
        var circuit = route.AddComponent<WaypointCircuit>();
        // The route's children are just the waypoints, added in order, so child 0 is the circuit's
        // start. It doubles as the spawn point and is turned to the circuit's heading at distance
        // 0, so that vehicles set off along the road.
        var spawn = route.Transform.GetChild(0);
        spawn.Rotation = MathUtil.LookRotation(circuit.DirectionAt(0));
        route.AddComponent<WaypointRoute>(r =>
        {
            r.spawnPoints = [spawn];
            r.itemPerRoute = VehiclesOnRoute;
            // One lap shared out: the vehicles follow each other at equal gaps.
            r.itemSpawnDelay = circuit.Length / (VehiclesOnRoute * VehicleSpeed);
        });

        var road = new SceneObject("Road");
        // The road is lifted 0.02 above the ground and the markings 0.04, because surfaces at the
        // same height would flicker through each other.
        road.AddComponent<MeshFilter>(f => f.SharedMesh = Ribbon(circuit, RoadHalfWidth, 0.02f, dashed: false, "Road"));
        road.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Asphalt", new Color(0.2f, 0.2f, 0.22f)) { DoubleSided = true });
        var lines = new SceneObject("Road Markings");
        lines.AddComponent<MeshFilter>(f => f.SharedMesh = Ribbon(circuit, 0.12f, 0.04f, dashed: true, "Road Markings"));
        lines.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Paint", new Color(0.95f, 0.92f, 0.8f)) { DoubleSided = true });
    }

    static SceneObject VehicleTemplate(CarModels.CarLook look)
    {
        // The tracker and driver sit on the template's root with the car model as its child, so
        // each spawned vehicle carries its looks and its steering together.
        var template = SceneObject.CreateTemplate("Traffic " + look.Name);
        var car = CarModels.Build(look, physical: false, look.Name);
        car.Transform.SetParent(template.Transform, false);
        template.AddComponent<WaypointProgressTracker>(t => t.LookAheadForTarget = 5f);
        template.AddComponent<WaypointDriver>(d =>
        {
            d.Speed = VehicleSpeed;
            d.TurnSpeed = 120f;
        });
        return template;
    }

    /// <summary>A flat strip along the route, <paramref name="halfWidth"/> either side of it (every other piece when dashed).</summary>
    static Mesh Ribbon(WaypointCircuit circuit, float halfWidth, float height, bool dashed, string name)
    {
        // Keep this even: dashes skip the odd pieces, so piece 179 is a gap and piece 0 a dash.
        // With an odd count the last and first pieces would both be drawn and merge into one long
        // dash at the seam.
        var pieces = 180;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var step = circuit.Length / pieces;
        for (var i = 0; i < pieces; i++)
        {
            if (dashed && i % 2 == 1)
                continue;
            var d0 = i * step;
            var d1 = (i + 1) * step;
            var (l0, r0) = Edges(d0);
            var (l1, r1) = Edges(d1);
            // Each piece gets four vertices of its own, and `b` is the index of its first.
            // Counting from the list rather than from `i` keeps the indices right when dashed
            // pieces are skipped.
            var b = vertices.Count;
            vertices.AddRange([l0, l1, r1, r0]);
            // Clockwise seen from above.
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Triangles = triangles.ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(),
            UV = new Vector2[vertices.Count],
        };
        mesh.RecalculateBounds();
        return mesh;

        (Vector3 Left, Vector3 Right) Edges(float d)
        {
            var p = circuit.PositionAt(d) + new Vector3(0, height, 0);
            // Up × forward points to the right: heading +z gives +x. Normalising before scaling
            // keeps the strip's width constant even where the heading is not level; a vertical
            // heading would have no sideways direction.
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, circuit.DirectionAt(d))) * halfWidth;
            return (p - side, p + side);
        }
    }

    static void BuildInterface(Scene scene)
    {
        var canvas = new SceneObject("Menu UI");
        UiKit.Canvas(canvas, 10);

        var title = UiKit.Label(canvas, "Title", "LOFT", Anchor.Top, new Vector2(0, 26), new Vector2(600, 90), TypeScale.Display);
        title.Color = new Color(1f, 0.72f, 0.2f);
        UiKit.Label(canvas, "Subtitle", "Wreck cars. Build cities.", Anchor.Top, new Vector2(0, 112), new Vector2(600, 36), TypeScale.Heading);

        // The height fits the buttons below: the last one ends at 362 + 50 = 412, leaving 24
        // beneath it to match the 24 above the first. Adding a button means raising 436.
        var column = UiKit.Panel(canvas, "Buttons", Anchor.Left, new Vector2(36, 0), new Vector2(300, 436), new Color(0.05f, 0.06f, 0.08f, 0.55f)).SceneObject;
        var arena = LevelButton(column, "Arena Button", "Arena", ArenaScene, new Vector2(0, 24));
        arena.Color = UiKit.AccentColor;
        LevelButton(column, "Designer Button", "Designer", DesignerScene, new Vector2(0, 112));

        var store = column.CreateChild("Store Link");
        var storeButton = store.AddComponent<UiButton>(b =>
        {
            b.Anchor = Anchor.Top;
            b.Position = new Vector2(0, 220);
            b.Size = new Vector2(250, 60);
            b.Text = "Rate us";
            b.FontSize = TypeScale.Body;
        });
        var link = store.AddComponent<OpenUrl>(u => u.andoidURL = StoreLink);
        storeButton.OnClick.AddListener(link.OnClick);

        // The shell is looked up at each click, not during the build, and the click does nothing
        // if there is none.
        UiKit.Button(column, "Settings Button", "Settings", Anchor.Top, new Vector2(0, 296), new Vector2(250, 50),
            () => Shell.GameShell.Of(scene.Host)?.Panel.Open());
        // Built before the Quit button, whose handler is a method of this panel.
        var quit = Shell.QuitPanel.Build(canvas);
        UiKit.Button(column, "Quit Button", "Quit", Anchor.Top, new Vector2(0, 362), new Vector2(250, 50), quit.QuitNow);

        // Offsets grow rightwards and downwards from the anchor, so items at the bottom need a
        // negative y to move up into the screen. At ±70 with a width of 110, the two buttons leave
        // a gap of 30.
        TurnButton(canvas, "Turn Left", "<", -1f, new Vector2(-70, -80));
        TurnButton(canvas, "Turn Right", ">", 1f, new Vector2(70, -80));
        UiKit.Label(canvas, "Hint", "Drag to turn, scroll to zoom, or hold < >", Anchor.Bottom, new Vector2(0, -156), new Vector2(600, 28), TypeScale.Body);

        MonetisationContent.AddTimeBasedItem(canvas, itemIndex: 0, new Vector2(-24, 24), Anchor.TopRight);
        MonetisationContent.AddCoinBalance(canvas, new Vector2(-270, 24), Anchor.TopRight);
        MonetisationContent.AddRemoveAdsButton(canvas, new Vector2(24, 24));
    }

    /// <summary>
    /// Returns the button so that the caller can restyle it, as is done for the arena's colour.
    /// </summary>
    static UiButton LevelButton(SceneObject parent, string name, string text, string level, Vector2 position)
    {
        var so = parent.CreateChild(name);
        var button = so.AddComponent<UiButton>(b =>
        {
            b.Anchor = Anchor.Top;
            b.Position = position;
            b.Size = new Vector2(250, 72);
            b.Text = text;
            b.FontSize = TypeScale.Heading;
            b.TextShadow = UiKit.TextShadow;
        });
        var loader = so.AddComponent<LoadLevelOnClickAsync>(l => l.levelName = level);
        button.OnClick.AddListener(loader.OnClick);
        return button;
    }

    /// <summary>
    /// Both buttons feed the same axis, and the sign of `value` alone decides which way the
    /// showcase turns.
    /// </summary>
    static void TurnButton(SceneObject canvas, string name, string text, float value, Vector2 position)
    {
        var so = canvas.CreateChild(name);
        so.AddComponent<UiButton>(b =>
        {
            b.Anchor = Anchor.Bottom;
            b.Position = position;
            b.Size = new Vector2(110, 64);
            b.Text = text;
            b.FontSize = TypeScale.Title;
            b.TextShadow = UiKit.TextShadow;
        });
        so.AddComponent<AxisTouchButtonUI>(a =>
        {
            a.axisName = TurnAxis;
            a.axisValue = value;
            // One step per press: a quarter of full deflection at 60 frames per second.
            a.responseSpeed = 15f;
        });
    }
}
