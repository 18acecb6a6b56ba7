namespace Loft.Game.Ads;

/// <summary>Replaces a delegate field atomically: compare-and-swap, retried until no other change intervened.</summary>
internal static class AtomicDelegate
{
    public static void Swap<T>(ref T field, Func<T, T> change) where T : Delegate?
    {
        while (true)
        {
            var current = Volatile.Read(ref field);
            // By reference: delegates compare equal by their targets, and an equal list may be a newer one.
            if (ReferenceEquals(Interlocked.CompareExchange(ref field, change(current), current), current))
                return;
        }
    }
}
