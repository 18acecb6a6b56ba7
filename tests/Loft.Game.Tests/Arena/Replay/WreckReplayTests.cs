/*
 * Runs the arena in a headless host and checks that a recorded wreck plays back as it happened and
 * leaves the arena untouched. The constructor loads the scene and finds the game, the replay and
 * its recorder, which the tests share; Bout then fights until the car is wrecked and the replay is
 * ready, and must come before a replay is started. Snapshot turns the live arena into text to
 * compare before and after, and Digest does the same for a playback state. FrameTruth watches the
 * live bout and keeps what the playback is later measured against.
 */
using System.Globalization;
using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.Particles;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.UI;
using Loft.Game.Arena;
using Loft.Game.Arena.Replay;
using Loft.Game.Audio;
using Loft.Game.Content;
using Loft.Game.Shell;
using Loft.Platform;

namespace Loft.Game.Tests.Arena.Replay;

/// <summary>The wreck replay in the real arena: recorded in a bout with the heavy gun, played back, ended.</summary>
public sealed class WreckReplayTests : IDisposable
{
    const float Dt = 1f / 60f;

    readonly HeadlessHost host = new();
    readonly LoftGame game;
    readonly WreckReplay replay;
    readonly ReplayRecorder recorder;

    public WreckReplayTests()
    {
        // Order matters: the scenes are registered before one is loaded by name, and the game is
        // looked up only after the scene has been stepped and the shell installed.
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("Arena");
        host.Step(3);
        GameShell.Install(host);
        host.Step();
        game = LoftGame.Instance!;
        // Single also fails the set-up if the arena holds no replay or more than one.
        replay = EngineObject.FindObjectsOfType<WreckReplay>().Single();
        recorder = replay.recorder!;
    }

    public void Dispose() => host.Dispose();

    /// <summary>Opens the car with the heavy gun and holds the trigger on it; it is repaired for the first frames, then let go.</summary>
    void Bout(int repairedFrames)
    {
        host.ClickButton("Load");
        host.ClickButton("Shoot");
        host.ClickButton("Next Gun");
        host.ClickButton("Next Gun");
        // The reply button showing is the sign that the car is wrecked. The bound gives the gun
        // 900 frames, 15 seconds at 60 a second, once the repairs stop.
        for (var frame = 0; !game.replyButton!.ActiveInHierarchy; frame++)
        {
            Assert.True(frame < repairedFrames + 900, "the car never blew up");
            // Repairing below 12 health keeps the car alive while the gun goes on denting it,
            // which makes the recording longer without a wreck.
            if (frame < repairedFrames && game.healthPoint < 12)
                game.RepairCar();
            // Projected anew in each frame, so the pointer stays on the car even if the car or the
            // camera moves.
            var p = Camera.Main!.WorldToScreenPoint(game.activeCar!.Transform.Position + new Vector3(0.3f, 0.8f, 0.4f));
            host.Feed.MousePosition = new Vector2(p.X, p.Y);
            host.Feed.MouseHeld[0] = true;
            host.Step(1, Dt);
        }
        host.Feed.MouseHeld[0] = false;
        // The wreck burns on in the recording for a while; then the replay is ready.
        for (var frame = 0; !replay.replayButton!.ActiveInHierarchy; frame++)
        {
            // 200 frames are about 3.3 seconds; past that the wait counts as failed.
            Assert.True(frame < 200, "the replay never became ready");
            host.Step(1, Dt);
        }
    }

    /// <summary>What the arena is: the game's fields, its buttons, time, cameras, bodies, effects and sounds.</summary>
    List<string> Snapshot()
    {
        // The R format keeps the full value of a float, so two equal lines mean equal numbers and
        // not merely close ones.
        static string V(Vector3 v) => $"{v.X:R} {v.Y:R} {v.Z:R}";
        // The clocks are part of the text, so a replay that let game time or fixed time run on
        // would show up as a difference.
        var lines = new List<string>
        {
            $"health {game.healthPoint} shooting {game.isShooting} smoke {game.isSmoke} fire {game.isFire} dead {game.isDead} timer {game.timeToDie:R} gun {game.gunIndex}",
            $"buttons {game.replyButton!.ActiveInHierarchy} {replay.replayButton!.ActiveInHierarchy} {game.otherButtons!.ActiveInHierarchy} {game.shootingButton!.ActiveInHierarchy} {game.movingButton!.ActiveInHierarchy}",
            $"time scale {Time.TimeScale:R} game time {host.Clock.GameTime:R} fixed time {host.Clock.FixedTime:R} mixer paused {host.Mixer.Paused}",
            $"pause {PauseController.Of(host) is { IsPaused: false }}",
        };
        // Needs the arena's main camera, so a snapshot can be taken before or after a replay but
        // not during one, when Camera.Main is null.
        var main = Camera.Main!;
        var orbit = main.GetComponent<OrbitCamera>()!;
        lines.Add($"camera {main.Enabled} {V(main.Transform.Position)} {main.Transform.Rotation} orbit {orbit.Enabled} {orbit.x:R} {orbit.y:R} {orbit.distance:R}");
        // Bodies, effects and sounds are listed in the order the engine hands them out, so equal
        // snapshots need the same objects in the same order.
        foreach (var body in EngineObject.FindObjectsOfType<Rigidbody>())
            lines.Add($"body {body.Name} {V(body.Position)} {body.Rotation} {V(body.Velocity)} {V(body.AngularVelocity)}");
        foreach (var ps in host.Registry<ParticleSystem>())
            lines.Add($"effect {ps.Name} {ps.ParticleCount} {ps.CycleTime:R} {ps.IsPlaying}");
        // Sources that the recorder ignores are left out; the comparison covers the sounds that
        // belong to the recorded arena.
        foreach (var source in host.Registry<AudioSource>().Where(s => !recorder.ignoredSources.Contains(s)))
            lines.Add($"sound {source.Name} {source.IsPlaying} {source.IsPaused} {source.OneShotsStarted}");
        // Catches objects that a replay leaves behind or destroys, even when they are of none of
        // the kinds above.
        lines.Add($"objects {host.Scenes.ActiveScene.ObjectCount}");
        return lines;
    }

    [Fact]
    public void AReplayShowsTheRecordedPosesBodyAndParticlesFrameByFrame()
    {
        // Added before the bout so that it sees the frames as they are recorded; a frame it missed
        // would throw at the lookup by time below.
        var truth = new SceneObject("Truth").AddComponent<FrameTruth>(t => t.recorder = recorder);
        // 600 repaired frames are 10 seconds, more than the 8 the buffer keeps, so its oldest
        // frames have already been pushed out and playback starts in the middle of the bout.
        Bout(repairedFrames: 600);
        Assert.True(replay.replayButton!.ActiveInHierarchy);
        var buffer = recorder.Buffer;
        Assert.InRange(buffer.HeadTime - buffer.TimeOf(0), 8.0, 8.1);

        host.ClickButton("Replay");
        Assert.True(replay.IsPlaying);
        var playback = replay.Playback!;
        var view = replay.view!;
        var sounds = replay.soundSource!;
        // The counter runs on over the life of the source, so the sounds of this replay are the
        // difference from here.
        var played = sounds.OneShotsStarted;
        Assert.Equal(0.5f, sounds.Pitch);
        // The window opens on a recorded frame, so it may be up to one frame longer than 8
        // seconds.
        Assert.InRange(playback.EndTime - playback.StartTime, 8.0, 8.0 + Dt);

        var shown = new HashSet<int>();
        var bodyVerticesChecked = 0;
        var soundsExpected = 0L;
        var particlesSeen = 0;
        while (replay.IsPlaying)
        {
            // Four frames of game time take a quarter: one recorded frame a step, exactly on it.
            host.Step(1, 4 * Dt);
            // The last step ends the replay and leaves no frame to compare.
            if (!replay.IsPlaying)
                break;
            // Alpha 0 means the clock stands on a recorded frame with no blending, which is what
            // allows the exact comparisons below.
            Assert.Equal(0f, playback.Alpha);
            // The lookup by a double works because the key and the state's time must be the very
            // same recorded value; any drift would throw here.
            var expected = truth.Frames[playback.State.Time];
            soundsExpected += expected.Sounds;
            var queue = new RenderQueue();
            ((IRenderable)view).Collect(queue, default);
            // Both sides are sorted as text, so the same draws pass even when the replay queues
            // them in another order.
            Assert.Equal(expected.Draws, queue.Meshes.Select(FrameTruth.Describe).Order(StringComparer.Ordinal));
            var particles = queue.Billboards.SelectMany(b => b.Items).ToList();
            Assert.Equal(expected.Particles, particles.Count);
            if (particles.Count > 0)
            {
                var centre = particles.Aggregate(Vector3.Zero, (s, b) => s + b.Center) / particles.Count;
                // Stored particle positions are rounded to a grid. The mean of the errors cannot
                // exceed the largest single one, so the centres must agree within one grid step.
                Assert.InRange(Vector3.Distance(expected.ParticleCentre, centre), 0f, PackedParticle.GridStep);
            }
            particlesSeen += particles.Count;
            foreach (var (mesh, vertices) in expected.Bodies)
            {
                // The live mesh is translated to its recorded id, and the vertices must match
                // exactly, not within a tolerance.
                Assert.Equal(vertices, view.BodyMeshOf(recorder.Buffer.Assets.IdOf(mesh))!.Vertices);
                bodyVerticesChecked += vertices.Length;
            }
            shown.Add(playback.FrameIndex);
        }
        // Every recorded frame after the first was shown; the body changed on the way; sounds came, an octave down.
        Assert.Equal(Enumerable.Range(1, buffer.Count - 1), shown.Order());
        // These minimums keep the test from passing on an empty bout, in which there was no body,
        // particle, dent or sound to get wrong.
        Assert.True(bodyVerticesChecked > 0);
        Assert.True(particlesSeen > 1000);
        Assert.True(truth.BodyChanges > 10);
        Assert.True(soundsExpected > 50);
        Assert.Equal(soundsExpected, sounds.OneShotsStarted - played);
    }

    [Fact]
    public void AfterAReplayTheArenaIsAsItWasBeforeAndWhileItPlaysTheArenaWaits()
    {
        Bout(repairedFrames: 0);
        // Shots in flight when the replay starts, so the bodies have somewhere to go.
        var launcher = game.guns[5].GetComponent<Weapon>()!;
        launcher.hitPoint = new Vector3(0, 1, 12);
        launcher.FakeExplosion();
        host.Step(1, Dt);
        // Without a moving body, the equal snapshots at the end would not show that physics stood
        // still.
        Assert.Contains(EngineObject.FindObjectsOfType<Rigidbody>(), b => b.Velocity.Length() > 1);
        var before = Snapshot();

        replay.StartReplay();
        Assert.True(replay.IsPlaying);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(game.replyButton!.ActiveInHierarchy);
        Assert.True(replay.panel!.ActiveInHierarchy);
        // The arena's camera and its pause controller are both out of reach while the replay runs;
        // the snapshot after it shows that they come back.
        Assert.Null(Camera.Main);
        Assert.Null(PauseController.Of(host));
        var circling = replay.replayCamera!;
        var yaw = circling.x;
        host.Step(30, Dt);
        // No input was given, so the turn comes from the camera circling by itself.
        Assert.NotEqual(yaw, circling.x);
        // A drag turns the replay camera and nothing else.
        host.Feed.Touches.Add(new TouchPoint(0, new Vector2(600, 300)));
        host.Step(1, Dt);
        var dragged = circling.x;
        host.Feed.Touches[0] = new TouchPoint(0, new Vector2(640, 300));
        host.Step(1, Dt);
        // The finger moves 40 pixels, which turns the camera by 40 * 0.02 * xSpeed. The margin of
        // 1 either way leaves room for the circling in that same step.
        Assert.InRange(circling.x - dragged, 40 * 0.02f * circling.xSpeed - 1, 40 * 0.02f * circling.xSpeed + 1);
        host.Feed.Touches.Clear();

        // A minute of frames is ample: even a full 8 seconds at quarter speed takes 32 seconds, or
        // 1920 frames.
        for (var i = 0; i < 60 * 60 && replay.IsPlaying; i++)
            host.Step(1, Dt);
        Assert.False(replay.IsPlaying);
        Assert.Equal(before, Snapshot());
        Assert.False(replay.panel.ActiveInHierarchy);
        Assert.False(circling.SceneObject.ActiveInHierarchy);

        // The replay can be watched again; a new bout after the restore starts a new recording.
        replay.StartReplay();
        Assert.True(replay.IsPlaying);
        // Ended by hand at once this time, and it must restore the arena just as running to the
        // end did.
        replay.EndReplay();
        Assert.Equal(before, Snapshot());
        host.ClickButton("Restore");
        host.Step(10, Dt);
        // The head time is near zero again, so the recorder started afresh; 12 frames leave two to
        // spare over the ten stepped.
        Assert.InRange(recorder.Buffer.HeadTime, 0, 12 * Dt);
    }

    [Theory]
    [InlineData("Skip")]
    [InlineData("Escape")]
    public void SkipAndEscapeEndTheReplayAndEscapeDoesNotPause(string how)
    {
        Bout(repairedFrames: 0);
        var before = Snapshot();
        replay.StartReplay();
        host.Step(20, Dt);
        Assert.True(replay.IsPlaying);

        if (how == "Skip")
        {
            // The button takes the click as the pointer is let go.
            var skip = host.Registry<UiElement>().OfType<UiButton>().Single(b => b.Name == "Skip");
            var r = skip.ScreenRect;
            // Screen rectangles count y from the top and the mouse counts it from the bottom,
            // hence the subtraction.
            host.Feed.MousePosition = new Vector2(r.Center.X, host.ScreenHeight - r.Center.Y);
            host.Feed.MouseHeld[0] = host.Feed.MousePressed[0] = true;
            host.Step(1, Dt);
            // The press alone must not end the replay; only the step after the release does.
            Assert.True(replay.IsPlaying);
            host.Feed.MouseHeld[0] = false;
        }
        else
            host.PressKey(KeyCode.Escape);
        // Both cases end here: this step sees either the button released or Escape pressed.
        host.Step(1, Dt);
        Assert.False(replay.IsPlaying);
        Assert.Equal(before, Snapshot());
        // The key goes up for a frame, so that the press below counts as a new one.
        host.ReleaseKey(KeyCode.Escape);
        host.Step(1, Dt);

        // Escape pauses the arena again, as before the replay.
        host.PressKey(KeyCode.Escape);
        host.Step();
        host.ReleaseKey(KeyCode.Escape);
        Assert.True(PauseController.Of(host)!.IsPaused);
    }

    /// <summary>Everything a playback state shows, as text: the draws, the body vertices and the particles.</summary>
    static string Digest(ReplayPlayback playback)
    {
        var state = playback.State;
        var text = new System.Text.StringBuilder();
        // The clock is in the text besides the frame, so a seek must also put the clock on the
        // frame's own time to match.
        text.Append(CultureInfo.InvariantCulture, $"frame {playback.FrameIndex} time {state.Time:R} clock {playback.Time:R}\n");
        // Sorted by key, since a dictionary promises no order and two ways of reaching a frame may
        // fill it differently.
        foreach (var (track, draws) in state.Tracks.OrderBy(t => t.Key))
            text.Append(CultureInfo.InvariantCulture, $"{track}: {string.Join(";", draws)}\n");
        foreach (var (mesh, vertices) in state.Meshes.OrderBy(m => m.Key))
            text.Append(CultureInfo.InvariantCulture, $"{mesh}: {string.Join(";", vertices)}\n");
        text.Append(string.Join(";", state.Groups)).Append('\n');
        foreach (var p in state.Particles)
            text.Append(p.At(0)).Append(';');
        return text.ToString();
    }

    [Fact]
    public void ASeekToAnyFrameShowsExactlyTheFrameThePlaybackReachedThere()
    {
        Bout(repairedFrames: 200);
        replay.StartReplay();
        var playback = replay.Playback!;
        // The recording has to span more than three key intervals, or the seeks would not have to
        // cross from one into another.
        Assert.True(playback.LastFrame - playback.FirstFrame > 3 * ReplayPlayback.KeyEvery);
        // Played through frame by frame, as the clock takes it.
        var truth = new Dictionary<int, string> { [playback.FrameIndex] = Digest(playback) };
        while (playback.HasNext)
        {
            // Advancing by the gap to the next frame lands the clock on it, so the walk stops once
            // at each frame.
            playback.Advance(playback.Next.Time - playback.Time);
            truth[playback.FrameIndex] = Digest(playback);
        }
        // One digest for each frame from first to last: the walk skipped none.
        Assert.Equal(playback.LastFrame - playback.FirstFrame + 1, truth.Count);

        // Seeks in any order, near and far, both ways, land on the same states.
        var order = truth.Keys.ToList();
        var random = new Random(5);
        // The fixed seed gives the same order in each run. The targets added at the end force the
        // longest jumps, last to first and back, and the shortest steps, one frame forward and one
        // back.
        var targets = order.OrderBy(_ => random.Next()).Concat([order[^1], order[0], order[0] + 1, order[0], order[^1] - 1]).ToList();
        foreach (var frame in targets)
        {
            playback.Seek(frame);
            Assert.Equal(truth[frame], Digest(playback));
        }
        // Beyond either end it holds at the end; by time it takes the last frame at or before it.
        playback.Seek(order[0] - 50);
        Assert.Equal(truth[order[0]], Digest(playback));
        playback.Seek(int.MaxValue);
        Assert.Equal(truth[order[^1]], Digest(playback));
        var middle = order[order.Count / 2];
        // A tenth of a millisecond is far below the 1/60 s between frames, so the middle frame is
        // still the last one at or before it. The digest holds the clock, so the seek must also
        // drop that small excess.
        playback.SeekTime(recorder.Buffer.TimeOf(middle) + 1e-4);
        Assert.Equal(truth[middle], Digest(playback));

        // What the view draws after a seek is that frame's body, not a blend towards the next.
        replay.SeekFraction(0.5f);
        host.Step(1, Dt);
        Assert.True(replay.IsPlaying);
        foreach (var (id, vertices) in playback.State.Meshes)
            Assert.Equal(vertices, replay.view!.BodyMeshOf(id)!.Vertices);
    }

    [Fact]
    public void PauseSpeedStepsAndSeeksDirectTheReplayAndLeaveTheArenaAsItWas()
    {
        Bout(repairedFrames: 0);
        var before = Snapshot();
        replay.StartReplay();
        var playback = replay.Playback!;
        // Quarter speed is the setting a new replay starts with, and the title shows it as a
        // fraction.
        Assert.Equal(0.25f, replay.speed);
        Assert.Equal("Replay  ·  1/4x", replay.title!.Text);
        Assert.NotNull(replay.BlastTime);
        Assert.True(replay.blastMark!.SceneObject.ActiveSelf);
        // The recording goes on past the blast, the wreck burning, as it did on screen.
        Assert.InRange(playback.EndTime - replay.BlastTime!.Value, replay.recordAfterBlast - Dt, replay.recordAfterBlast + Dt);
        var fire = host.Registry<ParticleSystem>().Single(p => p.Name.StartsWith("Car Fire", StringComparison.Ordinal));
        playback.Seek(playback.LastFrame);
        // The arena is frozen during the replay, so the live fire still has the particles it had
        // when recording ended. The last frame must hold at least those; other effects may add
        // more.
        Assert.InRange(playback.State.Particles.Count, fire.ParticleCount, int.MaxValue);
        Assert.True(fire.ParticleCount > 10);
        // The parts that came apart are in it: at its end the tyres lie away from the car, at its start on it.
        int TyresAway()
        {
            // Tyres are found among the recorded draws by their material and measured in the
            // ground plane from the live car, so height does not count.
            var assets = recorder.Buffer.Assets;
            var car = game.activeCar!.Transform.Position;
            return playback.State.Tracks.Values.SelectMany(d => d).Count(d =>
                assets.Get<Material>(d.Material)?.Name == "Tyre" && new Vector2(d.Model.Translation.X - car.X, d.Model.Translation.Z - car.Z).Length() > 3.5f);
        }
        Assert.True(TyresAway() >= 2, $"{TyresAway()} tyres away from the car at the end");
        playback.Seek(playback.FirstFrame);
        // The seek back from the end has to put the tyres back on the car as well.
        Assert.Equal(0, TyresAway());
        host.Step(2, Dt);

        void Key(KeyCode key)
        {
            // The press lasts one step, so the playback clock may also move by a frame; measure
            // with Moved only after this returns.
            host.PressKey(key);
            host.Step(1, Dt);
            host.ReleaseKey(key);
        }
        double Moved(int frames)
        {
            // Returns recorded seconds, not game seconds: the two differ by the replay's speed.
            var at = playback.Time;
            host.Step(frames, Dt);
            return playback.Time - at;
        }
        // Keys 1 to 4 are the speeds; the clock moves at the one chosen.
        for (var i = 0; i < WreckReplay.Speeds.Length; i++)
        {
            // Back to the start for each speed, so the end of the recording cannot cut the
            // measured move short.
            playback.Seek(playback.FirstFrame);
            // Counts on the key codes of the digits following one another, so that Alpha1 + 3 is
            // the key 4.
            Key(KeyCode.Alpha1 + i);
            Assert.Equal(WreckReplay.Speeds[i], replay.speed);
            // At quarter speed, six frames of 1/60 s move the clock by 0.1 * 0.25 = 0.025 s.
            Assert.Equal(6 * Dt * WreckReplay.Speeds[i], Moved(6), 4);
        }
        // Shift with the wheel: up is faster, down slower, held at the ends; without Shift it zooms.
        host.PressKey(KeyCode.LeftShift);
        var distance = replay.replayCamera!.distance;
        // The loop above left the slowest speed, 1/8, chosen. Three notches up give 1/4, 1/2 and
        // 1, the fourth is held at 1; then down to 1/8, held there too.
        foreach (var (scroll, expected) in new[] { (1f, 0.25f), (1f, 0.5f), (1f, 1f), (1f, 1f), (-1f, 0.5f), (-1f, 0.25f), (-1f, 0.125f), (-1f, 0.125f) })
        {
            host.Feed.Scroll = scroll;
            host.Step(1, Dt);
            // Cleared after the step so that it counts as a single notch.
            host.Feed.Scroll = 0;
            Assert.Equal(expected, replay.speed);
        }
        // Eight notches with Shift held must not have zoomed the camera.
        Assert.Equal(distance, replay.replayCamera.distance);
        host.ReleaseKey(KeyCode.LeftShift);
        Assert.Equal("Replay  ·  1/8x", replay.title.Text);

        // Space holds it on its frame; comma and period step one frame either way.
        Key(KeyCode.Space);
        Assert.True(replay.IsPaused);
        Assert.Equal("Play", replay.pauseButton!.Text);
        var frame = playback.FrameIndex;
        // Exactly zero over half a second: the hold stops the clock and does not just slow it.
        Assert.Equal(0, Moved(30));
        Key(KeyCode.Period);
        Key(KeyCode.Period);
        Assert.Equal(frame + 2, playback.FrameIndex);
        Key(KeyCode.Comma);
        Assert.Equal(frame + 1, playback.FrameIndex);
        // Held at the end, it stays there; played from there, it starts again from the start.
        replay.SeekFraction(1f);
        host.Step(120, Dt);
        // Two seconds at the end do not close the replay, because it is still paused from the
        // space key.
        Assert.True(replay.IsPlaying);
        Assert.Equal(playback.LastFrame, playback.FrameIndex);
        // Resuming on the last frame would leave nothing to play, so it goes back to the first.
        replay.TogglePause();
        Assert.Equal(playback.FirstFrame, playback.FrameIndex);
        // A period while playing pauses it first.
        Key(KeyCode.Period);
        Assert.True(replay.IsPaused);

        // The circling switch: off, the camera stays where it is.
        replay.ToggleCircling();
        Assert.Equal("Circling: off", replay.circleButton!.Text);
        var yaw = replay.replayCamera.x;
        // A second of frames, enough for the circling to show if it were still on.
        host.Step(60, Dt);
        Assert.Equal(yaw, replay.replayCamera.x);

        replay.EndReplay();
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void DraggingAlongTheScrubBarSeeksAndDoesNotTurnTheCamera()
    {
        Bout(repairedFrames: 0);
        replay.StartReplay();
        // Without the circling, a change in the camera's yaw could come only from the drag.
        replay.ToggleCircling();
        host.Step(1, Dt);
        var playback = replay.Playback!;
        var bar = host.Registry<UiElement>().Single(e => e.Name == "Replay Progress Back");
        var r = bar.ScreenRect;
        var y = host.ScreenHeight - r.Center.Y;
        var yaw = replay.replayCamera!.x;
        host.Feed.MousePosition = new Vector2(r.X + r.Width * 0.25f, y);
        host.Feed.MouseHeld[0] = host.Feed.MousePressed[0] = true;
        // The pointer is fed as mouse and as touch at the same place. Touch drags turn the replay
        // camera elsewhere, so this shows that a drag on the bar is kept from it.
        host.Feed.Touches.Add(new TouchPoint(0, host.Feed.MousePosition));
        host.Step(1, Dt);
        // Still held but no longer pressed: the next step is the drag going on, not a second click
        // at the new place.
        host.Feed.MousePressed[0] = false;
        var quarter = playback.Time;
        // The 3 percent either way allow for the seek landing on a frame and for playback moving
        // during the step.
        Assert.InRange((quarter - playback.StartTime) / (playback.EndTime - playback.StartTime), 0.22, 0.28);
        host.Feed.MousePosition = new Vector2(r.X + r.Width * 0.75f, y);
        host.Feed.Touches[0] = new TouchPoint(0, host.Feed.MousePosition);
        host.Step(1, Dt);
        Assert.InRange((playback.Time - playback.StartTime) / (playback.EndTime - playback.StartTime), 0.72, 0.78);
        Assert.Equal(yaw, replay.replayCamera.x);
        host.Feed.MouseHeld[0] = false;
        host.Feed.Touches.Clear();
        host.Step(1, Dt);
        Assert.False(bar.GetComponent<ScrubBar>()!.IsDragging);
    }

    [Fact]
    public void SavingAGifHeadlessSaysItNeedsTheWindowAndChangesNothing()
    {
        Bout(repairedFrames: 0);
        replay.StartReplay();
        var frame = replay.Playback!.FrameIndex;
        replay.SaveGif();
        Assert.Equal("Saving a replay as a GIF needs the game's window.", replay.saveStatus!.Text);
        // The refusal must come before anything is set up: no gif, no pause, no capture hook and
        // no move to another frame.
        Assert.Null(replay.Gif);
        Assert.False(replay.IsPaused);
        Assert.Null(host.Frame.SceneCapture);
        Assert.Equal(frame, replay.Playback.FrameIndex);
    }

    [Fact]
    [Trait("Category", "Soak")]
    public void TheRecordingStaysWithinItsBoundOverALongBout()
    {
        host.ClickButton("Load");
        host.ClickButton("Shoot");
        host.ClickButton("Next Gun");
        host.ClickButton("Next Gun");
        var buffer = recorder.Buffer;
        // Read before the first shot, to show at the end that the ring kept its size.
        var capacity = buffer.Capacity;
        var launcher = game.guns[5].GetComponent<Weapon>()!;
        long settled = 0;
        for (var frame = 1; frame <= 6000; frame++)
        {
            // The heavy gun on the car and a launcher's barrage every second; the car is kept whole.
            if (game.healthPoint < 10)
                game.RepairCar();
            // Health is topped up and the aim renewed in each frame, so the fire stays on a whole
            // car for all 6000 frames.
            var p = Camera.Main!.WorldToScreenPoint(game.activeCar!.Transform.Position + new Vector3(0, 0.8f, 0));
            host.Feed.MousePosition = new Vector2(p.X, p.Y);
            host.Feed.MouseHeld[0] = true;
            if (frame % 60 == 0)
            {
                launcher.hitPoint = game.activeCar.Transform.Position + new Vector3(0.5f, 1, 1);
                // Adds the hit point to the position the effect was spawned with, so an offset of
                // its own is kept.
                launcher.spawnParticle(2).Transform.Position += launcher.hitPoint;
                launcher.FakeExplosion();
            }
            host.Step(1, Dt);

            Assert.InRange(buffer.UsedBytes, 1, capacity);
            Assert.InRange(recorder.AllocatedBytes, capacity, capacity + ReplayRecorder.StateAllowance);
            // From frame 491 on, the 8-second window has had time to fill and must stay full, at
            // most one frame over.
            if (frame > 8 * 60 + 10)
                Assert.InRange(buffer.HeadTime - buffer.TimeOf(0), 8.0, 8.0 + Dt);
            // The baseline is taken after 20 seconds, when the early growth is over. The other 80
            // seconds may add at most 256 KiB.
            if (frame == 20 * 60)
                settled = recorder.AllocatedBytes;
        }
        // A hundred seconds of fire: the ring was never made again and the rest did not grow.
        Assert.Equal(capacity, buffer.Capacity);
        Assert.Equal(0, buffer.FramesDropped);
        Assert.InRange(recorder.AllocatedBytes - settled, -ReplayRecorder.StateAllowance, 256 * 1024);
    }

    /// <summary>What the live arena showed at the end of each recorded frame, taken right after the recorder.</summary>
    sealed class FrameTruth : Behaviour
    {
        public ReplayRecorder? recorder;
        /// <summary>
        /// Keyed by the recorder's head time, the same value that playback later reports as the
        /// time of its state.
        /// </summary>
        public readonly Dictionary<double, Frame> Frames = new();
        public int BodyChanges;
        /// <summary>
        /// The version last seen of each body mesh; a different one at the next capture counts as a
        /// change of the body.
        /// </summary>
        readonly Dictionary<Mesh, int> versions = new();
        long oneShots;
        int recorded;

        public sealed record Frame(List<string> Draws, int Particles, Vector3 ParticleCentre, List<(Mesh Mesh, Vector3[] Vertices)> Bodies, long Sounds);

        protected override void Start() => StartRoutine(Watch());

        System.Collections.IEnumerator Watch()
        {
            while (true)
            {
                // Waits for the end of the frame so that the recorder has taken its own first. Run
                // earlier, this would still see the old count and pair the arena with the wrong
                // frame.
                yield return new WaitForEndOfFrame();
                var source = LoftAudioPlayer.Instance!.oneShotSoundsSource!;
                var sounds = source.OneShotsStarted - oneShots;
                // Moved on even when no frame was recorded, so sounds from such a frame are not
                // added to the next one.
                oneShots = source.OneShotsStarted;
                if (recorder!.FramesRecorded == recorded)
                    continue;
                recorded = recorder.FramesRecorded;
                Frames[recorder.Buffer.HeadTime] = Capture(sounds);
            }
        }

        Frame Capture(long sounds)
        {
            var camera = Camera.Main!;
            // Sees what the recorder is meant to see: the camera's layers without the ignored
            // ones.
            var mask = camera.CullingMask & ~recorder!.ignoredLayers;
            var draws = new List<string>();
            var queue = new RenderQueue();
            var drawn = new List<DrawnParticle>();
            foreach (var r in Host!.Registry<IRenderable>())
            {
                // Skips hidden or ignored layers and whatever hangs under the camera, which a
                // replay from another viewpoint does not show.
                if ((mask & (1 << r.Layer)) == 0 || r is not Component c || c.Transform.IsChildOf(camera.Transform))
                    continue;
                // Particles are gathered apart from the meshes, because they are compared by count
                // and centre and not as draws.
                if (r is ParticleSystem ps)
                {
                    if (ps.Renderer.Enabled)
                        ps.GetDrawnParticles(drawn);
                    continue;
                }
                r.Collect(queue, default);
            }
            draws.AddRange(queue.Meshes.Select(Describe).Order(StringComparer.Ordinal));
            var bodies = new List<(Mesh, Vector3[])>();
            foreach (var f in LoftGame.Instance!.activeCar!.GetComponentsInChildren<MeshFilter>())
            {
                if (f.Mesh is not { IsDynamic: true } mesh)
                    continue;
                // Copied, because a later dent could write into the same array and alter the truth
                // already taken.
                bodies.Add((mesh, (Vector3[])mesh.Vertices.Clone()));
                // The first sight of a mesh is not a change; only a version that differs from an
                // earlier one is.
                if (versions.TryGetValue(mesh, out var v) && v != mesh.Version)
                    BodyChanges++;
                versions[mesh] = mesh.Version;
            }
            // With no particles the sum would be divided by zero, so the centre is set to zero
            // instead.
            var centre = drawn.Count == 0 ? Vector3.Zero : drawn.Aggregate(Vector3.Zero, (s, p) => s + p.Center) / drawn.Count;
            return new Frame(draws, drawn.Count, centre, bodies, sounds);
        }

        /// <summary>
        /// Live and replayed draws are different objects, so they are compared by mesh name,
        /// material name, order and matrix.
        /// </summary>
        public static string Describe(MeshDraw d) =>
            string.Create(CultureInfo.InvariantCulture, $"{d.Mesh.Name}|{d.Material.Name}|{d.SortingOrder}|{d.Model}");
    }
}
