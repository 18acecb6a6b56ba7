using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Terrain;
using Loft.Engine.UI;
using Loft.Game.Designer.Demo;

namespace Loft.Game.Designer;

/// <summary>
/// The road designer: turns pointer and key input into edits of the <see cref="KeloGraph"/> in
/// three user states (nodes, roads, cells), switches between the design camera and a drivable
/// car, and restores the terrain on quit. Path plotting and terrain fitting, the grid city and
/// the on-screen overlay live in the other parts of this class.
/// </summary>
public sealed partial class KeloDesigner : Behaviour
{
    public enum UserState
    {
        Node = 0,
        Road = 1,
        Cell = 2,
    }

    public enum HeightSample
    {
        EvenElevation = 0,
        MinElevationDiff = 1,
        MinElevation = 2,
    }

    public const string NodeMaterialPath = "KeloResources/NodeMaterial";
    public const string ActiveMaterialPath = "KeloResources/ActiveMaterial";
    public const string IgnoreRaycastLayer = "Ignore Raycast";

    public const string CannotPlaceNode = "Cannot Place New Node at that position.";
    public const string FailedGraphTest = "Failed Graph Test Cannot Add Connection";
    public const string CouldNotConnect = "Couldn't Make Connection In Graph";
    public const string CouldNotMove = "Could Not Move Node New Position Conflicts Graph";

    // Configuration.
    public string terrainTag = "Terrain";
    public string cellTag = "Cell";
    public string roadTag = "Road";
    public string nodeTag = "Node";
    public Transform? spawnPoint;
    public SceneObject? fpsCam;
    public Canvas? cellCanvas;
    public Color selectionColor = new(0f, 0f, 1f, 1f);
    public float nodeScale = 50f;
    public float roadWidth = 24f;
    public int roadSegmentLength = 6;
    public int flattenAmount = 12;
    public int segmentLength = 10;
    public float growthRate;
    public float cellRoadWidth = 6f;
    public int seedValue;
    public int minDegree = 2;
    public int maxDegree = 8;
    public float minSegmentSize = 20f;
    public float maxSegmentSize = 20f;
    public float snapSize = 12f;
    public float connectivity = 0.5f;
    public float roadEditRadius = 20f;
    public bool updateTerrain;
    public Terrain? terr;

    // Editor-set values that no operation reads; kept as inert configuration.
    public bool blendTerrain;
    public bool resetTerrain;
    public float desiredInset = 0.5f;
    public float lotWidth = 30f;
    public float lotDepth = 60f;
    public List<KeloCell> cells = new();
    public float minRotation;
    public float maxRotation;
    public float devAngle = 45f;
    public float blendProgress;
    public Rect screenRect = new(0, 0, 50, 50);
    public Vector3 mousePosition1;

    // Run-time state.
    public UserState state;
    public string curState = "";
    public KeloGraph? graph;
    public KeloNode? curData;
    public KeloRoad? curRoad;
    public KeloCell? curCell;
    public Material? nodeMaterial;
    public Material? activeMaterial;
    public RaycastHit hit;
    public int roadMask;
    public int roadMask2;
    public int cellMask;
    public int nodeMask;
    public int xResolution;
    public int zResolution;
    public float[,]? originalHeights;
    public Camera? designCam;
    public AudioListener? designList;
    public RTSCamera? camControls;
    public float curNodeScale;
    public float curRoadWidth;
    public List<SceneObject> roadPoints = new();
    public List<Vector3> cPoints = new();
    public int count;
    public List<Vector3> roadLines = new();
    public List<SceneObject> selectedObjects = new();
    public SceneObject? selectedPoint;
    public int pointInt;
    public Rect userRect = new(0, 0, 50, 50);
    public bool hideNodes;
    public bool hideCells;
    public bool curHideNodes;
    public bool curHideCells;
    public bool downtownToggle;
    public bool industrialToggle;
    public bool residentialToggle;
    public string buildType = "BuildingType: Downtown";
    public bool activeGUI;
    public bool quitMenu;
    public string logs = "";
    public bool counting;
    public float curTime;
    public float displayTime = 2f;

    // Path plotting and terrain fitting.
    public HeightSample sampleType = HeightSample.EvenElevation;
    public float fovRange = 5f;
    public int nSample = 20;
    public int dSample = 20;
    public float dSnap = 5f;
    public float slopeHeight = 1000f;
    public RaycastHit sampleHit;
    public bool useCurve = true;
    public bool smoothRoads = true;
    public float heightDamper = 0.1f;
    public int terrainHeightArea = 3;
    public float delay = 0.1f;
    public float desiredHeight;

    // Grid city.
    public float spacing = 10f;
    public int gridX = 10;
    public int gridY = 10;
    public float gridProgress;
    public bool showGridProgress;

    // Overlay.
    public bool help;
    public Rect helpButtonRect = new(10, 360, 60, 30);
    public Rect curStateRect = new(10, 30, 130, 30);
    public Rect nodeButtonRect = new(10, 120, 50, 30);
    public Rect roadButtonRect = new(10, 150, 50, 30);
    public Rect cellButtonRect = new(10, 180, 50, 30);
    public Rect clearCellsRect = new(10, 210, 100, 30);
    public Rect gridButton = new(10, 240, 170, 30);
    public Rect regenerateCell = new(10, 240, 100, 30);
    public Rect cellBuildType = new(120, 30, 200, 30);
    public Rect guiSpace = new(0, 0, 142, 720);
    public bool visualizeGUISpace;
    public float x = 50f;
    public float y = 50f;
    public Material? GlineMat;
    public float minCameraDist = 30f;
    public float maxCameraDist = 200f;

    // ---- Selections and graph refreshes -------------------------------------------------

    /// <summary>Switches the user state; every selection (node, road with its markers, cell) is dropped.</summary>
    public void ChangeState(UserState newState)
    {
        state = newState;
        curState = newState switch
        {
            UserState.Node => "Node",
            UserState.Road => "Road",
            UserState.Cell => "Cell",
            _ => curState,
        };
        DropSelections();
    }

    /// <summary>Clears the node, road and cell selections.</summary>
    public void DropSelections()
    {
        if (curData is not null)
        {
            Paint(curData, nodeMaterial);
            curData = null;
        }
        if (curRoad is not null)
            DeselectRoad();
        if (curCell is not null)
            ReleaseCurCell();
    }

    /// <summary>Selects this very node.</summary>
    public void NewCurNode(KeloNode node)
    {
        if (curData is not null)
            Paint(curData, nodeMaterial);
        curData = node;
        Paint(node, activeMaterial);
    }

    /// <summary>Selects the master-list node that bears <paramref name="node"/>'s name.</summary>
    public void UpdateCurNode(KeloNode node)
    {
        if (curData is not null)
            Paint(curData, nodeMaterial);
        curData = graph?.masterGraph.Find(n => n.name == node.name);
        if (curData is not null)
            Paint(curData, activeMaterial);
    }

    static void Paint(KeloNode node, Material? material)
    {
        if (material is not null)
            node.ChangeMaterial(material);
    }

    /// <summary>Selects a road and makes one marker per control point; the end markers lie on the nodes and stay inactive.</summary>
    public void SelectRoad(KeloRoad road)
    {
        curRoad = road;
        road.SelectRoad();
        cPoints = new List<Vector3>(road.cpPoints);
        foreach (var p in road.cpPoints)
            CreatePoint(p);
        if (roadPoints.Count > 0)
        {
            roadPoints[0].SetActive(false);
            roadPoints[^1].SetActive(false);
        }
    }

    public void DeselectRoad()
    {
        if (curRoad.IsAlive())
            curRoad!.DeselectRoad();
        curRoad = null;
        foreach (var marker in roadPoints)
            DestroyImmediate(marker);
        count = 0;
        roadPoints.Clear();
        roadLines.Clear();
        selectedPoint = null;
    }

    /// <summary>A marker: an invisible cube named "P" + <see cref="count"/> on the layer that rays ignore.</summary>
    public void CreatePoint(Vector3 point)
    {
        var marker = Primitives.Create(PrimitiveType.Cube, "P" + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        marker.Transform.Position = point;
        var ignore = LayerMask.NameToLayer(IgnoreRaycastLayer);
        if (ignore >= 0)
            marker.Layer = ignore;
        marker.GetComponent<MeshRenderer>()!.Enabled = false;
        roadPoints.Add(marker);
        count++;
    }

    /// <summary>The editable markers whose screen position lies in <see cref="userRect"/> (top-down coordinates).</summary>
    public void FindSelectedObjects()
    {
        selectedObjects.Clear();
        var cam = Camera.Main;
        if (cam is null)
            return;
        var height = Host!.ScreenHeight;
        for (var i = 1; i < roadPoints.Count - 1; i++)
        {
            var s = cam.WorldToScreenPoint(roadPoints[i].Transform.Position);
            if (userRect.Contains(new Vector2(s.X, height - s.Y)))
                selectedObjects.Add(roadPoints[i]);
        }
        if (selectedObjects.Count > 0)
        {
            selectedPoint = selectedObjects[0];
            pointInt = roadPoints.IndexOf(selectedPoint);
        }
    }

    public void SetCurCell(KeloCell cell)
    {
        if (curCell is not null)
            ReleaseCurCell();
        if (cellCanvas is not null)
            cellCanvas.Enabled = true;
        curCell = cell;
        cell.Renderer?.Material?.SetColor(Material.ColorProperty, selectionColor);
        growthRate = cell.growthRate;
        cellRoadWidth = cell.roadWidth;
        seedValue = cell.seedValue;
        minDegree = cell.minDegree;
        maxDegree = cell.maxDegree;
        minSegmentSize = cell.minSegmentSize;
        maxSegmentSize = cell.maxSegmentSize;
        snapSize = cell.snapSize;
        connectivity = cell.connectivity;
        buildType = BuildTypeText(cell.buildingType) ?? buildType;
    }

    public void ReleaseCurCell()
    {
        if (curCell.IsAlive())
            curCell!.Renderer?.Material?.SetColor(Material.ColorProperty, curCell.RandomColor());
        curCell = null;
        if (cellCanvas is not null)
            cellCanvas.Enabled = false;
    }

    static string? BuildTypeText(KeloCell.BuildingType type) => type switch
    {
        KeloCell.BuildingType.Downtown => "BuildingType: Downtown",
        KeloCell.BuildingType.Industrial => "BuildingType: Industrial",
        KeloCell.BuildingType.Residential => "BuildingType: Residential",
        _ => null,
    };

    public void UpdateNodeScales()
    {
        curNodeScale = nodeScale;
        graph?.ChangeNodeScale(nodeScale);
    }

    /// <summary>Turns the graph's closed loops into cells (or drops every cell when none is left).</summary>
    public void UpdateSideWalk()
    {
        if (graph is null)
            return;
        var found = graph.FindCycles();
        if (found.Count > 0)
            graph.UpdateCells(found);
        else if (graph.cells.Count > 0)
            graph.ClearCells();
    }

    /// <summary>Rebuilds every cell with its lots at road height.</summary>
    public void UpdateCellHeights()
    {
        if (graph is null)
            return;
        foreach (var cell in graph.cells.ToArray())
        {
            cell.lotsUseRoadHeight = true;
            cell.UpdateCell();
        }
    }

    public void ResetCar()
    {
        if (fpsCam is null || spawnPoint is null)
            return;
        fpsCam.Transform.Position = spawnPoint.Position;
        fpsCam.Transform.Rotation = Quaternion.Identity;
    }
}
