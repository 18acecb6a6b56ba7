using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Loft.Game.Arena.Replay;

/// <summary>
/// The recording: a ring of bytes of fixed size holding the last <see cref="WindowSeconds"/> of
/// recorded frames, each stored whole as blocks of its lists, and the <see cref="Tail"/> state, what
/// was on show just before the oldest frame kept. A frame that falls out of the window, or is pushed
/// out to make room, is folded into the tail. The ring is allocated once; when frames are so large
/// that the window does not fit, the oldest go early and the window is shorter.
/// </summary>
internal sealed class ReplayBuffer
{
    public const int DefaultCapacity = 16 << 20;
    public const int DefaultMaxFrames = 4096;

    readonly byte[] ring;
    readonly Entry[] entries;
    readonly ReplayFrame fold = new();
    int first, count, writeAt;

    readonly record struct Entry(double Time, int Offset, int Length);

    [StructLayout(LayoutKind.Sequential)]
    struct Header
    {
        public double Time;
        public int Changes, Draws, Runs, Indices, Positions, Sounds, Groups, Particles;
    }

    public ReplayBuffer(double windowSeconds, int capacityBytes = DefaultCapacity, int maxFrames = DefaultMaxFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(windowSeconds);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrames, 2);
        WindowSeconds = windowSeconds;
        ring = new byte[capacityBytes];
        entries = new Entry[maxFrames];
    }

    public double WindowSeconds { get; }

    public int Capacity => ring.Length;

    public int MaxFrames => entries.Length;

    /// <summary>Frames kept.</summary>
    public int Count => count;

    /// <summary>What was on show just before the oldest frame kept.</summary>
    public ReplayState Tail { get; } = new();

    public ReplayAssets Assets { get; } = new();

    /// <summary>Bytes of the ring taken by the frames kept.</summary>
    public long UsedBytes { get; private set; }

    /// <summary>Bytes of every frame stored since the last <see cref="Clear"/>.</summary>
    public long BytesWritten { get; private set; }

    /// <summary>Frames refused because one alone was larger than the ring.</summary>
    public int FramesDropped { get; private set; }

    /// <summary>Set while a playback reads the frames: nothing is stored or folded then.</summary>
    public bool Locked { get; set; }

    public double TimeOf(int index) => entries[(first + index) % entries.Length].Time;

    /// <summary>Recorded time of the newest frame (of the tail when there is none).</summary>
    public double HeadTime => count > 0 ? TimeOf(count - 1) : Tail.Time;

    /// <summary>
    /// Everything the recording holds: the ring and its frame table, the scratch frame folding
    /// uses, and the tail state; the asset table at a reference and an entry a piece.
    /// </summary>
    public long AllocatedBytes =>
        ring.Length + entries.Length * (long)Unsafe.SizeOf<Entry>() + fold.AllocatedBytes + Tail.AllocatedBytes + Assets.Count * 32L;

    /// <summary>Stores <paramref name="frame"/> as the newest; false when the buffer is locked or the frame alone is larger than the ring.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Append(ReplayFrame frame)
    {
        if (Locked)
            return false;
        var header = HeaderOf(frame);
        var length = SizeOf(header);
        if (length > ring.Length)
        {
            FramesDropped++;
            return false;
        }
        if (count == entries.Length)
            FoldOldest();
        int offset;
        while (!TryPlace(length, out offset))
            FoldOldest();
        Write(frame, header, ring.AsSpan(offset, length));
        entries[(first + count) % entries.Length] = new Entry(frame.Time, offset, length);
        count++;
        writeAt = offset + length;
        UsedBytes += length;
        BytesWritten += length;
        while (count > 1 && TimeOf(1) <= frame.Time - WindowSeconds)
            FoldOldest();
        return true;
    }

    /// <summary>Reads frame <paramref name="index"/> (0 is the oldest kept) into <paramref name="into"/>; the particles only when asked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Read(int index, ReplayFrame into, bool withParticles = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        var entry = entries[(first + index) % entries.Length];
        ReadOnlySpan<byte> bytes = ring.AsSpan(entry.Offset, entry.Length);
        var header = MemoryMarshal.Read<Header>(bytes);
        var at = Unsafe.SizeOf<Header>();
        into.Time = header.Time;
        at = Take(bytes, at, header.Changes, into.Changes);
        at = Take(bytes, at, header.Draws, into.Draws);
        at = Take(bytes, at, header.Runs, into.Runs);
        at = Take(bytes, at, header.Indices, into.Indices);
        at = Take(bytes, at, header.Positions, into.Positions);
        at = Take(bytes, at, header.Sounds, into.Sounds);
        at = Take(bytes, at, withParticles ? header.Groups : 0, into.Groups);
        if (withParticles)
            Take(bytes, at, header.Particles, into.Particles);
        else
            into.Particles.Clear();
    }

    /// <summary>Forgets every frame, the tail and the assets: the next frame stored starts a new recording.</summary>
    public void Clear()
    {
        first = count = writeAt = 0;
        UsedBytes = BytesWritten = 0;
        FramesDropped = 0;
        Tail.Clear();
        Assets.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FoldOldest()
    {
        Read(0, fold, withParticles: false);
        Tail.Apply(fold, withParticles: false);
        UsedBytes -= entries[first].Length;
        first = (first + 1) % entries.Length;
        count--;
        if (count == 0)
            first = writeAt = 0;
    }

    /// <summary>Where a frame of <paramref name="length"/> bytes fits in one piece without touching a kept frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool TryPlace(int length, out int offset)
    {
        offset = 0;
        if (count == 0)
            return true;
        var oldest = entries[first].Offset;
        var newest = entries[(first + count - 1) % entries.Length].Offset;
        if (newest >= oldest)
        {
            // Kept frames lie in one stretch: after it to the end, or from the start up to it.
            if (ring.Length - writeAt >= length)
            {
                offset = writeAt;
                return true;
            }
            return oldest >= length;
        }
        // Wrapped: the free stretch lies between the newest and the oldest.
        offset = writeAt;
        return oldest - writeAt >= length;
    }

    static Header HeaderOf(ReplayFrame f) => new()
    {
        Time = f.Time,
        Changes = f.Changes.Count,
        Draws = f.Draws.Count,
        Runs = f.Runs.Count,
        Indices = f.Indices.Count,
        Positions = f.Positions.Count,
        Sounds = f.Sounds.Count,
        Groups = f.Groups.Count,
        Particles = f.Particles.Count,
    };

    static int SizeOf(in Header h) =>
        Unsafe.SizeOf<Header>() +
        h.Changes * Unsafe.SizeOf<ReplayFrame.Change>() +
        h.Draws * Unsafe.SizeOf<ReplayFrame.Draw>() +
        h.Runs * Unsafe.SizeOf<ReplayFrame.VertexRun>() +
        h.Indices * sizeof(int) +
        h.Positions * Unsafe.SizeOf<Vector3>() +
        h.Sounds * Unsafe.SizeOf<ReplayFrame.Sound>() +
        h.Groups * Unsafe.SizeOf<ReplayFrame.ParticleGroup>() +
        h.Particles * Unsafe.SizeOf<PackedParticle>();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Write(ReplayFrame f, Header header, Span<byte> into)
    {
        MemoryMarshal.Write(into, in header);
        var at = Unsafe.SizeOf<Header>();
        at = Put(into, at, f.Changes);
        at = Put(into, at, f.Draws);
        at = Put(into, at, f.Runs);
        at = Put(into, at, f.Indices);
        at = Put(into, at, f.Positions);
        at = Put(into, at, f.Sounds);
        at = Put(into, at, f.Groups);
        Put(into, at, f.Particles);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Put<T>(Span<byte> into, int at, List<T> list) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(list));
        bytes.CopyTo(into[at..]);
        return at + bytes.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Take<T>(ReadOnlySpan<byte> from, int at, int n, List<T> into) where T : unmanaged
    {
        CollectionsMarshal.SetCount(into, n);
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(into));
        from.Slice(at, bytes.Length).CopyTo(bytes);
        return at + bytes.Length;
    }
}
