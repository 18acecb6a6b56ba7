using System.Collections;
using Loft.Engine.Core;
using Loft.Engine.UI;

namespace Loft.Game.SceneFlow;

/// <summary>
/// The overlay that covers scene loads: shown while the platform reports an asynchronous scene
/// load, with "Loading" and a growing row of points (one more every <see cref="labelUpdateTime"/>
/// seconds while a routine started by the load button keeps it going), hidden when the load ends.
/// With <see cref="dontDestroy"/> it lives across scene loads and the first one stays the only one.
/// </summary>
public class LoadingScreen : Behaviour
{
    /// <summary>The current host's LoadingScreen (kept by the host: each host has its own).</summary>
    public static LoadingScreen? Instance { get => HostSlot<LoadingScreen, LoadingScreen>.Value; set => HostSlot<LoadingScreen, LoadingScreen>.Value = value; }

    public bool dontDestroy;
    public SceneObject? loadingScreen;
    public UiLabel? loadingLabel;
    public string labelPerfix = "Loading";
    public float labelUpdateTime = 1f;
    public int maxPoints = 3;
    public bool isShown;
    public int currentPoints;

    protected override void Awake()
    {
        if (dontDestroy)
        {
            DontDestroyOnLoad(SceneObject);
            if (Instance.IsAlive() && Instance != this)
                Destroy(SceneObject);
            else
                Instance = this;
        }
        else
        {
            Instance = this;
        }
        loadingScreen?.SetActive(false);
        SetLabel(labelPerfix);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void Update()
    {
        var loading = Host!.Scenes.IsLoading;
        if (loading && !isShown)
            Show();
        else if (!loading && isShown)
            Hide();
    }

    public void Show()
    {
        loadingScreen?.SetActive(true);
        isShown = true;
        SetLabel(labelPerfix);
    }

    public void Hide()
    {
        loadingScreen?.SetActive(false);
        isShown = false;
        SetLabel(labelPerfix);
        currentPoints = 0;
        StopRoutines(nameof(LabelUpdate));
    }

    /// <summary>One step of the label animation; each step starts the next one on this overlay by name.</summary>
    public IEnumerator LabelUpdate()
    {
        yield return new WaitForSeconds(labelUpdateTime);
        // An overlay that was hidden meanwhile keeps its bare text and lets the animation end,
        // instead of animating unseen until the next load.
        if (!isShown || !this.IsAlive())
            yield break;
        currentPoints++;
        if (currentPoints > maxPoints)
        {
            currentPoints = 0;
            SetLabel(labelPerfix);
        }
        else
        {
            SetLabel((loadingLabel?.Text ?? labelPerfix) + ".");
        }
        if (SceneObject.ActiveInHierarchy)
            StartRoutine(nameof(LabelUpdate));
    }

    void SetLabel(string text)
    {
        if (loadingLabel.IsAlive())
            loadingLabel!.Text = text;
    }
}
