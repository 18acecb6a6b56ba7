using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.Text;
using Loft.Engine.UI;
using Loft.Game.Ui;

namespace Loft.Game.Arena.Replay;

/// <summary>
/// Builds the arena's wreck replay: the recorder of the main camera's view, the Replay button beside
/// the restore button, the replay's own camera and view, its panel (title, the scrub bar with the
/// blast marked, the step, pause, speed and circling buttons, Skip) and the
/// <see cref="WreckReplay"/> that runs it.
/// </summary>
public static class ReplayPanel
{
    /// <param name="canvas">The scene's canvas; the replay panel goes on it.</param>
    /// <param name="restoreButton">The restore button; the Replay button sits on its left and shows with it.</param>
    /// <param name="hideWhilePlaying">The arena's own panels, hidden while a replay plays.</param>
    /// <param name="disableWhilePlaying">More components switched off while a replay plays (the pause controller).</param>
    public static WreckReplay Build(SceneObject canvas, SceneObject restoreButton, SceneObject[] hideWhilePlaying,
        Camera mainCamera, OrbitCamera? orbit, Component[] disableWhilePlaying, AudioClip? clickSound)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(restoreButton);
        ArgumentNullException.ThrowIfNull(mainCamera);
        LayerMask.SetLayerName(ReplayView.LayerNumber, ReplayView.LayerName);

        var rig = new SceneObject("Replay");
        var sounds = rig.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var clicks = rig.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var recorder = rig.AddComponent<ReplayRecorder>(r =>
        {
            r.viewCamera = mainCamera;
            r.ignoredLayers = (1 << LayerMask.NameToLayer("UI")) | (1 << ReplayView.LayerNumber);
            r.ignoredClips = clickSound is null ? [] : [clickSound];
            r.ignoredSources = [sounds, clicks];
            r.recording = false;
        });

        var view = new SceneObject("Replay View") { Layer = ReplayView.LayerNumber }.AddComponent<ReplayView>();
        var cameraObject = new SceneObject("Replay Camera");
        cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = mainCamera.FieldOfView;
            c.NearClipPlane = mainCamera.NearClipPlane;
            c.FarClipPlane = mainCamera.FarClipPlane;
            c.ClearMode = mainCamera.ClearMode;
            c.BackgroundColor = mainCamera.BackgroundColor;
            c.Depth = mainCamera.Depth;
            c.CullingMask = 1 << ReplayView.LayerNumber;
        });
        var replayCamera = cameraObject.AddComponent<ReplayCamera>();
        cameraObject.SetActive(false);

        var replayButton = restoreButton.CreateChild("Replay").AddComponent<UiButton>(b =>
        {
            // On the restore button's left, whatever its size and place (the held gun is drawn on the right).
            b.AnchorMin = b.AnchorMax = new Vector2(0f, 0.5f);
            b.Pivot = new Vector2(1f, 0.5f);
            b.Position = new Vector2(-16, 0);
            b.Size = new Vector2(170, 80);
            b.Text = "Replay";
            b.FontSize = TypeScale.Heading;
            b.Color = new Color(0.45f, 0.28f, 0.62f, 0.95f);
        });
        // The replay clicks on its own buttons itself.
        replayButton.Quiet = true;
        replayButton.SceneObject.SetActive(false);

        var panel = canvas.CreateChild("Replay Panel");
        var title = UiKit.Label(panel, "Replay Title", "Replay  ·  1/4x", Anchor.Top, new Vector2(0, 20), new Vector2(640, 44), TypeScale.Title);
        UiKit.Label(panel, "Replay Hint", "Space pause  ·  1-4 or Shift+wheel speed  ·  , . step  ·  drag to turn  ·  Esc skips",
            Anchor.Bottom, new Vector2(0, -176), new Vector2(1000, 28), TypeScale.Small);
        // The scrub bar: its back takes the presses and drags, the fill shows how far the replay is.
        var bar = UiKit.Panel(panel, "Replay Progress Back", Anchor.Bottom, new Vector2(0, -72), new Vector2(640, 18), new Color(0, 0, 0, 0.5f));
        var scrub = bar.SceneObject.AddComponent<ScrubBar>();
        var progress = panel.CreateChild("Replay Progress").AddComponent<UiImage>(i =>
        {
            i.Anchor = Anchor.Bottom;
            i.Position = new Vector2(0, -72);
            i.Size = new Vector2(640, 18);
            i.Color = new Color(0.85f, 0.55f, 0.2f);
        });
        var blast = panel.CreateChild("Replay Blast").AddComponent<UiImage>(i =>
        {
            i.Anchor = Anchor.Bottom;
            i.Position = new Vector2(0, -72);
            i.Size = new Vector2(6, 30);
            i.Color = new Color(0.9f, 0.12f, 0.1f);
        });
        panel.SetActive(false);
        replayCamera.scrubBar = scrub;

        var switchedOff = new List<Component> { mainCamera };
        if (orbit is not null)
            switchedOff.Add(orbit);
        switchedOff.AddRange(disableWhilePlaying);
        var replay = rig.AddComponent<WreckReplay>(w =>
        {
            w.recorder = recorder;
            w.view = view;
            w.replayCamera = replayCamera;
            w.orbit = orbit;
            w.replayButton = replayButton.SceneObject;
            w.panel = panel;
            w.progress = progress;
            w.hideWhilePlaying = hideWhilePlaying;
            w.disableWhilePlaying = switchedOff.ToArray();
            w.soundSource = sounds;
            w.clickSource = clicks;
            w.clickSound = clickSound;
        });
        replayButton.OnClick.AddListener(replay.StartReplay);
        var skip = UiKit.Button(panel, "Skip", "Skip", Anchor.BottomRight, new Vector2(-30, -30), new Vector2(160, 60), replay.Skip);
        skip.FontSize = TypeScale.Heading;
        skip.Quiet = true;
        scrub.replay = replay;
        replay.title = title;
        replay.blastMark = blast;

        // The controls above the bar: step back, pause, step on; the speeds; the camera's circling.
        const float Row = -122;
        UiKit.Button(panel, "Replay Back", "<", Anchor.Bottom, new Vector2(-460, Row), new Vector2(56, 48), replay.StepBack).FontSize = 26;
        replay.pauseButton = UiKit.Button(panel, "Replay Pause", "Pause", Anchor.Bottom, new Vector2(-370, Row), new Vector2(112, 48), replay.TogglePause);
        UiKit.Button(panel, "Replay Forward", ">", Anchor.Bottom, new Vector2(-280, Row), new Vector2(56, 48), replay.StepForward).FontSize = 26;
        replay.speedButtons = new UiButton[WreckReplay.Speeds.Length];
        for (var i = 0; i < WreckReplay.Speeds.Length; i++)
        {
            var index = i;
            replay.speedButtons[i] = UiKit.Button(panel, "Replay Speed " + WreckReplay.SpeedNames[i], WreckReplay.SpeedNames[i], Anchor.Bottom,
                new Vector2(-150 + 86 * i, Row), new Vector2(78, 48), () => replay.SetSpeed(index));
        }
        replay.circleButton = UiKit.Button(panel, "Replay Circling", "Circling: on", Anchor.Bottom, new Vector2(330, Row), new Vector2(200, 48), replay.ToggleCircling);

        // Saving: the button at the top right, the line and the bar under the title.
        UiKit.Button(panel, "Replay Save", "Save GIF", Anchor.TopRight, new Vector2(-30, 24), new Vector2(170, 50), replay.SaveGif);
        replay.saveStatus = UiKit.Label(panel, "Replay Save Status", "", Anchor.Top, new Vector2(0, 70), new Vector2(1100, 28), TypeScale.Small);
        replay.saveProgress = panel.CreateChild("Replay Save Progress").AddComponent<UiImage>(i =>
        {
            i.Anchor = Anchor.Top;
            i.Position = new Vector2(0, 102);
            i.Size = new Vector2(400, 8);
            i.Color = new Color(0.35f, 0.75f, 0.4f);
        });
        replay.saveProgress.SceneObject.SetActive(false);
        return replay;
    }
}
