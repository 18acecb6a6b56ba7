namespace Loft.Game.Arena.Replay;

/// <summary>
/// Plays a recording: a clock in recorded seconds, the <see cref="State"/> of the last frame it
/// reached and the frame after it, <see cref="Next"/>, for what lies between the two. While it is
/// open the buffer is locked, so the frames it reads stay as they are. <see cref="Seek"/> goes to any
/// recorded frame, either way, and shows exactly its state: the recorded frames are applied again
/// from the nearest copy of the state kept on the way (one every <see cref="KeyEvery"/> frames), so a
/// seek costs at most that many frames once the way has been walked.
/// </summary>
internal sealed class ReplayPlayback
{
    readonly ReplayBuffer buffer;
    readonly ReplayFrame next = new();
    readonly Dictionary<int, int> nextChange = new();
    readonly List<int> nextDrawAt = new();
    readonly Dictionary<int, ReplayState> keys = new();

    /// <summary>Frames between two kept copies of the state, the most a seek applies again.</summary>
    public const int KeyEvery = 32;

    public ReplayPlayback(ReplayBuffer buffer) => this.buffer = buffer;

    public ReplayState State { get; } = new();

    /// <summary>The frame after <see cref="State"/>'s, when <see cref="HasNext"/>.</summary>
    public ReplayFrame Next => next;

    /// <summary>Index in the buffer of the frame <see cref="State"/> shows.</summary>
    public int FrameIndex { get; private set; } = -1;

    public bool HasNext => FrameIndex + 1 < buffer.Count;

    /// <summary>The first frame the playback shows (where it opened) and the last, as buffer indices.</summary>
    public int FirstFrame { get; private set; }

    public int LastFrame => buffer.Count - 1;

    /// <summary>The playback clock, in recorded seconds.</summary>
    public double Time { get; private set; }

    public double StartTime { get; private set; }

    public double EndTime { get; private set; }

    public bool IsOpen { get; private set; }

    public bool Finished => !HasNext && Time >= EndTime;

    /// <summary>How far the clock is from <see cref="State"/>'s frame towards the next, 0 to 1.</summary>
    public float Alpha => HasNext && next.Time > State.Time ? (float)System.Math.Clamp((Time - State.Time) / (next.Time - State.Time), 0, 1) : 0f;

    /// <summary>Recorded seconds since <see cref="State"/>'s frame.</summary>
    public float SecondsSinceFrame => (float)(Time - State.Time);

    /// <summary>
    /// Opens the recording at the last frame at or before <paramref name="from"/> (the oldest kept
    /// when none is) and locks the buffer. False when there is nothing recorded.
    /// </summary>
    public bool Open(double from)
    {
        if (buffer.Count == 0)
            return false;
        State.CopyFrom(buffer.Tail);
        FrameIndex = -1;
        while (HasNext && (FrameIndex < 0 || buffer.TimeOf(FrameIndex + 1) <= from))
        {
            buffer.Read(FrameIndex + 1, next);
            State.Apply(next);
            FrameIndex++;
        }
        StartTime = Time = State.Time;
        EndTime = buffer.HeadTime;
        FirstFrame = FrameIndex;
        keys.Clear();
        keys[FrameIndex] = Copy(State);
        LoadNext();
        buffer.Locked = IsOpen = true;
        return true;
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = buffer.Locked = false;
        State.Clear();
        next.Clear();
        nextChange.Clear();
        keys.Clear();
        FrameIndex = -1;
    }

    /// <summary>
    /// Shows frame <paramref name="index"/> (held within <see cref="FirstFrame"/> and
    /// <see cref="LastFrame"/>) exactly as recorded, the clock on its time; no sounds are played.
    /// </summary>
    public void Seek(int index)
    {
        if (!IsOpen)
            return;
        index = System.Math.Clamp(index, FirstFrame, LastFrame);
        if (index < FrameIndex || index - FrameIndex > KeyEvery)
        {
            var key = FirstFrame + (index - FirstFrame) / KeyEvery * KeyEvery;
            while (!keys.ContainsKey(key))
                key -= KeyEvery;
            // A kept copy between the frame on show and the target is no nearer than the frame itself.
            if (index < FrameIndex || key > FrameIndex)
            {
                State.CopyFrom(keys[key]);
                FrameIndex = key;
            }
        }
        while (FrameIndex < index)
        {
            buffer.Read(FrameIndex + 1, next);
            State.Apply(next);
            FrameIndex++;
            if ((FrameIndex - FirstFrame) % KeyEvery == 0 && !keys.ContainsKey(FrameIndex))
                keys[FrameIndex] = Copy(State);
        }
        Time = State.Time;
        LoadNext();
    }

    /// <summary>Shows the last frame recorded at or before <paramref name="time"/> (recorded seconds), as <see cref="Seek"/>.</summary>
    public void SeekTime(double time)
    {
        if (!IsOpen)
            return;
        int lo = FirstFrame, hi = LastFrame;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (buffer.TimeOf(mid) <= time)
                lo = mid;
            else
                hi = mid - 1;
        }
        Seek(lo);
    }

    static ReplayState Copy(ReplayState state)
    {
        var copy = new ReplayState();
        copy.CopyFrom(state);
        return copy;
    }

    /// <summary>Moves the clock on by <paramref name="seconds"/>; every frame it reaches is applied and its sounds handed to <paramref name="sound"/>.</summary>
    public void Advance(double seconds, Action<ReplayFrame.Sound>? sound = null)
    {
        if (!IsOpen)
            return;
        Time = System.Math.Min(Time + System.Math.Max(seconds, 0), EndTime);
        while (HasNext && next.Time <= Time)
        {
            State.Apply(next);
            FrameIndex++;
            if (sound is not null)
                foreach (var s in next.Sounds)
                    sound(s);
            LoadNext();
        }
    }

    /// <summary>Where draw <paramref name="draw"/> of <paramref name="track"/> is in the next frame, when it moves there and stays drawn alike.</summary>
    public bool TryNextModel(int track, int draw, out Affine model)
    {
        model = default;
        if (!nextChange.TryGetValue(track, out var i))
            return false;
        var change = next.Changes[i];
        switch (change.Kind)
        {
            case ReplayFrame.ChangeKind.Pose:
                model = change.Pose;
                return true;
            case ReplayFrame.ChangeKind.Draws when draw < change.DrawCount && State.Tracks.TryGetValue(track, out var now) && draw < now.Length:
                var then = next.Draws[nextDrawAt[i] + draw];
                model = then.Model;
                return then.Mesh == now[draw].Mesh;
            default:
                return false;
        }
    }

    void LoadNext()
    {
        nextChange.Clear();
        nextDrawAt.Clear();
        if (!HasNext)
        {
            next.Clear();
            return;
        }
        buffer.Read(FrameIndex + 1, next);
        var drawAt = 0;
        for (var i = 0; i < next.Changes.Count; i++)
        {
            var change = next.Changes[i];
            nextChange[change.Track] = i;
            nextDrawAt.Add(drawAt);
            if (change.Kind == ReplayFrame.ChangeKind.Draws)
                drawAt += change.DrawCount;
        }
    }
}
