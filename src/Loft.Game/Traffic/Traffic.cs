using Loft.Engine.Core;

namespace Loft.Game.Traffic;

/// <summary>
/// The scene's background traffic: the vehicle templates routes copy from, and the switch that
/// lets every <see cref="WaypointRoute"/> spawn. The last one created is <see cref="Instance"/>.
/// </summary>
public class Traffic : Behaviour
{
    public static Traffic? Instance;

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
