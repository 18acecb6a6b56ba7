using Loft.Engine.Core;

namespace Loft.Game.Arena;

/// <summary>
/// The car selection carousel: one car on show at a time, left and right buttons that wrap, and
/// a load button that opens the car on show in the arena and swaps the panel for the arena's controls.
/// The host remembers the car last loaded, so the carousel of a reloaded arena ("Other car") shows it first.
/// </summary>
public class LoftSelect : Behaviour
{
    /// <summary>The current host's LoftSelect (kept by the host: each host has its own).</summary>
    public static LoftSelect? Instance { get => HostSlot<LoftSelect, LoftSelect>.Value; set => HostSlot<LoftSelect, LoftSelect>.Value = value; }

    public SceneObject? selectContainer;
    public SceneObject? gameContainer;
    public SceneObject[] items = [];
    public int levelIndex;
    public int maxIndex;
    public int prevIndex;

    protected override void Awake()
    {
        Instance = this;
        maxIndex = items.Length - 1;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    sealed class LastLoaded
    {
        public int? Index;
    }

    protected override void Start()
    {
        ShowSelect();
        if (items.Length == 0)
            return;
        if (Host!.State<LastLoaded>().Index is { } last && last >= 0 && last < items.Length)
            levelIndex = prevIndex = last;
        items[levelIndex].SetActive(true);
    }

    public void SwitchLeft()
    {
        prevIndex = levelIndex;
        levelIndex = levelIndex == 0 ? maxIndex : levelIndex - 1;
        Swap();
    }

    public void SwitchRight()
    {
        prevIndex = levelIndex;
        levelIndex = levelIndex == maxIndex ? 0 : levelIndex + 1;
        Swap();
    }

    // Deactivate first, so a single item stays visible.
    void Swap()
    {
        items[prevIndex].SetActive(false);
        items[levelIndex].SetActive(true);
    }

    public void ShowSelect()
    {
        selectContainer?.SetActive(true);
        gameContainer?.SetActive(false);
    }

    public void CloseSelect()
    {
        selectContainer?.SetActive(false);
        gameContainer?.SetActive(true);
    }

    public void Load()
    {
        if (Host is { } host)
            host.State<LastLoaded>().Index = levelIndex;
        LoftGame.Instance?.Open(levelIndex);
        CloseSelect();
    }
}
