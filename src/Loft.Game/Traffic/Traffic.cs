using Loft.Engine.Core;

namespace Loft.Game.Traffic;

/// <summary>
/// The scene's background traffic: the vehicle templates routes copy from, and the switch that
/// lets every <see cref="WaypointRoute"/> spawn. The last one created is <see cref="Instance"/>.
/// </summary>
public class Traffic : Behaviour
{
    /// <summary>The current host's Traffic (kept by the host: each host has its own).</summary>
    public static Traffic? Instance { get => HostSlot<Traffic, Traffic>.Value; set => HostSlot<Traffic, Traffic>.Value = value; }

    public bool isEnable;
    public bool debugModeWaypoint;
    public SceneObject[] botsPrefabs = [];

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>A template drawn uniformly from <see cref="botsPrefabs"/>; null when there is none.</summary>
    public SceneObject? GetRandomBotPrefab() =>
        botsPrefabs.Length == 0 ? null : botsPrefabs[Host!.Random.Next(botsPrefabs.Length)];
}
