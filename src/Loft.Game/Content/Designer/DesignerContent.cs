using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Game.Designer;

namespace Loft.Game.Content.Designer;

/// <summary>
/// The road designer's assets: its four layers, the node template, road, side-walk and cell
/// materials, the stop sign, path light and clutter, and the building templates of the three
/// building types, each registered under the resource path the graph and cells load from.
/// Building templates stand on a 1 × 1 footprint at their origin; cells scale them to the lot.
/// </summary>
public static class DesignerContent
{
    /// <summary>
    /// Lowest layer EnsureLayer may claim; slots below it are not searched, though a name already
    /// sitting there is accepted.
    /// </summary>
    public const int FirstLayer = 9;

    /// <summary>Depth steps the cells' tint, the roads (strips and intersections) and the side walks are pulled forward by, in that order over the ground.</summary>
    public const float CellDepthOffset = -2f;

    public const float RoadDepthOffset = -8f;

    public const float SideWalkDepthOffset = -12f;

    /// <summary>Names the designer's layers (on free layers) and registers every asset. Safe to call again.</summary>
    public static void Register()
    {
        foreach (var name in new[] { "Terrain", "Cell", "Road", "Node" })
            EnsureLayer(name);

        // Editing handles and the flat road surfaces cast no shadow (a handle is no thing in the world).
        var nodeMaterial = new Material("Node", new Color(1f, 0.55f, 0.1f)) { Emission = new Color(0.25f, 0.12f, 0f), CastsShadows = false };
        var node = SceneObject.CreateTemplate("NodePrefab");
        var graphic = Part(node, "Graphic", PrimitiveType.Sphere, nodeMaterial, Vector3.Zero, Vector3.One);
        // Handles move only with their nodes and hide with Hide Nodes, which static renderers follow.
        graphic.GetComponent<MeshRenderer>()!.IsStatic = true;
        graphic.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        Assets.Register(KeloGraph.NodePrefabPath, node);
        Assets.Register(KeloDesigner.NodeMaterialPath, nodeMaterial);
        Assets.Register(KeloDesigner.ActiveMaterialPath, new Material("ActiveMaterial", new Color(0.2f, 0.85f, 1f)) { Emission = new Color(0.05f, 0.3f, 0.4f), CastsShadows = false });

        // Roads lie a little over the ground, side walks and the cells' tint a little over
        // that: each is pulled forward in the depth test by its own step, so none shares a depth
        // with the ground or another, however far off.
        Assets.Register(KeloRoad.RoadMaterialPath, new Material("Road", new Color(0.22f, 0.22f, 0.24f)) { DepthOffset = RoadDepthOffset, CastsShadows = false });
        Assets.Register(KeloRoad.ActiveRoadMaterialPath, new Material("ActiveRoad", new Color(0.95f, 0.75f, 0.15f)) { Emission = new Color(0.2f, 0.15f, 0f), DepthOffset = RoadDepthOffset, CastsShadows = false });
        Assets.Register(KeloGraph.SideWalkMaterialPath, new Material("SideWalk", new Color(0.74f, 0.72f, 0.68f)) { DepthOffset = SideWalkDepthOffset, CastsShadows = false });
        Assets.Register(KeloCell.CellTransparencyPath, new Material("CellTransparency", new Color(0.35f, 0.7f, 0.4f, 0.35f)) { Blend = BlendMode.Transparent, DepthOffset = CellDepthOffset });

        Assets.Register(KeloRoad.StopSignPath, Static(StopSign()));
        Assets.Register(KeloCell.PathLightPath, Static(PathLight()));
        Assets.Register(KeloCell.ClutterFolder + "/Bench", Static(Bench()));
        Assets.Register(KeloCell.ClutterFolder + "/Bin", Static(Bin()));
        Assets.Register(KeloCell.ClutterFolder + "/Tree", Static(Tree()));

        var glassA = new Material("Glass", new Color(0.45f, 0.62f, 0.8f)) { Emission = new Color(0.05f, 0.08f, 0.12f) };
        var glassB = new Material("GlassDark", new Color(0.25f, 0.38f, 0.52f)) { Emission = new Color(0.03f, 0.05f, 0.08f) };
        Assets.Register(KeloCell.DowntownFolder + "/Tower", Tower("Tower", 48f, glassA));
        Assets.Register(KeloCell.DowntownFolder + "/TowerTall", Tower("TowerTall", 72f, glassB));
        Assets.Register(KeloCell.DowntownFolder + "/TowerStepped", SteppedTower(glassA, glassB));

        Assets.Register(KeloCell.IndustrialFolder + "/Shed", Shed("Shed", new Color(0.62f, 0.6f, 0.55f), chimney: true));
        Assets.Register(KeloCell.IndustrialFolder + "/Warehouse", Shed("Warehouse", new Color(0.5f, 0.55f, 0.6f), chimney: false));

        Assets.Register(KeloCell.ResidentialFolder + "/House", House("House", new Color(0.93f, 0.88f, 0.78f), new Color(0.65f, 0.2f, 0.15f)));
        Assets.Register(KeloCell.ResidentialFolder + "/HouseBlue", House("HouseBlue", new Color(0.7f, 0.8f, 0.9f), new Color(0.3f, 0.3f, 0.35f)));
    }

    /// <summary>
    /// Makes sure a layer with this name exists, taking the first unnamed slot from FirstLayer to
    /// 31 if it does not.
    /// </summary>
    static void EnsureLayer(string name)
    {
        // A name already present keeps its number, which is what lets Register run twice without
        // using up more slots.
        if (LayerMask.NameToLayer(name) >= 0)
            return;
        for (var i = FirstLayer; i < 32; i++)
        {
            // An unnamed slot reads as an empty string.
            if (LayerMask.LayerToName(i).Length == 0)
            {
                LayerMask.SetLayerName(i, name);
                return;
            }
        }
        // Reached only when slots 9 to 31 are all named. The failure is logged and not thrown, so
        // Register still goes on to publish the assets.
        Log.Error($"No free layer is left for the designer's '{name}' layer.");
    }

    static SceneObject Part(SceneObject parent, string name, PrimitiveType shape, Material material, Vector3 position, Vector3 scale) =>
        Part(parent, name, Primitives.GetSharedMesh(shape), material, position, scale);

    /// <summary>
    /// Adds one drawn child; position and scale are local to the parent. No collider is added, and
    /// the child is returned so that callers can rotate it or attach more.
    /// </summary>
    static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var part = parent.CreateChild(name);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        part.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        return part;
    }

    /// <summary>
    /// A building's main mass stops the car: a box collider on the unit cube part. With no body on
    /// the building it is a static collider, put to sleep as it goes in, so a city of thousands of
    /// buildings costs the physics step nothing while the car is not near them.
    /// </summary>
    static SceneObject Solid(SceneObject part)
    {
        part.AddComponent<BoxCollider>();
        return part;
    }

    /// <summary>Street furniture stands still once placed: its renderers are static.</summary>
    static SceneObject Static(SceneObject template)
    {
        // Marks only the renderers present at this moment, so it must run after the builder has
        // added its parts.
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>())
            r.IsStatic = true;
        return template;
    }

    static SceneObject StopSign()
    {
        var sign = SceneObject.CreateTemplate("StopSign");
        // Cylinder parts are placed with equal centre height and y scale because the mesh reaches
        // one unit either side of its centre: 1.1 ± 1.1 puts the pole from 0 to 2.2.
        Part(sign, "Pole", PrimitiveType.Cylinder, new Material("Pole", new Color(0.6f, 0.6f, 0.62f)), new Vector3(0, 1.1f, 0), new Vector3(0.1f, 1.1f, 0.1f));
        var plate = Part(sign, "Plate", PrimitiveType.Cylinder, new Material("Stop", new Color(0.85f, 0.08f, 0.06f)), new Vector3(0, 2.4f, 0), new Vector3(0.9f, 0.04f, 0.9f));
        // A cylinder's flat faces look up and down; the quarter turn about x makes the plate face
        // along z.
        plate.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
        return sign;
    }

    static SceneObject PathLight()
    {
        var light = SceneObject.CreateTemplate("PathLight");
        Part(light, "Pole", PrimitiveType.Cylinder, new Material("LampPole", new Color(0.2f, 0.2f, 0.22f)), new Vector3(0, 2f, 0), new Vector3(0.18f, 2f, 0.18f));
        // The lamp spans 3.9 to 4.5, sinking 0.1 into the pole's top at 4 so no gap shows.
        Part(light, "Lamp", PrimitiveType.Sphere, new Material("Lamp", new Color(1f, 0.95f, 0.7f)) { Emission = new Color(0.9f, 0.8f, 0.45f) }, new Vector3(0, 4.2f, 0), new Vector3(0.6f));
        return light;
    }

    static SceneObject Bench()
    {
        var bench = SceneObject.CreateTemplate("Bench");
        var wood = new Material("Wood", new Color(0.5f, 0.33f, 0.18f));
        Part(bench, "Seat", PrimitiveType.Cube, wood, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.1f, 1.8f));
        // The back rises from the seat's top at 0.5 to 1.1 on the +x side, so the bench faces -x
        // and its length runs along z.
        Part(bench, "Back", PrimitiveType.Cube, wood, new Vector3(0.22f, 0.8f, 0), new Vector3(0.08f, 0.6f, 1.8f));
        return bench;
    }

    static SceneObject Bin()
    {
        var bin = SceneObject.CreateTemplate("Bin");
        Part(bin, "Body", PrimitiveType.Cylinder, new Material("Bin", new Color(0.15f, 0.4f, 0.2f)), new Vector3(0, 0.5f, 0), new Vector3(0.6f, 0.5f, 0.6f));
        return bin;
    }

    static SceneObject Tree()
    {
        var tree = SceneObject.CreateTemplate("Tree");
        Part(tree, "Trunk", PrimitiveType.Cylinder, new Material("Bark", new Color(0.4f, 0.28f, 0.16f)), new Vector3(0, 1.2f, 0), new Vector3(0.35f, 1.2f, 0.35f));
        // The crown starts at 2.1, below the trunk's top at 2.4, so the two overlap.
        Part(tree, "Crown", PrimitiveType.Sphere, new Material("Leaves", new Color(0.22f, 0.52f, 0.2f)), new Vector3(0, 3.4f, 0), new Vector3(2.6f));
        return tree;
    }

    static SceneObject Tower(string name, float height, Material glass)
    {
        var tower = SceneObject.CreateTemplate(name);
        Solid(Part(tower, "Shaft", PrimitiveType.Cube, glass, new Vector3(0, height / 2f, 0), new Vector3(1f, height, 1f)));
        Part(tower, "Roof", PrimitiveType.Cube, new Material("RoofPlant", new Color(0.55f, 0.55f, 0.58f)), new Vector3(0, height + 1f, 0), new Vector3(0.6f, 2f, 0.6f));
        return tower;
    }

    static SceneObject SteppedTower(Material lower, Material upper)
    {
        var tower = SceneObject.CreateTemplate("TowerStepped");
        Solid(Part(tower, "Podium", PrimitiveType.Cube, lower, new Vector3(0, 10f, 0), new Vector3(1f, 20f, 1f)));
        Solid(Part(tower, "Upper", PrimitiveType.Cube, upper, new Vector3(0, 38f, 0), new Vector3(0.7f, 36f, 0.7f)));
        Part(tower, "Spire", PrimitiveType.Cylinder, new Material("Spire", new Color(0.8f, 0.82f, 0.85f)), new Vector3(0, 62f, 0), new Vector3(0.08f, 6f, 0.08f));
        return tower;
    }

    static SceneObject Shed(string name, Color wall, bool chimney)
    {
        var shed = SceneObject.CreateTemplate(name);
        var walls = new Material(name + "Walls", wall);
        var roof = new Material(name + "Roof", new Color(0.4f, 0.42f, 0.45f));
        Solid(Part(shed, "Hall", PrimitiveType.Cube, walls, new Vector3(0, 3.5f, 0), new Vector3(1f, 7f, 1f)));
        // A saw-tooth roof of three slanted strips.
        for (var i = 0; i < 3; i++)
        {
            var strip = Part(shed, "Roof" + i, PrimitiveType.Cube, roof, new Vector3(-0.33f + i * 0.33f, 7.6f, 0), new Vector3(0.32f, 0.15f, 1f));
            strip.Transform.LocalRotation = MathUtil.Euler(0, 0, 12);
        }
        if (chimney)
            Part(shed, "Chimney", PrimitiveType.Cylinder, new Material("Brick", new Color(0.55f, 0.3f, 0.22f)), new Vector3(0.35f, 9f, 0.35f), new Vector3(0.08f, 9f, 0.08f));
        return shed;
    }

    static SceneObject House(string name, Color wall, Color roofColour)
    {
        var house = SceneObject.CreateTemplate(name);
        Solid(Part(house, "Walls", PrimitiveType.Cube, new Material(name + "Walls", wall), new Vector3(0, 1.75f, 0), new Vector3(1f, 3.5f, 1f)));
        Part(house, "Roof", GableRoof(), new Material(name + "Roof", roofColour), new Vector3(0, 3.5f, 0), new Vector3(1.08f, 2.2f, 1.08f));
        Part(house, "Door", PrimitiveType.Cube, new Material("Door", new Color(0.35f, 0.22f, 0.12f)), new Vector3(0, 0.9f, 0.5f), new Vector3(0.18f, 1.8f, 0.04f));
        return house;
    }

    /// <summary>A pitched roof over a 1 × 1 footprint, ridge along x at height 1.</summary>
    static Mesh GableRoof()
    {
        // a to d are the base corners, r0 and r1 the ridge ends. Vertices 0-3 form the -z slope,
        // 4-7 the +z slope, 8-10 the -x gable and 11-13 the +x gable. Each triangle is wound so
        // that (second - first) × (third - first) points outwards; keep that order when editing,
        // or the face and its normal turn inwards. No face closes the bottom.
        Vector3 a = new(-0.5f, 0, -0.5f), b = new(0.5f, 0, -0.5f), c = new(0.5f, 0, 0.5f), d = new(-0.5f, 0, 0.5f);
        Vector3 r0 = new(-0.5f, 1, 0), r1 = new(0.5f, 1, 0);
        var mesh = new Mesh("GableRoof")
        {
            // Two slopes and two gable ends, each with its own corners for flat shading.
            Vertices = [a, r0, r1, b, d, c, r1, r0, a, d, r0, b, r1, c],
            Triangles = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 11, 12, 13],
        };
        // Normals come from the triangles, so this has to follow the vertex and index lists.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
