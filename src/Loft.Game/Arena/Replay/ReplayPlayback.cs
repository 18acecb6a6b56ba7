namespace Loft.Game.Arena.Replay;

/// <summary>
/// Plays a recording: a clock in recorded seconds, the <see cref="State"/> of the last frame it
/// reached and the frame after it, <see cref="Next"/>, for what lies between the two. While it is
/// open the buffer is locked, so the frames it reads stay as they are.
/// </summary>
internal sealed class ReplayPlayback
{
    readonly ReplayBuffer buffer;
    readonly ReplayFrame next = new();
    readonly Dictionary<int, int> nextChange = new();
    readonly List<int> nextDrawAt = new();

    public ReplayPlayback(ReplayBuffer buffer) => this.buffer = buffer;

    public ReplayState State { get; } = new();

    /// <summary>The frame after <see cref="State"/>'s, when <see cref="HasNext"/>.</summary>
    public ReplayFrame Next => next;

    /// <summary>Index in the buffer of the frame <see cref="State"/> shows.</summary>
    public int FrameIndex { get; private set; } = -1;

    public bool HasNext => FrameIndex + 1 < buffer.Count;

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
        FrameIndex = -1;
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
