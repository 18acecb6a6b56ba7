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
}
