namespace Loft.Game.SceneFlow;

/// <summary>
/// Loads <see cref="LoadLevelOnClickAsync.levelName"/> asynchronously before its first frame, the
/// way the load button does but without asking for an interstitial (the boot scene's hand-over).
/// </summary>
public class LoadLevelOnStart : LoadLevelOnClickAsync
{
    protected override void Start()
    {
        if (!string.IsNullOrEmpty(levelName))
            StartRoutine(nameof(LoadNewLevel));
    }
}
