using Loft.Engine.Core;

namespace Loft.Engine.UI;

/// <summary>Delegate helpers for copying UI events with their controls.</summary>
internal static class UiEventCopy
{
    /// <summary>The delegate bound to the copy of its target when the target is in the copied tree; otherwise unchanged.</summary>
    internal static TDelegate Remap<TDelegate>(TDelegate action, Cloner cloner) where TDelegate : Delegate
    {
        var parts = action.GetInvocationList();
        if (parts.Length == 1)
            return (TDelegate)RemapOne(action, cloner);
        return (TDelegate)Delegate.Combine(parts.Select(d => RemapOne(d, cloner)).ToArray())!;
    }

    static Delegate RemapOne(Delegate d, Cloner cloner)
    {
        if (d.Target is EngineObject target && cloner.Map(target) is EngineObject mapped && !ReferenceEquals(mapped, target))
            return Delegate.CreateDelegate(d.GetType(), mapped, d.Method);
        return d;
    }

    internal static string Describe(Delegate d) =>
        d.Target is EngineObject eo ? $"{d.Method.Name} on '{eo.Name}'" : d.Method.Name;
}
