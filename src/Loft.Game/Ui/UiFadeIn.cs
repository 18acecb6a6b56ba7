using Loft.Engine.Core;
using Loft.Engine.UI;

namespace Loft.Game.Ui;

/// <summary>
/// Fades its object's part of the UI in each time it is shown, over <see cref="Seconds"/> of real
/// time (so a paused game's panels fade too), through a <see cref="UiGroup"/>. It only changes how
/// the panel looks: its buttons take the pointer and the keys from the first frame.
/// </summary>
public sealed class UiFadeIn : Behaviour
{
    public const float Seconds = 0.12f;

    // A long frame (the one a scene loads in) counts as this much, so the fade is still seen.
    const float LongestStep = 1f / 30f;

    [NonSerialized] UiGroup? group;
    [NonSerialized] float elapsed;

    /// <summary>The fade now: 0 just shown, 1 done.</summary>
    public float Alpha => group?.Alpha ?? 1f;

    protected override void OnEnable()
    {
        group ??= GetComponent<UiGroup>() ?? SceneObject.AddComponent<UiGroup>();
        elapsed = 0;
        group.Alpha = 0;
    }

    protected override void Update()
    {
        if (group is null || elapsed >= Seconds)
            return;
        elapsed += System.Math.Min(Time.UnscaledDeltaTime, LongestStep);
        group.Alpha = elapsed / Seconds;
    }
}
