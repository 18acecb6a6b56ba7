using System.Numerics;
using CsCheck;
using Loft.Engine.Math;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;
using Loft.Game.Arena.Replay;

namespace Loft.Game.Tests.Arena.Replay;

/// <summary>The ring of recorded frames: what falls out is folded into the tail, so playing what is kept ends where the recording is.</summary>
public sealed class ReplayBufferTests
{
    const double Step = 0.02;

    /// <summary>
    /// A made-up recording: objects appear, move, change and go; a body mesh dents; particles come
    /// and go. Each choice is <c>roll(n)</c>, a whole number from 0 to n − 1.
    /// </summary>
    sealed class Script(Func<int, int> roll)
    {
        public Script(int seed)
            : this(new Random(seed).Next)
        {
        }

        readonly HashSet<int> shown = new();
        readonly Vector3[] body = Enumerable.Range(0, 40).Select(i => new Vector3(i, 0, 0)).ToArray();
        int nextTrack;
        double time;

        public ReplayFrame Next(ReplayFrame f)
        {
            f.Clear();
            time += Step;
            f.Time = time;
            if (time <= Step)
            {
                f.Runs.Add(new ReplayFrame.VertexRun(7, body.Length, Dense: true));
                f.Positions.AddRange(body);
            }
            foreach (var track in shown.ToList())
            {
                var kind = roll(10);
                if (kind == 0)
                {
                    shown.Remove(track);
                    f.Changes.Add(new ReplayFrame.Change(track, ReplayFrame.ChangeKind.Gone, 0, default));
                }
                else if (kind < 6)
                    f.Changes.Add(new ReplayFrame.Change(track, ReplayFrame.ChangeKind.Pose, 0, At(roll(1000) / 1000f)));
                else if (kind == 6)
                    AddDraws(f, track);
            }
            for (var n = roll(3); n > 0; n--)
            {
                shown.Add(nextTrack);
                AddDraws(f, nextTrack++);
            }
            var dents = roll(4);
            if (dents > 0 && time > Step)
            {
                f.Runs.Add(new ReplayFrame.VertexRun(7, dents, Dense: false));
                for (var k = 0; k < dents; k++)
                {
                    var i = roll(body.Length);
                    body[i] += new Vector3(0, -0.01f, 0);
                    f.Indices.Add(i);
                    f.Positions.Add(body[i]);
                }
            }
            var particles = roll(30);
            if (particles > 0)
            {
                f.Groups.Add(new ReplayFrame.ParticleGroup(-1, BlendMode.Additive, 0, particles));
                for (var k = 0; k < particles; k++)
                    f.Particles.Add(new PackedParticle(new DrawnParticle(new Vector3(k, 1, 2), Vector3.UnitY, 0.5f, 0, 0, Color.White)));
            }
            return f;
        }

        void AddDraws(ReplayFrame f, int track)
        {
            var n = 1 + roll(2);
            f.Changes.Add(new ReplayFrame.Change(track, ReplayFrame.ChangeKind.Draws, n, default));
            for (var k = 0; k < n; k++)
                f.Draws.Add(new ReplayFrame.Draw(roll(5), roll(5), k, At(roll(1000) / 1000f)));
        }

        static Affine At(float x) => new(Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateTranslation(x, 2 * x, -x));
    }

    static void AssertSame(ReplayState expected, ReplayState actual)
    {
        Assert.Equal(expected.Time, actual.Time);
        // Tracks are compared in sorted order, since the two states may have gained and lost them
        // along different ways.
        Assert.Equal(expected.Tracks.Keys.Order(), actual.Tracks.Keys.Order());
        foreach (var (track, draws) in expected.Tracks)
            Assert.Equal(draws, actual.Tracks[track]);
        Assert.Equal(expected.Meshes.Keys, actual.Meshes.Keys);
        foreach (var (mesh, vertices) in expected.Meshes)
            Assert.Equal(vertices, actual.Meshes[mesh]);
        Assert.Equal(expected.Groups, actual.Groups);
        Assert.Equal(expected.Particles.Select(p => p.Center), actual.Particles.Select(p => p.Center));
    }

    /// <summary>
    /// Whatever the frames, the room and the window: every frame is stored, and playing what is kept
    /// from the tail on ends where the recording is. No frame after the oldest kept is older than the
    /// window; with room for the window the oldest kept is the last at or before its start, and with
    /// too little (or too few frame slots) frames go early, across many wraps of the ring.
    /// </summary>
    [Fact]
    public void PlayingWhatIsKeptEndsWhereTheRecordingIs()
    {
        var room = Gen.Bool.SelectMany(roomy => roomy
            ? Gen.Const((roomy, 1 << 20, 256))
            : Gen.Select(Gen.Int[96 * 1024, 512 * 1024], Gen.Int[2, 256], (capacity, frames) => (roomy, capacity, frames)));
        var choices = Gen.Int[0, 999].Array[1, 3000];
        Gen.Select(room, Gen.Double[0.05, 4.0], Gen.Int[1, 600], choices).Sample((room, window, frames, tape) =>
        {
            var (roomy, capacity, maxFrames) = room;
            var buffer = new ReplayBuffer(window, capacity, maxFrames);
            var taken = 0;
            var script = new Script(n => tape[taken++ % tape.Length] % n);
            var everything = new ReplayState();
            var frame = new ReplayFrame();
            // Each frame's time and size, to tell when the window's frames really fit the ring.
            var stored = new List<(double Time, long Bytes)>();
            for (var i = 1; i <= frames; i++)
            {
                var written = buffer.BytesWritten;
                var refused = buffer.FramesDropped;
                if (!buffer.Append(script.Next(frame)))
                {
                    // Only a frame larger than the whole ring is refused, and it is counted.
                    Assert.Equal(refused + 1, buffer.FramesDropped);
                    continue;
                }
                stored.Add((frame.Time, buffer.BytesWritten - written));
                everything.Apply(frame);
                Assert.InRange(buffer.UsedBytes, 1, buffer.Capacity);
                var head = buffer.HeadTime;
                Assert.True(buffer.Count == 1 || buffer.TimeOf(1) > head - window);
                // With room for the window (twice over, as a ring can waste up to a frame where it
                // wraps), nothing went early: the oldest kept is the last at or before its start.
                var needed = stored.Where(f => f.Time >= head - window - Step - 1e-9).Sum(f => f.Bytes);
                if (roomy && head > window + Step && 2 * needed <= capacity)
                    Assert.True(buffer.TimeOf(0) <= head - window + 1e-9);
            }

            var playback = new ReplayPlayback(buffer);
            Assert.True(playback.Open(double.NegativeInfinity));
            Assert.True(buffer.Locked);
            Assert.Equal(0, playback.FrameIndex);
            while (!playback.Finished)
                playback.Advance(Step);
            // A refused frame's changes are missing from the playback by design: compare only without one.
            if (buffer.FramesDropped == 0)
                AssertSame(everything, playback.State);
            playback.Close();
            Assert.False(buffer.Locked);
            Assert.Equal(capacity, buffer.Capacity);
        }, iter: 200);
    }

    [Fact]
    public void APlaybackOpensAtTheLastFrameBeforeItsStartAndNothingIsStoredWhileItIsOpen()
    {
        var buffer = new ReplayBuffer(10, 1 << 20);
        var script = new Script(seed: 5);
        var frame = new ReplayFrame();
        var playback = new ReplayPlayback(buffer);
        // An empty buffer has nothing to play, so Open refuses.
        Assert.False(playback.Open(0));
        for (var i = 0; i < 100; i++)
            buffer.Append(script.Next(frame));

        // Frame i has the time (i + 1) * 0.02, so frame 49 at 1.00 is the last one not after
        // 1.005.
        Assert.True(playback.Open(1.005));
        Assert.Equal(buffer.TimeOf(49), playback.StartTime);
        Assert.Equal(buffer.HeadTime, playback.EndTime);
        Assert.False(buffer.Append(script.Next(frame)));
        Assert.Equal(100, buffer.Count);

        // The clock stops at the end; every frame on the way is reached once, with its sounds.
        var reached = new List<int>();
        // From 1.00 the clock goes to 1.51, where frame 74 at 1.50 is the latest one reached. The
        // next advance goes far past the end and stops at frame 99.
        playback.Advance(0.51);
        reached.Add(playback.FrameIndex);
        playback.Advance(100);
        reached.Add(playback.FrameIndex);
        Assert.Equal([74, 99], reached);
        Assert.True(playback.Finished);
        Assert.Equal(playback.EndTime, playback.Time);
        playback.Close();
        Assert.True(buffer.Append(script.Next(frame)));
    }

    [Fact]
    public void AFrameLargerThanTheRingIsRefusedAndTheRecordingKept()
    {
        var buffer = new ReplayBuffer(10, 4096);
        var frame = new ReplayFrame { Time = 1 };
        Assert.True(buffer.Append(frame));
        frame.Time = 2;
        // 400 particles are meant to exceed the whole ring of 4096 bytes, so that letting older
        // frames go could not make room.
        frame.Groups.Add(new ReplayFrame.ParticleGroup(-1, BlendMode.Additive, 0, 400));
        frame.Particles.AddRange(Enumerable.Repeat(default(PackedParticle), 400));
        Assert.False(buffer.Append(frame));
        // The refusal is counted, and the small frame stored at time 1 stays as the head.
        Assert.Equal(1, buffer.FramesDropped);
        Assert.Equal(1, buffer.Count);
        Assert.Equal(1, buffer.HeadTime);
    }
}
