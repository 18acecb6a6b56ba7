/*
 * Edits a road graph interactively from one frame loop: Start binds the graph, the layer masks and
 * a snapshot of the terrain heights, Update applies changed settings and keys and then passes the
 * click to the handler of the current state, and LateUpdate pushes the tuning fields into the
 * selected cell and refreshes the preview curve. A click handler casts a ray with PointerRay,
 * which leaves its result in the shared field hit for the tag tests and node lookups that follow.
 * The selections live in curData, curRoad and curCell, and ChangeState clears all three. Node and
 * road edits go through the graph, which can refuse them; after connections are added or removed,
 * UpdateSideWalk derives the cells again from the closed loops.
 */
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
    /// <summary>
    /// Result of the latest PointerRay, possibly replaced by SnapHitToNearNode. The next cast
    /// overwrites it, so read it before casting again.
    /// </summary>
    public RaycastHit hit;
    /// <summary>
    /// Holds the terrain layer's bit, not the roads': control points are dragged along the ground
    /// with it. Rays that pick roads use roadMask2.
    /// </summary>
    public int roadMask;
    public int roadMask2;
    public int cellMask;
    /// <summary>
    /// Covers both node handles and terrain, so one ray can either pick a node or give the ground
    /// point for placing or moving one.
    /// </summary>
    public int nodeMask;
    public int xResolution;
    public int zResolution;
    /// <summary>
    /// Heights read in Start and written back in OnApplicationQuit. Stays null when there is no
    /// terrain data, and then nothing is restored.
    /// </summary>
    public float[,]? originalHeights;
    public Camera? designCam;
    public AudioListener? designList;
    public RTSCamera? camControls;
    /// <summary>
    /// The scale last handed to the graph. Update compares nodeScale with it to notice a change.
    /// </summary>
    public float curNodeScale;
    public float curRoadWidth;
    /// <summary>
    /// Markers of the selected road, in the order of its cpPoints, so an index here is also a
    /// control point index. EditControlPoints relies on this.
    /// </summary>
    public List<SceneObject> roadPoints = new();
    public List<Vector3> cPoints = new();
    public int count;
    public List<Vector3> roadLines = new();
    public List<SceneObject> selectedObjects = new();
    public SceneObject? selectedPoint;
    /// <summary>
    /// Index of selectedPoint in roadPoints, set by FindSelectedObjects when a drag begins.
    /// </summary>
    public int pointInt;
    public Rect userRect = new(0, 0, 50, 50);
    public bool hideNodes;
    public bool hideCells;
    /// <summary>
    /// Last applied values of hideNodes and hideCells, kept so that the graph is called on a change
    /// and not on every frame.
    /// </summary>
    public bool curHideNodes;
    public bool curHideCells;
    /// <summary>
    /// One-shot requests: Update clears a toggle as it applies the type, so setting one to true
    /// acts once.
    /// </summary>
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
    public Rect curStateRect = new(10, 50, 130, 25);
    public Rect nodeButtonRect = new(10, 120, 50, 30);
    public Rect roadButtonRect = new(10, 150, 50, 30);
    public Rect cellButtonRect = new(10, 180, 50, 30);
    public Rect clearCellsRect = new(10, 210, 100, 30);
    public Rect gridButton = new(10, 240, 125, 30);
    public Rect regenerateCell = new(10, 240, 100, 30);
    public Rect cellBuildType = new(150, 85, 220, 30);
    public Rect guiSpace = new(0, 0, 142, 720);

    // The screen height guiSpace was last made to fill (GUI units).
    [NonSerialized] float guiSpaceScreenHeight;
    public bool visualizeGUISpace;
    public float x = 50f;
    public float y = 50f;
    public Material? GlineMat;
    public float minCameraDist = 30f;
    public float maxCameraDist = 200f;

    // ---- Frame hooks ----------------------------------------------------------------------

    protected override void Start()
    {
        ResetCar();
        designCam = Camera.Main;
        designList = designCam?.GetComponent<AudioListener>();

        // An existing graph is reused and one is created only if none is found. This comes before
        // the tags, masks and node scale because all of them depend on the graph.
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

        guiSpace = new Rect(0, 0, 142, guiSpaceScreenHeight = Gui.ScreenHeight);
        curRoadWidth = roadWidth;
        curNodeScale = nodeScale;

        // Must follow the copying of the tags above, since each mask is built from the layer that
        // bears the tag's name.
        roadMask = LayerBit(terrainTag);
        roadMask2 = LayerBit(roadTag);
        cellMask = LayerBit(cellTag);
        nodeMask = LayerBit(nodeTag) | LayerBit(terrainTag);

        nodeMaterial = Assets.Load(NodeMaterialPath) as Material;
        activeMaterial = Assets.Load(ActiveMaterialPath) as Material;

        // A terrain assigned beforehand wins; the active one is only the fallback.
        terr ??= Terrain.Active;
        if (terr?.TerrainData is { } data)
        {
            xResolution = zResolution = data.HeightmapResolution;
            // The snapshot has to be taken before any road is fitted to the ground, because
            // quitting writes exactly these heights back.
            originalHeights = data.GetHeights(0, 0, xResolution, zResolution);
            terr.SceneObject.Tag = terrainTag;
        }

        UpdateNodeScales();
        if (cellCanvas is not null)
            cellCanvas.Enabled = false;
        ChangeState(UserState.Node);
        camControls = FindObjectOfType<RTSCamera>();
        // A waiting file is opened last, when the graph, masks, materials and height snapshot are
        // in place. The field is cleared before the call, so the request is used up even if
        // opening fails.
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
            ApplyBuildingType(KeloCell.BuildingType.Downtown);
        }
        if (industrialToggle)
        {
            industrialToggle = false;
            ApplyBuildingType(KeloCell.BuildingType.Industrial);
        }
        if (residentialToggle)
        {
            residentialToggle = false;
            ApplyBuildingType(KeloCell.BuildingType.Residential);
        }

        // UpdateNodeScales copies nodeScale into curNodeScale, so this is true for one frame per
        // change.
        if (nodeScale != curNodeScale)
            UpdateNodeScales();

        // Message timer: with displayTime 2 and frames of 0.5 s, curTime goes from 0 to 2 in four
        // frames and the fifth clears counting.
        if (counting)
        {
            if (curTime >= displayTime)
                counting = false;
            else
                curTime += Time.DeltaTime;
        }

        // Escape opens the quit menu and closes it again. While it is open nothing else takes input.
        if (Input.GetKeyDown(KeyCode.Escape))
            quitMenu = !quitMenu;
        // The hide flags, building type toggles, node scale and message timer above still run
        // while the menu is open; camera, terrain, key and click handling below does not.
        if (quitMenu)
            return;

        // Runs before the panel test further down, so a control point drag can go on and be
        // released while the pointer is over the panel.
        if (curRoad is not null)
            EditControlPoints();

        if (Input.GetKeyDown(KeyCode.F))
            SwitchCamera();
        if (Input.GetKeyDown(KeyCode.R))
            ResetCar();

        // A request flag: the terrain is fitted to all paths once and the flag is then lowered.
        if (updateTerrain)
        {
            UpdateTerrainToAllPaths();
            updateTerrain = false;
        }

        NetworkKeys();

        // Keys are handled by now; only the clicks of the current state are held back while the
        // pointer is over the panel.
        if (PointerOverPanel())
            return;

        // BeforeClick and AfterClick bracket the handler. The handlers' early returns leave only
        // the handler itself, so AfterClick still runs.
        BeforeClick();
        switch (state)
        {
            case UserState.Node:
                NodeClicks();
                break;
            case UserState.Road:
                RoadClicks();
                break;
            case UserState.Cell:
                CellClicks();
                break;
        }
        AfterClick();
    }

    protected override void LateUpdate()
    {
        // Copies the tuning fields into the selected cell on every frame, after forcing them into
        // a consistent range. The cell's own values reach these fields in SetCurCell, which must
        // therefore load them before this runs for a new cell.
        if (state == UserState.Cell && curCell is not null)
        {
            growthRate = MathF.Max(growthRate, 0f);
            minDegree = (int)MathF.Max(minDegree, 1f);
            maxDegree = System.Math.Max(maxDegree, minDegree);
            // The inner Max keeps the upper bound from falling below 0, which would make Clamp
            // throw. The bound is minSegmentSize as it stands before the next line raises it.
            snapSize = System.Math.Clamp(snapSize, 0f, MathF.Max(minSegmentSize, 0f));
            // A segment may not be shorter than the road is wide, and the maximum may not be below
            // the minimum: with roadWidth 24 and both sizes 20, both become 24.
            minSegmentSize = MathF.Max(minSegmentSize, roadWidth);
            maxSegmentSize = MathF.Max(maxSegmentSize, minSegmentSize);
            curCell.growthRate = growthRate;
            curCell.roadWidth = roadWidth;
            curCell.minDegree = minDegree;
            curCell.maxDegree = maxDegree;
            curCell.minSegmentSize = minSegmentSize;
            curCell.maxSegmentSize = maxSegmentSize;
            curCell.snapSize = snapSize;
            curCell.seedValue = seedValue;
            curCell.connectivity = connectivity;
        }
        if (state == UserState.Node)
            curRoadWidth = roadWidth;
        // Rebuilt from the marker positions each frame, so the curve follows a marker while it is
        // dragged, before the road itself changes. A curve needs at least two markers.
        if (roadPoints.Count >= 2)
            roadLines = KeloUtils.CreateBezier(roadPoints.Select(m => m.Transform.Position).ToList(), segmentLength);
    }

    protected override void OnApplicationQuit()
    {
        if (terr?.TerrainData is { } data && originalHeights is not null)
            data.SetHeights(0, 0, originalHeights);
    }

    /// <summary>
    /// Sets the label even when no cell is selected; with one, it also changes the cell's type and
    /// rebuilds it as one named edit. BeginEdit may give null, in which case the change is made all
    /// the same.
    /// </summary>
    void ApplyBuildingType(KeloCell.BuildingType type)
    {
        buildType = BuildTypeText(type)!;
        if (curCell is null)
            return;
        var edit = Session.BeginEdit();
        edit?.TouchCell(curCell);
        curCell.buildingType = type;
        curCell.UpdateCell();
        Session.FinishEdit(edit, "Make " + curCell.Name + " " + type);
    }

    /// <summary>
    /// Right button drag in three phases: pressing picks a marker, holding moves only that marker
    /// over the terrain, and releasing writes its position to the road. ChangeState deselects the
    /// road, which keeps this drag apart from the right click that places nodes.
    /// </summary>
    void EditControlPoints()
    {
        if (Input.GetMouseButtonDown(1))
        {
            FindSelectedObjects();
        }
        else if (Input.GetMouseButton(1) && selectedPoint is not null)
        {
            // When the ray misses the terrain the marker stays at its last position.
            if (PointerRay(roadMask))
                selectedPoint.Transform.Position = hit.Point;
        }
        else if (Input.GetMouseButtonUp(1) && selectedPoint is not null)
        {
            var road = curRoad!;
            var edit = Session.BeginEdit();
            edit?.TouchRoad(road);
            // Works on a copy, so the road's own list is not touched before the graph has accepted
            // the new points.
            var points = new List<Vector3>(road.cpPoints);
            if (pointInt >= 0 && pointInt < points.Count)
                points[pointInt] = selectedPoint.Transform.Position;
            selectedPoint = null;
            if (graph is not null)
            {
                // With a graph the change can be refused, and the reason is then shown. Without
                // one the road is replotted directly and nothing checks it.
                if (!graph.SetControlPoints(road, points))
                    ShowLogs(graph.lastRefusal);
            }
            else
            {
                road.ReplotRoad(points);
                road.UpdateRoadNodes();
            }
            Session.FinishEdit(edit, "Edit road " + road.SceneObject.Name);
        }
    }

    void SwitchCamera()
    {
        if (fpsCam is null)
            return;
        // The car object's active flag tells which view is in use: active means we are driving, so
        // this key press leads back to the design camera.
        var toDesign = fpsCam.ActiveSelf;
        if (designCam is not null)
            designCam.Enabled = toDesign;
        if (designList is not null)
            designList.Enabled = toDesign;
        fpsCam.SetActive(!toDesign);
        if (toDesign)
        {
            graph?.EnableNodeGraphics();
            graph?.EnableCellGraphics();
        }
        else
        {
            graph?.DisableNodeGraphics();
            graph?.DisableCellGraphics();
        }
        if (camControls is not null)
            camControls.Enabled = toDesign;
    }

    /// <summary>Casts the main camera's ray through the pointer against a mask into <see cref="hit"/>.</summary>
    bool PointerRay(int mask)
    {
        // The main camera is preferred, with designCam as the fallback. Without either, the method
        // returns false and hit keeps its earlier value.
        var cam = Camera.Main ?? designCam;
        if (cam is null)
            return false;
        return Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out hit, float.PositiveInfinity, mask);
    }

    bool HitTag(string tag) => hit.Collider is not null && hit.Collider.SceneObject.CompareTag(tag);

    static bool ControlHeld => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    /// <summary>The master-list node behind the hit graphic: the first whose name is the graphic's parent's name.</summary>
    KeloNode? HitNode()
    {
        var name = HitNodeObjectName();
        return name is null ? null : graph?.masterGraph.Find(n => n.name == name);
    }

    string? HitNodeObjectName() => hit.Collider?.Transform.Parent?.SceneObject.Name;

    /// <summary>A click this many pixels or fewer from a node's handle takes that node, whatever the zoom.</summary>
    public float nodePickPixels = 5f;

    /// <summary>
    /// When the ray missed every handle but one lies within <see cref="nodePickPixels"/> of the
    /// pointer on screen, <see cref="hit"/> becomes a hit on the nearest such handle (at a height the
    /// handles are a few pixels across, and a near miss moved the selected node instead).
    /// </summary>
    void SnapHitToNearNode()
    {
        // A ray that already struck a node is left as it is, so a direct hit wins over a closer
        // handle centre. NodeClicks calls this only after its ray has hit something.
        if (graph is null || HitTag(nodeTag))
            return;
        var cam = Camera.Main ?? designCam;
        if (cam is null)
            return;
        var pointer = Input.MousePosition;
        Collider? best = null;
        // Starts at the pick limit and shrinks with each find: handles at 4 and then 3 pixels are
        // both accepted and the second wins, while one at 6 never qualifies with the default 5.
        var nearest = nodePickPixels;
        foreach (var n in graph.masterGraph)
        {
            // Handles that are inactive or whose collider is disabled are skipped, so a hidden
            // node cannot be picked by a near miss.
            if (n.Graphic is not { } g || !g.SceneObject.ActiveInHierarchy || g.SceneObject.GetComponent<Collider>() is not { Enabled: true } c)
                continue;
            var s = cam.WorldToScreenPoint(g.Position);
            var d = Vector2.Distance(new Vector2(s.X, s.Y), new Vector2(pointer.X, pointer.Y));
            // A positive Z means in front of the camera; points behind it can also project near
            // the pointer.
            if (s.Z > 0 && d <= nearest)
            {
                nearest = d;
                best = c;
            }
        }
        // Carries the handle's collider, so HitTag and HitNodeObjectName work on it as they do on
        // a real ray hit.
        if (best is not null)
            hit = new RaycastHit { Point = best.Transform.Position, Normal = Vector3.UnitY, Distance = Vector3.Distance(cam.Transform.Position, best.Transform.Position), Collider = best };
    }

    /// <summary>
    /// Right click on the ground places a node, and on a node connects to it. Left click on a node
    /// selects or deselects it, with Control it destroys it, and on the ground it moves the
    /// selected node.
    /// </summary>
    void NodeClicks()
    {
        if (graph is null)
            return;
        if (Input.GetMouseButtonDown(1) && PointerRay(nodeMask))
        {
            SnapHitToNearNode();
            if (HitTag(terrainTag) || HitTag(cellTag))
                PlaceNode(hit.Point);
            else if (HitTag(nodeTag))
                ConnectToClickedNode();
        }
        else if (Input.GetMouseButtonDown(0) && PointerRay(nodeMask))
        {
            SnapHitToNearNode();
            if (HitTag(nodeTag))
            {
                var clicked = HitNode();
                if (ControlHeld)
                {
                    if (clicked is null)
                        return;
                    // Selecting the doomed node first returns any previously selected node to its
                    // normal material before curData is cleared below.
                    NewCurNode(clicked);
                    Edit();
                    graph.DestroyMasterNode(curData!);
                    curData = null;
                    // Losing a node can break closed loops, so the cells are derived again.
                    UpdateSideWalk();
                    editLabel = "Destroy node " + clicked.name;
                }
                else if (curData is not null && HitNodeObjectName() == curData.name)
                {
                    Paint(curData, nodeMaterial);
                    curData = null;
                }
                else if (clicked is not null)
                {
                    UpdateCurNode(clicked);
                }
            }
            else if (curData is not null && !ControlHeld)
            {
                Edit()?.TouchNode(curData);
                // editLabel is set only when the move is accepted; a refused one logs and shows
                // the reason instead.
                if (!graph.MovedNode(curData, hit.Point))
                {
                    Log.Info(CouldNotMove);
                    ShowLogs(graph.lastRefusal);
                }
                else
                    editLabel = "Move node " + curData.name;
            }
        }
    }

    /// <summary>
    /// Adds a node and, if one is selected, joins the two by a road. The new node then becomes the
    /// selection, so repeated right clicks draw a chain of roads.
    /// </summary>
    void PlaceNode(Vector3 point)
    {
        // Tested before Edit, so running out of node numbers starts no edit.
        if (!graph!.CanNumberNodes(1))
        {
            Log.Info(KeloGraph.NodeNumbersUsedUp);
            ShowLogs(KeloGraph.NodeNumbersUsedUp);
            return;
        }
        Edit();
        var n = graph.NewMasterNode(point, nodeScale);
        if (n is null)
        {
            Log.Info(CannotPlaceNode);
            return;
        }
        if (curData is null)
        {
            NewCurNode(n);
            editLabel = "Place node " + n.name;
            return;
        }
        if (!graph.ConnectNodes(curData, n, roadWidth, roadSegmentLength, flattenAmount))
        {
            Log.Info(FailedGraphTest);
            ShowLogs(graph.lastRefusal);
            // The join was refused, so the node just made is removed and the count lowered by one.
            // curData stays selected for another try.
            graph.DestroyMasterNode(n);
            graph.nodeCount--;
            return;
        }
        editLabel = "Place node " + n.name + " joined to " + curData.name;
        UpdateCurNode(n);
        // A closed loop of roads needs at least three nodes, so there is no cell to look for below
        // that.
        if (graph.masterGraph.Count >= 3)
            UpdateSideWalk();
    }

    /// <summary>
    /// With nothing selected, the click selects the node instead. After a successful connection the
    /// selection stays on the first node, so several roads can be drawn from it in turn.
    /// </summary>
    void ConnectToClickedNode()
    {
        var m = HitNode();
        if (curData is null)
        {
            if (m is not null)
                UpdateCurNode(m);
            return;
        }
        // Names identify nodes here; a node cannot be connected to itself.
        if (HitNodeObjectName() == curData.name || m is null)
            return;
        Edit();
        if (!graph!.ConnectNodes(curData, m, roadWidth, roadSegmentLength, flattenAmount))
        {
            Log.Info(CouldNotConnect);
            ShowLogs(graph.lastRefusal);
            return;
        }
        editLabel = "Connect " + curData.name + " to " + m.name;
        if (graph.masterGraph.Count >= 3)
            UpdateSideWalk();
    }

    void RoadClicks()
    {
        if (graph is null || !Input.GetMouseButtonDown(0))
            return;
        if (ControlHeld && PointerRay(roadMask2) && HitTag(roadTag))
        {
            // Deselecting first removes the markers, which would otherwise outlast the road if it
            // is the selected one.
            if (curRoad is not null)
                DeselectRoad();
            var roadName = hit.Collider.SceneObject.Name;
            Edit();
            graph.DestroyRoad(roadName);
            UpdateSideWalk();
            editLabel = "Destroy road " + roadName;
        }
        if (!PointerRay(roadMask2) || !HitTag(roadTag))
            return;
        // The collider may sit on the road object itself or on a child of it, hence the search
        // through the parents.
        var clicked = hit.Collider.SceneObject.GetComponent<KeloRoad>() ?? hit.Collider.SceneObject.GetComponentInParent<KeloRoad>();
        if (clicked is null)
            return;
        if (curRoad is not null)
        {
            // IsAlive is tested first because the selected road may have been destroyed meanwhile.
            // A click on the road already selected only deselects it.
            var same = curRoad.IsAlive() && curRoad.SceneObject.Name == clicked.SceneObject.Name;
            DeselectRoad();
            if (same)
                return;
        }
        SelectRoad(clicked);
    }

    void CellClicks()
    {
        if (!Input.GetMouseButtonDown(0) || !PointerRay(cellMask) || !HitTag(cellTag))
            return;
        var clicked = hit.Collider.SceneObject.GetComponent<KeloCell>() ?? hit.Collider.SceneObject.GetComponentInParent<KeloCell>();
        if (curCell is not null)
        {
            // Compared before the release, which clears curCell. Clicking the selected cell again
            // just releases it, while another cell replaces it.
            var same = curCell.IsAlive() && hit.Collider.Name == curCell.Name;
            ReleaseCurCell();
            if (same)
                return;
        }
        if (clicked is not null)
            SetCurCell(clicked);
    }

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
        // The road may already be destroyed; its markers and the preview curve are still cleaned
        // up below.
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
        // If the layer is not defined its index is negative, and the marker then keeps its default
        // layer.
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
        // Screen points count upwards from the bottom while userRect counts downwards, so Y is
        // flipped and then scaled: with height 1080, scale 2 and Y 980, the GUI position is 50.
        var height = Host!.ScreenHeight;
        // userRect is in GUI units, the camera's points in pixels.
        var scale = Gui.Scale;
        // Leaves out the first and last marker, which lie on the nodes: of four markers only 1 and
        // 2 can be picked.
        for (var i = 1; i < roadPoints.Count - 1; i++)
        {
            var s = cam.WorldToScreenPoint(roadPoints[i].Transform.Position);
            if (userRect.Contains(new Vector2(s.X, height - s.Y) / scale))
                selectedObjects.Add(roadPoints[i]);
        }
        if (selectedObjects.Count > 0)
        {
            // If several markers lie in the rectangle, the first in control point order is taken,
            // not the nearest.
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
        // Loads the cell's own settings into the tuning fields. LateUpdate writes those fields
        // back into the selected cell, so without this it would receive the values of the cell
        // selected before.
        growthRate = cell.growthRate;
        cellRoadWidth = cell.roadWidth;
        seedValue = cell.seedValue;
        minDegree = cell.minDegree;
        maxDegree = cell.maxDegree;
        minSegmentSize = cell.minSegmentSize;
        maxSegmentSize = cell.maxSegmentSize;
        snapSize = cell.snapSize;
        connectivity = cell.connectivity;
        // A type without a text leaves the previous label standing.
        buildType = BuildTypeText(cell.buildingType) ?? buildType;
    }

    public void ReleaseCurCell()
    {
        // The colour from before the selection is not stored; the cell gets one from RandomColor
        // instead. A destroyed cell is skipped, but the selection and canvas are still cleared.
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
        foreach (var cell in graph.cells)
            cell.lotsUseRoadHeight = true;
        // Hands over an array copy, so the argument is not the graph's own cells list.
        graph.RebuildCells(graph.cells.ToArray());
    }

    public void ResetCar()
    {
        if (fpsCam is null || spawnPoint is null)
            return;
        fpsCam.Transform.Position = spawnPoint.Position;
        // Only the position comes from the spawn point; the rotation is reset to identity, which
        // also sets an overturned car upright.
        fpsCam.Transform.Rotation = Quaternion.Identity;
    }
}
