/*
 * Keeps one-argument actions in the order added, runs them in that order, and rebuilds the list
 * when its control is cloned.
 */
using Loft.Engine.Core;

namespace Loft.Engine.UI;

/// <summary>As <see cref="UiEvent"/>, for actions that take an argument (a button's press state).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        listeners.Add(action);
    }

    public void RemoveListener(Action<T> action)
    {
        // Delegates compare by target and method; with A, B, A added, removing A leaves A, B, and
        // an unknown action gives -1.
        var i = listeners.LastIndexOf(action);
        if (i >= 0)
            listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        // Iterates a snapshot, so an action may add or remove listeners; such changes count from
        // the next Invoke.
        foreach (var action in listeners.ToArray())
        {
            try
            {
                action(value);
            }
            catch (Exception e)
            {
                Log.Error($"UI action {UiEventCopy.Describe(action)} failed: {e}");
            }
        }
    }

    internal UiEvent<T> CopyFor(Cloner cloner)
    {
        var copy = new UiEvent<T>();
        // Actions bound to objects inside the cloned tree are rebound to their copies; others keep
        // their target.
        foreach (var a in listeners)
            copy.listeners.Add(UiEventCopy.Remap(a, cloner));
        return copy;
    }
}
