using Loft.Engine.Core;
using Loft.Platform;

namespace Loft.Game.Traffic;

/// <summary>
/// Spawns background vehicles for the waypoint circuit on its object: while traffic is enabled,
/// one vehicle at once, then one more each time <see cref="itemSpawnDelay"/> seconds have passed,
/// until <see cref="itemPerRoute"/> are listed. Each copy appears at a random spawn point and its
/// progress tracker is set to follow this route.
/// </summary>
public class WaypointRoute : Behaviour
{
    public Transform[] spawnPoints = [];
    public int itemPerRoute = 3;
    public float itemSpawnDelay = 5f;
    public List<SceneObject> itemList = new();
    public bool startTimer;
    public float currentTimer;
    public WaypointCircuit? currentCircuit;
    public Traffic? gs;

    [NonSerialized] bool reportedMissing;

    protected override void Awake() => currentCircuit = GetComponent<WaypointCircuit>();

    protected override void Start() => gs = Traffic.Instance;

    protected override void Update()
    {
        var traffic = Traffic.Instance;
        if (!traffic.IsAlive() || !traffic!.isEnable)
            return;
        if (startTimer)
        {
            currentTimer += Time.DeltaTime;
            if (currentTimer >= itemSpawnDelay)
            {
                currentTimer = 0;
                startTimer = false;
            }
        }
        if (!startTimer && itemList.Count < itemPerRoute)
            Spawn();
    }

    void Spawn()
    {
        var registry = gs.IsAlive() ? gs : Traffic.Instance;
        var template = registry?.GetRandomBotPrefab();
        if (spawnPoints.Length == 0 || template is null)
        {
            if (!reportedMissing)
                Log.Error($"Route '{Name}' cannot spawn: it needs spawn points and the traffic needs vehicle templates.");
            reportedMissing = true;
            return;
        }
        var point = spawnPoints[Host!.Random.Next(spawnPoints.Length)];
        var copy = Instantiate(template, point.Position, point.Rotation);
        if (currentCircuit.IsAlive())
        {
            var tracker = copy.GetComponent<WaypointProgressTracker>();
            if (tracker is not null)
                tracker.Circuit = currentCircuit;
        }
        itemList.Add(copy);
        startTimer = true;
    }

    /// <summary>Takes a vehicle off this route's list and destroys it at the end of the frame.</summary>
    public void RemoveItem(SceneObject item)
    {
        itemList.Remove(item);
        Destroy(item);
    }
}
