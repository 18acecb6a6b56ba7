using Loft.Engine.Hosting;

namespace Loft.Game;

/// <summary>
/// A value the current host keeps for the game, one per <typeparamref name="TKey"/>: a component's
/// static <c>Instance</c> (keyed by the component's class) or a static event's subscribers (keyed by
/// a type private to the event's class). It lives in the host (<see cref="GameHost.State{T}"/>), so
/// each host has its own and a new host starts with none. On a flow without a host there is none and
/// clearing it does nothing; setting one there is refused.
/// </summary>
static class HostSlot<TKey, TValue> where TValue : class
{
    sealed class Slot
    {
        public TValue? Value;
    }

    public static TValue? Value
    {
        get => GameHost.Current?.State<Slot>().Value;
        set
        {
            if (value is null && GameHost.Current is null)
                return;
            GameHost.RequireCurrent().State<Slot>().Value = value;
        }
    }
}
