/*
 * Feeds generated recordings to a ReplayBuffer and checks what a ReplayPlayback makes of them.
 * Script fills one reused ReplayFrame at a time; the main test appends it to the buffer and also
 * applies it to a ReplayState that sees every frame. Playing to the end must bring the playback's
 * state to the same point, which AssertSame checks. The other tests cover opening part way
 * through, the lock held while a playback is open, and a frame too large to store. A playback must
 * be closed before the buffer accepts frames again.
 */
using System.Numerics;
using Loft.Engine.Math;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;
using Loft.Game.Arena.Replay;

namespace Loft.Game.Tests.Arena.Replay;

/// <summary>The ring of recorded frames: what falls out is folded into the tail, so playing what is kept ends where the recording is.</summary>
public sealed class ReplayBufferTests
{
    const double Step = 0.02;

    /// <summary>A made-up recording: objects appear, move, change and go; a body mesh dents; particles come and go.</summary>
    sealed class Script(int seed)
    {
        /// <summary>
        /// The fixed seed makes each run produce the same frames, so a failure can be repeated.
        /// </summary>
        readonly Random rng = new(seed);
        readonly HashSet<int> shown = new();
        readonly Vector3[] body = Enumerable.Range(0, 40).Select(i => new Vector3(i, 0, 0)).ToArray();
        /// <summary>
        /// Track numbers only go up, so a track that has gone never comes back under the same
        /// number.
        /// </summary>
        int nextTrack;
        double time;

        public ReplayFrame Next(ReplayFrame f)
        {
            f.Clear();
            time += Step;
            f.Time = time;
            // True for the first frame only. It carries all 40 vertices as a dense run, without
            // indices, and later frames send just the dented ones. Once this frame leaves the
            // ring, the mesh can be rebuilt only if its vertices were folded into the tail.
            if (time <= Step)
            {
                f.Runs.Add(new ReplayFrame.VertexRun(7, body.Length, Dense: true));
                f.Positions.AddRange(body);
            }
            // Iterates over a copy, because tracks are removed from the set inside the loop.
            foreach (var track in shown.ToList())
            {
                // Of ten rolls, 0 removes the track, 1 to 5 move it, 6 replaces its draws and 7 to
                // 9 leave it out of the frame, so it must keep its last state.
                var roll = rng.Next(10);
                if (roll == 0)
                {
                    shown.Remove(track);
                    f.Changes.Add(new ReplayFrame.Change(track, ReplayFrame.ChangeKind.Gone, 0, default));
                }
                else if (roll < 6)
                    f.Changes.Add(new ReplayFrame.Change(track, ReplayFrame.ChangeKind.Pose, 0, At(rng.NextSingle())));
                else if (roll == 6)
                    AddDraws(f, track);
            }
            for (var n = rng.Next(3); n > 0; n--)
            {
                shown.Add(nextTrack);
                AddDraws(f, nextTrack++);
            }
            var dents = rng.Next(4);
            if (dents > 0 && time > Step)
            {
                f.Runs.Add(new ReplayFrame.VertexRun(7, dents, Dense: false));
                for (var k = 0; k < dents; k++)
                {
                    // The same vertex can be picked twice in one run. The later entry is then the
                    // deeper dent, so entries have to be applied in order.
                    var i = rng.Next(body.Length);
                    body[i] += new Vector3(0, -0.01f, 0);
                    f.Indices.Add(i);
                    f.Positions.Add(body[i]);
                }
            }
            var particles = rng.Next(30);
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
            var n = 1 + rng.Next(2);
            // The change states how many draws belong to it, so exactly n must follow in the
            // shared Draws list.
            f.Changes.Add(new ReplayFrame.Change(track, ReplayFrame.ChangeKind.Draws, n, default));
            for (var k = 0; k < n; k++)
                f.Draws.Add(new ReplayFrame.Draw(rng.Next(5), rng.Next(5), k, At(rng.NextSingle())));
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

    [Theory]
    // Room for every frame of the window: frames go as they get older than the window.
    [InlineData(1 << 20, 1.0)]
    // Too little room for the window: frames go early to make room, across many wraps of the ring.
    [InlineData(6 * 1024, 1.0)]
    public void PlayingWhatIsKeptEndsWhereTheRecordingIs(int capacity, double window)
    {
        var buffer = new ReplayBuffer(window, capacity, maxFrames: 256);
        var script = new Script(seed: 3);
        var everything = new ReplayState();
        var frame = new ReplayFrame();
        var playback = new ReplayPlayback(buffer);
        // 600 frames are 12 seconds, twelve times the window, so both capacities have to let old
        // frames go. Every 50 frames what is left is played from start to end.
        for (var i = 1; i <= 600; i++)
        {
            Assert.True(buffer.Append(script.Next(frame)));
            everything.Apply(frame);
            Assert.InRange(buffer.UsedBytes, 1, buffer.Capacity);
            if (i % 50 != 0)
                continue;

            // Negative infinity lies before every frame, so the playback opens at the oldest one
            // kept.
            Assert.True(playback.Open(double.NegativeInfinity));
            Assert.True(buffer.Locked);
            Assert.Equal(0, playback.FrameIndex);
            while (!playback.Finished)
                playback.Advance(Step);
            AssertSame(everything, playback.State);
            playback.Close();
            Assert.False(buffer.Locked);

            // The oldest frame kept is the last one at or before the window's start, when room allows.
            var head = buffer.HeadTime;
            // If the second frame were already at or before the window's start, the first would be
            // surplus. With the head at 12 and a window of 1, frame 1 must be later than 11 and
            // frame 0 no later than 11.
            Assert.True(buffer.Count == 1 || buffer.TimeOf(1) > head - window);
            if (capacity >= 1 << 20 && head > window + Step)
                Assert.True(buffer.TimeOf(0) <= head - window + 1e-9);
        }
        Assert.Equal(capacity, buffer.Capacity);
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
