using System.Collections;

namespace Loft.Engine.Hosting;

/// <summary>
/// The components of one kind that an engine system tracks, in the order they were added. Reads,
/// the index and enumeration behave as on a <see cref="List{T}"/> (removal keeps the order of the
/// rest; changing the list while a foreach runs throws); removal costs a hash look-up, and the gaps
/// it leaves are closed once, by the next read by index or enumeration. So destroying many thousands
/// of registered components stays linear. Main thread only.
/// </summary>
public sealed class RegistryList<T> : IReadOnlyList<T> where T : class
{
    static readonly EqualityComparer<T> Comparer = EqualityComparer<T>.Default;

    // Where the first occurrence of each item sits in slots.
    readonly Dictionary<T, int> index = new(Comparer);
    T?[] slots = [];
    int used;
    int holes;
    // Items added while already present; while there are any, removal takes the plain list route.
    int duplicates;
    int version;

    public int Count => used - holes;

    public T this[int i]
    {
        get
        {
            Compact();
            if ((uint)i >= (uint)used)
                throw new ArgumentOutOfRangeException(nameof(i), i, $"Index {i} is outside the {used} registered items.");
            return slots[i]!;
        }
    }

    public void Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (used == slots.Length)
        {
            // Close the gaps before growing, so a list that keeps turning over stays its size.
            Compact();
            if (used == slots.Length)
                Array.Resize(ref slots, System.Math.Max(4, slots.Length * 2));
        }
        if (!index.TryAdd(item, used))
            duplicates++;
        slots[used++] = item;
        version++;
    }

    /// <summary>Removes the first occurrence of <paramref name="item"/>; false when it is not registered.</summary>
    public bool Remove(T item)
    {
        if (item is null || !index.TryGetValue(item, out var at))
            return false;
        version++;
        if (duplicates > 0)
        {
            RemoveShifting(item);
            return true;
        }
        index.Remove(item);
        slots[at] = null;
        holes++;
        while (used > 0 && slots[used - 1] is null)
        {
            used--;
            holes--;
        }
        return true;
    }

    public bool Contains(T item) => item is not null && index.ContainsKey(item);

    public void Clear()
    {
        Array.Clear(slots, 0, used);
        index.Clear();
        used = holes = duplicates = 0;
        version++;
    }

    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(this);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void Compact()
    {
        if (holes == 0)
            return;
        var write = 0;
        for (var read = 0; read < used; read++)
        {
            var item = slots[read];
            if (item is null)
                continue;
            if (read != write)
            {
                slots[write] = item;
                if (duplicates == 0 || index[item] == read)
                    index[item] = write;
            }
            write++;
        }
        Array.Clear(slots, write, used - write);
        used = write;
        holes = 0;
    }

    /// <summary>The list route for a list holding an item twice: close the slot up, then index again.</summary>
    void RemoveShifting(T item)
    {
        Compact();
        var at = index[item];
        Array.Copy(slots, at + 1, slots, at, used - at - 1);
        slots[--used] = null;
        index.Clear();
        duplicates = 0;
        for (var i = 0; i < used; i++)
            if (!index.TryAdd(slots[i]!, i))
                duplicates++;
    }

    public struct Enumerator : IEnumerator<T>
    {
        readonly RegistryList<T> list;
        readonly int version;
        int next;
        T? current;

        internal Enumerator(RegistryList<T> list)
        {
            this.list = list;
            version = list.version;
            next = 0;
            current = null;
        }

        public readonly T Current => current!;

        readonly object IEnumerator.Current => current!;

        public bool MoveNext()
        {
            if (version != list.version)
                throw new InvalidOperationException("The registry changed while it was being enumerated.");
            if (next >= list.used)
            {
                current = null;
                return false;
            }
            current = list.slots[next++];
            return true;
        }

        public void Reset()
        {
            if (version != list.version)
                throw new InvalidOperationException("The registry changed while it was being enumerated.");
            next = 0;
            current = null;
        }

        public readonly void Dispose()
        {
        }
    }
}
