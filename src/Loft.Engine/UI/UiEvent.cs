using Loft.Engine.Core;

namespace Loft.Engine.UI;

/// <summary>
/// Actions a UI control runs (a button's click), in the order they were added. An action that
/// throws is logged and the others still run. Copies of a control (Instantiate) get their own list,
/// with actions on components of the copied tree pointed at the copies.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        listeners.Add(action);
    }

    /// <summary>Removes the latest added occurrence of the action.</summary>
    public void RemoveListener(Action action)
    {
        var i = listeners.LastIndexOf(action);
        if (i >= 0)
            listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var action in listeners.ToArray())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"UI action {UiEventCopy.Describe(action)} failed: {e}");
            }
        }
    }

    internal UiEvent CopyFor(Cloner cloner)
    {
        var copy = new UiEvent();
        foreach (var a in listeners)
            copy.listeners.Add(UiEventCopy.Remap(a, cloner));
        return copy;
    }
}
