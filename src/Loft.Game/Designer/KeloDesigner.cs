using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Engine.Terrain;
using Loft.Engine.UI;
using Loft.Game.Designer.Demo;
using Loft.Game.Designer.Geometry;
using Loft.Game.Designer.Panel;
using Loft.Game.Designer.Tools;

namespace Loft.Game.Designer;

/// <summary>
/// The road designer: owns the designer's fields and routes each frame's input to the tool of the
/// current user state (<see cref="NodeTool"/>, <see cref="RoadTool"/>, <see cref="CellTool"/>),
/// recording what a click edited and showing what it refused. The panel (<see cref="DesignerPanel"/>),
/// the guide lines (<see cref="DesignerOverlay"/>) and the car (<see cref="DrivingMode"/>) are
/// classes of their own; path plotting and terrain fitting, the grid city and the edit history live in
/// the other parts of this class. The terrain is restored on quit.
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

    // Configuration.
    public string terrainTag = "Terrain";
    /// <summary>
    /// Start overwrites the four tag fields with the graph's values, so what is set here does not
    /// survive it. The same strings also serve as layer names when the ray masks are built.
    /// </summary>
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

    // Run-time state.
    public UserState state;
    public string curState = "";
    public KeloGraph? graph;
    public KeloNode? curData;
    public KeloRoad? curRoad;

    /// <summary>The kind the road-kind row last chose: new roads get it (and its width).</summary>
    public RoadKind newRoadKind = RoadKind.Street;

    /// <summary>The radius the Roundabout button gives, in metres; 0 for the default by the junction's road widths.</summary>
    public float roundaboutRadius;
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
    public float displayTime = DesignerMessages.KeepSeconds;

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
    public Rect curStateRect = new(10, 50, 130, 25);
    public Rect nodeButtonRect = new(10, 120, 50, 30);
    public Rect roadButtonRect = new(10, 150, 50, 30);
    public Rect cellButtonRect = new(10, 180, 50, 30);
    public Rect clearCellsRect = new(10, 210, 100, 30);
    public Rect gridButton = new(10, 240, 125, 30);
    public Rect regenerateCell = new(10, 240, 100, 30);
    public Rect cellBuildType = new(150, 85, 220, 30);
    public Rect guiSpace = new(0, 0, 142, 720);
    public bool visualizeGUISpace;
    public float x = 50f;
    public float y = 50f;
    public Material? GlineMat;
    public float minCameraDist = 30f;
    public float maxCameraDist = 200f;

    /// <summary>A click this many pixels or fewer from a node's handle takes that node, whatever the zoom.</summary>
    public float nodePickPixels = 5f;

    [NonSerialized] NodeTool? nodeTool;
    [NonSerialized] RoadTool? roadTool;
    [NonSerialized] CellTool? cellTool;
    [NonSerialized] DrivingMode? driving;
    [NonSerialized] FreeView? view;
    [NonSerialized] DesignerPanel? panel;
    [NonSerialized] DesignerOverlay? overlay;
    [NonSerialized] readonly DesignerMessages messages = new();

    /// <summary>The Node state's input.</summary>
    public NodeTool Nodes => nodeTool ??= new NodeTool(this);

    /// <summary>The Road state's input and the control-point drag.</summary>
    public RoadTool Roads => roadTool ??= new RoadTool(this);

    /// <summary>The Cell state's input and the selected cell's parameters.</summary>
    public CellTool Cells => cellTool ??= new CellTool(this);

    /// <summary>Design camera or car.</summary>
    public DrivingMode Driving => driving ??= new DrivingMode(this);

    [NonSerialized] Traffic.DesignerTraffic? traffic;

    /// <summary>The scene's traffic, if it has one.</summary>
    public Traffic.DesignerTraffic? Traffic => traffic.IsAlive() ? traffic : traffic = FindObjectOfType<Traffic.DesignerTraffic>();

    /// <summary>The design camera's free 3D view (orbit, tilt, zoom; Home puts it back).</summary>
    public FreeView View => view ??= new FreeView(this);

    /// <summary>The on-screen panel, file list, help page, message strip and quit dialog.</summary>
    public DesignerPanel Panel => panel ??= new DesignerPanel(this);

    /// <summary>The message strip's latest message and the history.</summary>
    public DesignerMessages Messages => messages;

    /// <summary>The world-space guide lines of the selected road and cell.</summary>
    public DesignerOverlay Overlay => overlay ??= new DesignerOverlay(this);

    /// <summary>The tool of the current user state.</summary>
    public DesignerTool Tool => state switch
    {
        UserState.Road => Roads,
        UserState.Cell => Cells,
        _ => Nodes,
    };

    // ---- Frame hooks ----------------------------------------------------------------------

    protected override void Start()
    {
        ResetCar();
        designCam = Camera.Main;
        designList = designCam?.GetComponent<AudioListener>();

        graph = FindObjectOfType<KeloGraph>();
        if (graph is null)
        {
            var holder = new SceneObject("Graph");
            holder.Transform.Position = Vector3.Zero;
            graph = holder.AddComponent<KeloGraph>();
        }
        graph.designer = this;
        terrainTag = graph.terrainTag;
        cellTag = graph.cellTag;
        roadTag = graph.roadTag;
        nodeTag = graph.nodeTag;

        Panel.Build();
        Panel.FitToScreen();
        curRoadWidth = roadWidth;
        curNodeScale = nodeScale;

        roadMask = LayerBit(terrainTag);
        roadMask2 = LayerBit(roadTag);
        cellMask = LayerBit(cellTag);
        nodeMask = LayerBit(nodeTag) | LayerBit(terrainTag);

        nodeMaterial = Assets.Load(NodeMaterialPath) as Material;
        activeMaterial = Assets.Load(ActiveMaterialPath) as Material;

        terr ??= Terrain.Active;
        if (terr?.TerrainData is { } data)
        {
            xResolution = zResolution = data.HeightmapResolution;
            originalHeights = data.GetHeights(0, 0, xResolution, zResolution);
            terr.SceneObject.Tag = terrainTag;
        }

        UpdateNodeScales();
        if (cellCanvas is not null)
            cellCanvas.Enabled = false;
        ChangeState(UserState.Node);
        camControls = FindObjectOfType<RTSCamera>();
        if (openOnStart is { } file)
        {
            openOnStart = null;
            Session.OpenFile(file);
        }
    }

    /// <summary>One bit per named layer; a name with no layer gives −1, which shifts to bit 31.</summary>
    static int LayerBit(string name) => 1 << LayerMask.NameToLayer(name);

    protected override void Update()
    {
        if (hideNodes != curHideNodes)
        {
            curHideNodes = hideNodes;
            if (hideNodes)
                graph?.DisableNodeGraphics();
            else
                graph?.EnableNodeGraphics();
        }
        if (hideCells != curHideCells)
        {
            curHideCells = hideCells;
            if (hideCells)
                graph?.DisableCellGraphics();
            else
                graph?.EnableCellGraphics();
        }

        if (downtownToggle)
        {
            downtownToggle = false;
            Cells.ApplyBuildingType(KeloCell.BuildingType.Downtown);
        }
        if (industrialToggle)
        {
            industrialToggle = false;
            Cells.ApplyBuildingType(KeloCell.BuildingType.Industrial);
        }
        if (residentialToggle)
        {
            residentialToggle = false;
            Cells.ApplyBuildingType(KeloCell.BuildingType.Residential);
        }

        if (nodeScale != curNodeScale)
            UpdateNodeScales();

        messages.Advance(Time.DeltaTime);
        if (counting)
        {
            if (curTime >= displayTime)
                counting = false;
            else
                curTime += Time.DeltaTime;
        }

        // Escape (or the gamepad's Start) closes the help page, else opens the quit menu and closes it again. While it is open nothing else takes input.
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Start))
        {
            if (help && !quitMenu)
                help = false;
            else
                quitMenu = !quitMenu;
        }
        if (quitMenu)
            return;

        if (curRoad is not null)
            Conclude(Roads.DragControlPoints());

        if (Input.GetKeyDown(KeyCode.F))
            Driving.Switch();
        if (Input.GetKeyDown(KeyCode.R))
            ResetCar();

        if (updateTerrain)
        {
            UpdateTerrainToAllPaths();
            updateTerrain = false;
        }

        NetworkKeys();

        var overPanel = Panel.PointerOverPanel();
        if (!Driving.Driving && View.Update(overPanel))
        {
            // An orbit drag (middle button, or Alt + left) takes the pointer from the tools.
            Nodes.ClearGuide();
            return;
        }
        if (overPanel)
        {
            Nodes.ClearGuide();
            return;
        }

        Nodes.UpdateGuide();
        RunClick(Tool.Click);
    }

    protected override void LateUpdate()
    {
        if (state == UserState.Cell)
            Cells.WriteParameters();
        if (state == UserState.Node)
            curRoadWidth = roadWidth;
        if (roadPoints.Count >= 2)
            roadLines = KeloUtils.CreateBezier(roadPoints.Select(m => m.Transform.Position).ToList(), segmentLength);
        Panel.Refresh();
    }

    protected override void OnApplicationQuit()
    {
        if (terr?.TerrainData is { } data && originalHeights is not null)
            data.SetHeights(0, 0, originalHeights);
    }

    protected override void OnGUI() => Panel.Draw();

    /// <summary>After the cameras: the selected road's guide lines, then the selected cell's lot outlines.</summary>
    protected override void OnPostRender() => Overlay.Draw();

    /// <summary>Starts the grid city routine by its name (the panel's "Grid City").</summary>
    internal void StartGridCity() => StartRoutine(nameof(CreateGridCity));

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
        Nodes.Deselect();
        if (curRoad is not null)
            DeselectRoad();
        if (curCell is not null)
            ReleaseCurCell();
    }

    /// <summary>Selects this very node.</summary>
    public void NewCurNode(KeloNode node) => Nodes.Select(node);

    /// <summary>Selects the master-list node that bears <paramref name="node"/>'s name.</summary>
    public void UpdateCurNode(KeloNode node) => Nodes.SelectByName(node);

    /// <summary>Selects a road and makes one marker per control point.</summary>
    public void SelectRoad(KeloRoad road) => Roads.Select(road);

    public void DeselectRoad() => Roads.Deselect();

    public void CreatePoint(Vector3 point) => Roads.CreatePoint(point);

    public void FindSelectedObjects() => Roads.FindSelectedObjects();

    public void SetCurCell(KeloCell cell) => Cells.Select(cell);

    public void ReleaseCurCell() => Cells.Release();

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
        foreach (var cell in graph.cells)
            cell.lotsUseRoadHeight = true;
        // Hands over an array copy, so the argument is not the graph's own cells list.
        graph.RebuildCells(graph.cells.ToArray());
    }

    public void ResetCar() => Driving.ResetCar();

    /// <summary>Shows <paramref name="text"/> on the message strip, as information, for <see cref="displayTime"/> seconds.</summary>
    public void ShowLogs(string text) => ShowMessage(text, MessageKind.Information);

    /// <summary>Shows <paramref name="text"/> on the message strip in the colour of its kind and keeps it in the history.</summary>
    public void ShowMessage(string text, MessageKind kind)
    {
        logs = text;
        curTime = 0;
        counting = true;
        messages.Show(text, kind);
        Panel.Refresh();
    }

    public void DrawRoadLines() => Overlay.DrawRoadLines();

    public void DrawCellLots() => Overlay.DrawCellLots();
}
