using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Engine.UI;
using Loft.Game.Audio;

namespace Loft.Game.Arena.Replay;

/// <summary>
/// The replay of a wreck. While a bout runs the recorder keeps its last seconds; when the car has
/// blown up, the restore button shows and <see cref="recordAfterBlast"/> seconds of the burning wreck
/// are recorded, the recording stops and the replay button appears. A
/// replay plays those seconds back at <see cref="speed"/>, sounds pitched down, from the replay
/// camera, while the arena waits frozen: time scale 0, the main camera, its orbit and the pause
/// controller switched off (so Escape ends the replay), the game panel hidden, sounds held, the
/// effects that run on unscaled time held. Skip, Escape or the end of the recording end it, and
/// everything is given back as it was. A new bout after the wreck starts a new recording.
/// While it plays the player directs it: pause and play (Space), the speed (1×, ½×, ¼×, ⅛×: keys 1
/// to 4, the speed buttons, or the wheel with Shift), a frame back or on (comma, period; they pause
/// it), a seek anywhere along the scrub bar, which marks the blast; the camera circles by itself
/// until that is switched off. A seek shows the recorded frame itself; nothing is simulated.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The GIF writer ends by itself once written or cancelled (OnDestroy cancels a capture); nothing is left to release.")]
public sealed class WreckReplay : Behaviour
{
    public ReplayRecorder? recorder;
    public ReplayView? view;
    public ReplayCamera? replayCamera;

    /// <summary>Where the replay camera starts: the orbit camera's target, angles and distance.</summary>
    public OrbitCamera? orbit;

    public SceneObject? replayButton;
    public SceneObject? panel;
    public UiImage? progress;

    public SceneObject[] hideWhilePlaying = [];
    public Component[] disableWhilePlaying = [];

    /// <summary>Plays the recorded sounds (pitched) and the replay's button clicks.</summary>
    public AudioSource? soundSource;

    public AudioSource? clickSource;
    public AudioClip? clickSound;

    /// <summary>Recorded seconds played back, ending where the recording stopped.</summary>
    public float seconds = 8f;

    /// <summary>The speeds offered, recorded seconds per real second, fastest first, and their names.</summary>
    public static readonly float[] Speeds = [1f, 0.5f, 0.25f, 0.125f];

    public static readonly string[] SpeedNames = ["1x", "1/2x", "1/4x", "1/8x"];

    /// <summary>Recorded seconds per real second.</summary>
    public float speed = 0.25f;

    /// <summary>The speed a replay starts at.</summary>
    public float startSpeed = 0.25f;

    public UiLabel? title;
    public UiButton? pauseButton;
    public UiButton? circleButton;

    /// <summary>One button a speed, in the order of <see cref="Speeds"/>.</summary>
    public UiButton[] speedButtons = [];

    /// <summary>The scrub bar's marker of the blast, placed along <see cref="progress"/>'s width.</summary>
    public UiImage? blastMark;

    /// <summary>Saving the replay as a GIF: its progress bar and the line that says how it goes and where it went.</summary>
    public UiImage? saveProgress;

    public UiLabel? saveStatus;

    /// <summary>Pitch of the recorded sounds: an octave down.</summary>
    public float soundPitch = 0.5f;

    /// <summary>Recorded seconds after the blast that the recording goes on for (the wreck burning); the Replay button shows after them.</summary>
    public float recordAfterBlast = 2.5f;

    /// <summary>Real seconds the last frame stays on screen.</summary>
    public float holdAtEnd = 0.75f;

    /// <summary>Added to the orbit distance: the replay camera starts a little closer than the player stood.</summary>
    public float extraDistance = -1f;

    [NonSerialized] ReplayPlayback? playback;
    [NonSerialized] bool boutEnded;
    [NonSerialized] float timeScaleBefore = 1f;
    [NonSerialized] int openedInFrame;
    [NonSerialized] float heldAtEnd;
    [NonSerialized] bool paused, wasDead;
    [NonSerialized] double? blastTime;
    [NonSerialized] ReplayGif? gif;
    [NonSerialized] int captured, answered;
    [NonSerialized] readonly List<Component> switchedOff = new();
    [NonSerialized] readonly List<AudioSource> held = new();
    [NonSerialized] readonly List<SceneObject> hidden = new();

    public bool IsPlaying => playback is { IsOpen: true };

    /// <summary>The GIF being written (or last written) of this replay, if any.</summary>
    public ReplayGif? Gif => gif;

    /// <summary>True while a replay is held on one frame.</summary>
    public bool IsPaused => IsPlaying && paused;

    /// <summary>Recorded time of the frame the car blew up in, when the recording holds it.</summary>
    public double? BlastTime => blastTime;

    static readonly Color SpeedColor = new(0.22f, 0.25f, 0.31f, 0.95f), ChosenColor = new(0.85f, 0.55f, 0.2f, 0.95f);

    internal ReplayPlayback? Playback => playback;

    protected override void LateUpdate()
    {
        if (IsPlaying)
        {
            // After every update: the shell has already had this frame's Escape and, with the
            // pause controller off, left it alone.
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                EndReplay();
                return;
            }
            ReadKeys();
            CaptureForGif();
            // The frame that opened the replay shows its first frame; the clock runs from the next.
            if (!paused && Time.FrameCount != openedInFrame)
                playback!.Advance(MathF.Min(Time.UnscaledDeltaTime, 0.1f) * speed, PlaySound);
            view?.Refresh();
            ShowProgress();
            // The last frame stays a moment before the arena comes back (not while it is held there).
            if (!paused && playback!.Finished && (heldAtEnd += Time.UnscaledDeltaTime) >= holdAtEnd)
                EndReplay();
            return;
        }
        if (recorder is null)
            return;
        var game = LoftGame.Instance;
        var ended = game is { isDead: true, timeToDie: < 0 };
        if (boutEnded && game is { isDead: false })
        {
            recorder.Clear();
            blastTime = null;
        }
        // The blast is in the frame recorded at the end of this one.
        var dead = game is { isDead: true };
        if (dead && !wasDead && recorder.recording)
            blastTime = recorder.Clock + Time.DeltaTime;
        wasDead = dead;
        boutEnded = ended;
        // The wreck burns on after the blast: the recording goes on a while to show it, as play did.
        var burntOut = dead && (blastTime is not { } at || recorder.Clock >= at + recordAfterBlast - 1e-6);
        recorder.recording = game?.activeCar is not null && !(ended && burntOut);
        var ready = recorder.HasRecording && !recorder.recording;
        if (replayButton is not null && replayButton.ActiveSelf != ready)
            replayButton.SetActive(ready);
    }

    protected override void OnDisable() => EndReplay();

    // A GIF still being captured is dropped; one being written finishes on its own (the scene never waits for it).
    protected override void OnDestroy()
    {
        if (gif is { IsDone: false } g && answered < g.Frames)
            g.Cancel();
    }

    /// <summary>Plays the recording from <see cref="seconds"/> before its end; nothing when there is none or one plays.</summary>
    public void StartReplay()
    {
        if (IsPlaying || recorder is null || view is null || replayCamera is null || !recorder.HasRecording)
            return;
        var buffer = recorder.Buffer;
        playback ??= new ReplayPlayback(buffer);
        if (!playback.Open(buffer.HeadTime - seconds))
            return;
        openedInFrame = Time.FrameCount;
        heldAtEnd = 0;
        paused = false;
        SetSpeed(Array.IndexOf(Speeds, startSpeed) is var i and >= 0 ? i : 2);
        ShowSave(null, 0);
        Click();
        Freeze();
        view.Show(playback, buffer.Assets);
        replayCamera.SceneObject.SetActive(true);
        if (orbit is not null)
        {
            replayCamera.xSpeed = orbit.xSpeed;
            replayCamera.ySpeed = orbit.ySpeed;
        }
        var centre = orbit?.target?.Position ?? LoftGame.Instance?.activeCar?.Transform.Position ?? System.Numerics.Vector3.Zero;
        replayCamera.Begin(centre, orbit?.x ?? 0, orbit?.y ?? 20, (orbit?.distance ?? 8) + extraDistance);
        if (soundSource is not null)
        {
            soundSource.Stop();
            soundSource.Pitch = soundPitch;
        }
        panel?.SetActive(true);
        PlaceBlastMark();
        ShowCircling();
        ShowProgress();
    }

    /// <summary>
    /// The Save GIF button: the replay is captured frame by frame at <see cref="ReplayGif.FramesPerSecond"/>
    /// (the recorded frames themselves, held while they are taken) and written, off the main
    /// thread, to the pictures folder; the bar shows how far it is and the line then says where it went.
    /// </summary>
    public void SaveGif()
    {
        if (!IsPlaying || gif is { IsDone: false })
            return;
        Click();
        if (!Host!.Draws)
        {
            ShowSave("Saving a replay as a GIF needs the game's window.", 0);
            return;
        }
        var pb = playback!;
        var frames = (int)System.Math.Floor((pb.EndTime - pb.StartTime) * ReplayGif.FramesPerSecond) + 1;
        string path;
        try
        {
            var folder = Shell.ScreenshotFolder.Resolve();
            Directory.CreateDirectory(folder);
            path = ReplayGif.NewPath(folder, DateTime.Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ShowSave("Not saved: the pictures folder cannot be used (" + e.Message + ")", 0);
            return;
        }
        gif = new ReplayGif(path, frames);
        captured = answered = 0;
        paused = true;
        ShowTitle();
        ShowSave("Saving the replay...", 0);
    }

    /// <summary>Asks the renderer for the next frame of the GIF while the encoder keeps up; reports when it is written.</summary>
    void CaptureForGif()
    {
        if (gif is not { } g)
            return;
        if (g.IsDone)
        {
            if (saveStatus.IsAlive() && saveStatus!.Text.StartsWith("Saving", StringComparison.Ordinal))
                ShowSave(g.Failure is null ? "Saved: " + Engine.Storage.UserFiles.Printable(g.Path) : "Not saved: " + g.Failure, g.Failure is null ? 1 : 0);
            return;
        }
        if (captured < g.Frames && captured == answered && g.Pending < ReplayGif.MaxPending)
        {
            var pb = playback!;
            pb.SeekTime(pb.StartTime + captured / (double)ReplayGif.FramesPerSecond);
            captured++;
            Host!.Frame.SceneCapture = (w, h, rgba) =>
            {
                g.Add(w, h, rgba);
                answered++;
            };
        }
        else if (answered == g.Frames)
            g.Finish();
        ShowSave("Saving the replay...", (captured + g.Encoded) / (2f * g.Frames));
    }

    void ShowSave(string? text, float fill)
    {
        if (saveStatus.IsAlive())
            saveStatus!.Text = text ?? "";
        if (saveProgress.IsAlive())
        {
            saveProgress!.SceneObject.SetActive(text is not null && text.StartsWith("Saving", StringComparison.Ordinal));
            saveProgress.FillAmount = System.Math.Clamp(fill, 0f, 1f);
        }
    }

    void ReadKeys()
    {
        if (Input.GetKeyDown(KeyCode.Space))
            TogglePause();
        for (var i = 0; i < Speeds.Length; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i))
                SetSpeed(i);
        if (Input.GetKeyDown(KeyCode.Comma))
            StepBack();
        if (Input.GetKeyDown(KeyCode.Period))
            StepForward();
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0 && ReplayCamera.ShiftHeld)
            SetSpeed(SpeedIndex + (wheel > 0 ? -1 : 1));
    }

    int SpeedIndex
    {
        get
        {
            var best = 0;
            for (var i = 1; i < Speeds.Length; i++)
                if (MathF.Abs(Speeds[i] - speed) < MathF.Abs(Speeds[best] - speed))
                    best = i;
            return best;
        }
    }

    /// <summary>Plays at speed <paramref name="index"/> of <see cref="Speeds"/> (held within them).</summary>
    public void SetSpeed(int index)
    {
        index = System.Math.Clamp(index, 0, Speeds.Length - 1);
        speed = Speeds[index];
        for (var i = 0; i < speedButtons.Length; i++)
            if (speedButtons[i].IsAlive())
                speedButtons[i].Color = i == index ? ChosenColor : SpeedColor;
        ShowTitle();
    }

    /// <summary>The pause button and Space: holds the replay on its frame, or plays on (from the start when it was at the end).</summary>
    public void TogglePause()
    {
        if (!IsPlaying)
            return;
        paused = !paused;
        if (!paused && playback!.Finished)
            playback.Seek(playback.FirstFrame);
        heldAtEnd = 0;
        ShowTitle();
    }

    /// <summary>One recorded frame back (comma); a playing replay is paused first.</summary>
    public void StepBack() => StepBy(-1);

    /// <summary>One recorded frame on (period); a playing replay is paused first.</summary>
    public void StepForward() => StepBy(1);

    void StepBy(int frames)
    {
        if (!IsPlaying)
            return;
        if (!paused)
        {
            paused = true;
            ShowTitle();
        }
        playback!.Seek(playback.FrameIndex + frames);
        view?.Refresh();
        ShowProgress();
    }

    /// <summary>Shows the recorded frame at <paramref name="fraction"/> of the replay (0 its start, 1 its end).</summary>
    public void SeekFraction(float fraction)
    {
        if (!IsPlaying || !float.IsFinite(fraction))
            return;
        var pb = playback!;
        pb.SeekTime(pb.StartTime + System.Math.Clamp(fraction, 0f, 1f) * (pb.EndTime - pb.StartTime));
        heldAtEnd = 0;
        view?.Refresh();
        ShowProgress();
    }

    /// <summary>The circling button: the replay camera turns by itself, or stays where it is put.</summary>
    public void ToggleCircling()
    {
        if (replayCamera is null)
            return;
        replayCamera.circling = !replayCamera.circling;
        ShowCircling();
    }

    void ShowCircling()
    {
        if (circleButton.IsAlive() && replayCamera is not null)
            circleButton!.Text = replayCamera.circling ? "Circling: on" : "Circling: off";
    }

    void ShowTitle()
    {
        if (title.IsAlive())
            title!.Text = "Replay  ·  " + SpeedNames[SpeedIndex] + (paused ? "  ·  paused" : "");
        if (pauseButton.IsAlive())
            pauseButton!.Text = paused ? "Play" : "Pause";
    }

    void PlaceBlastMark()
    {
        if (!blastMark.IsAlive() || progress is null)
            return;
        var pb = playback!;
        var length = pb.EndTime - pb.StartTime;
        var shown = blastTime is { } t && length > 0 && t >= pb.StartTime && t <= pb.EndTime;
        blastMark!.SceneObject.SetActive(shown);
        if (shown)
            blastMark.Position = blastMark.Position with { X = progress.Position.X + progress.Size.X * (float)((blastTime!.Value - pb.StartTime) / length - 0.5) };
    }

    /// <summary>The Skip button: ends the replay.</summary>
    public void Skip()
    {
        if (!IsPlaying)
            return;
        Click();
        EndReplay();
    }

    /// <summary>Ends a replay and gives the arena back as it was; nothing when none plays.</summary>
    public void EndReplay()
    {
        if (!IsPlaying)
            return;
        if (soundSource.IsAlive())
            soundSource!.Stop();
        view?.Hide();
        if (replayCamera.IsAlive())
            replayCamera!.SceneObject.SetActive(false);
        if (panel.IsAlive())
            panel!.SetActive(false);
        // A GIF still being captured has lost its frames; one being written goes on.
        if (gif is { IsDone: false } g && answered < g.Frames)
            g.Cancel();
        if (Host is { } host)
            host.Frame.SceneCapture = null;
        playback!.Close();
        paused = false;
        Thaw();
    }

    void Freeze()
    {
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0;
        switchedOff.Clear();
        foreach (var c in disableWhilePlaying)
            SwitchOff(c);
        // Effects that keep moving while the game is paused would go on burning behind the replay.
        foreach (var c in FindObjectsOfType<ParticleNoTimeScale>())
            SwitchOff(c);
        held.Clear();
        foreach (var source in Host!.Registry<AudioSource>())
        {
            if (source == soundSource || source == clickSource || !source.IsPlaying)
                continue;
            source.Pause();
            held.Add(source);
        }
        hidden.Clear();
        foreach (var o in hideWhilePlaying)
        {
            if (!o.IsAlive() || !o.ActiveSelf)
                continue;
            o.SetActive(false);
            hidden.Add(o);
        }
    }

    void SwitchOff(Component? c)
    {
        if (!c.IsAlive() || !c!.Enabled)
            return;
        c.Enabled = false;
        switchedOff.Add(c);
    }

    void Thaw()
    {
        foreach (var o in hidden)
            if (o.IsAlive())
                o.SetActive(true);
        hidden.Clear();
        foreach (var source in held)
            if (source.IsAlive())
                source.UnPause();
        held.Clear();
        for (var i = switchedOff.Count - 1; i >= 0; i--)
            if (switchedOff[i].IsAlive())
                switchedOff[i].Enabled = true;
        switchedOff.Clear();
        Time.TimeScale = timeScaleBefore;
    }

    void PlaySound(ReplayFrame.Sound sound)
    {
        if (soundSource is not null && recorder?.Buffer.Assets.Get<AudioClip>(sound.Clip) is { } clip)
            soundSource.PlayOneShot(clip, sound.Volume);
    }

    void Click()
    {
        if (clickSource is null || clickSound is null || !clickSource.IsActiveAndEnabled)
            return;
        // At the effects volume, as the arena's own clicks.
        clickSource.Volume = LoftAudioPlayer.Instance?.oneShotSoundsSource?.Volume ?? 1f;
        clickSource.PlayOneShot(clickSound);
    }

    void ShowProgress()
    {
        if (progress is null || playback is null)
            return;
        var length = playback.EndTime - playback.StartTime;
        progress.FillAmount = length > 0 ? (float)((playback.Time - playback.StartTime) / length) : 1f;
    }
}
