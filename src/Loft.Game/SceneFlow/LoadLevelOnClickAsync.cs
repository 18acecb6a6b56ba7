using System.Collections;
using Loft.Engine.Core;
using Loft.Game.Ads;

namespace Loft.Game.SceneFlow;

/// <summary>
/// Sits on a UI button: a click loads <see cref="levelName"/> asynchronously and asks the ad
/// facade for a timed interstitial. While the load runs, the loading screen's label animation is
/// started here (its first step), and the overlay carries it on from there.
/// </summary>
public class LoadLevelOnClickAsync : Behaviour
{
    public string levelName = "";

    public void OnClick()
    {
        if (string.IsNullOrEmpty(levelName))
            return;
        StartRoutine(nameof(LoadNewLevel));
        AdsManager.ShowInterstitial(false);
    }

    /// <summary>The load routine: requests the load, then keeps the label moving until the scene is there.</summary>
    public IEnumerator LoadNewLevel()
    {
        var load = Host!.Scenes.LoadSceneAsync(levelName);
        var screen = LoadingScreen.Instance;
        if (!screen.IsAlive())
            yield break;
        StartRoutine(screen!.LabelUpdate());
        if (load is not null)
            yield return load;
    }
}
