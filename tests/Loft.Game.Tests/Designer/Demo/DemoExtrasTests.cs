/*
 * Tests the demo's small behaviours one at a time in a headless host: the camera rig, the frame
 * rate readout, the slide show and the props that wake for the player. Objects are built inside
 * the Load callback, then time is moved on by counted steps, and the result is read from the
 * components, the overlay's draw commands or the audio output. Unless a test passes its own frame
 * length, a step lasts a sixtieth of a second, which the frame counts rely on. PropRig sets up the
 * collision shared by the prop tests, and Press gives the slide show one key press.
 */
using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Input;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Game.Content.Designer;
using Loft.Game.Designer.Demo;

namespace Loft.Game.Tests.Designer.Demo;

public sealed class DemoExtrasTests
{
    /// <summary>A static slab whose top face is at <paramref name="top"/>.</summary>
    static SceneObject Ground(float top = 0f)
    {
        var ground = new SceneObject("Ground");
        // The slab is 2 high and placed by its centre, so the centre goes 1 below the wanted top.
        ground.Transform.Position = new Vector3(0, top - 1, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400, 2, 400));
        return ground;
    }

    static RTSCamera CameraAt(float y, float distance = 30f, float yaw = 0f)
    {
        var rig = new SceneObject("Design Camera");
        rig.Transform.Position = new Vector3(0, y, 0);
        rig.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return rig.AddComponent<RTSCamera>(c => c.cameraDistance = distance);
    }

    /// <summary>
    /// Reads the commands of the latest frame, so a test has to step the host before it calls this.
    /// </summary>
    static List<Draw2DCommand> Drawn(HeadlessHost host, Draw2DKind kind) =>
        host.Frame.Overlay.Commands.Where(c => c.Kind == kind).ToList();

    // RTSCamera ---------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 30f, 0.1f, 1f, 30f)] // exactly at the height: no vertical move
    [InlineData(5f, 35f, 0.1f, 1f, 35f)] // measured from the ground below, not from y = 0
    [InlineData(0f, 20f, 0.1f, 1f, 21f)] // 10 too low: a tenth of the gap in a 0.1 s frame
    [InlineData(0f, 40f, 0.1f, 1f, 39f)] // too high: down by the same rule
    [InlineData(0f, 20f, 1f / 3f, 4f, 30f)] // a 1.33 s frame: the correction is clamped to the whole gap
    public void CameraEasesTowardsItsHeightAboveTheGround(float groundTop, float startY, float frame, float timeScale, float expectedY)
    {
        using var host = new HeadlessHost();
        RTSCamera cam = null!;
        host.Load(_ =>
        {
            Ground(groundTop);
            cam = CameraAt(startY);
        });
        Time.TimeScale = timeScale;
        // A single step, so the expected height is the result of exactly one correction.
        host.Step(1, frame);

        Assert.Equal(expectedY, cam.Transform.Position.Y, 4);
        // The distance is measured before the correction is applied: the camera that starts at 20
        // and ends at 21 must report 20.
        Assert.Equal(startY - groundTop, cam.curDistance, 4);
        Assert.Equal(Vector2.Zero, new Vector2(cam.Transform.Position.X, cam.Transform.Position.Z));
    }

    [Fact]
    public void CameraWithoutGroundBelowKeepsCorrectingByItsLastHeight()
    {
        using var host = new HeadlessHost();
        RTSCamera cam = null!;
        host.Load(_ =>
        {
            cam = CameraAt(100f);
            // Gives the camera a last measured height by hand, since there is no ground from which
            // it could take one.
            cam.curDistance = 25f;
        });
        host.Step(2, 0.1f);

        // Nothing below: the last measured 25 stays, so each frame adds (30 − 25) × 0.1.
        Assert.Equal(25f, cam.curDistance);
        // Two frames of 0.5 each take the camera from 100 to 101.
        Assert.Equal(101f, cam.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Each row holds the key, the starting yaw, and the expected move and turn in one frame. The
    /// fractions are speeds per second over 60 frames: 40 units make about 0.667 and 80 degrees
    /// about 1.333.
    /// </summary>
    public static TheoryData<KeyCode, float, Vector3, float> CameraKeys => new()
    {
        { KeyCode.D, 0f, new Vector3(40f / 60f, 0, 0), 0f },
        { KeyCode.LeftArrow, 0f, new Vector3(-40f / 60f, 0, 0), 0f },
        { KeyCode.W, 0f, new Vector3(0, 0, 40f / 60f), 0f },
        { KeyCode.W, 90f, new Vector3(40f / 60f, 0, 0), 0f }, // along its own forward, turned to +x
        { KeyCode.S, 90f, new Vector3(-40f / 60f, 0, 0), 0f },
        { KeyCode.E, 0f, Vector3.Zero, 80f / 60f },
        { KeyCode.Q, 30f, Vector3.Zero, -80f / 60f },
    };

    [Theory]
    [MemberData(nameof(CameraKeys))]
    public void CameraPansAlongItsOwnAxesAndTurnsAboutWorldUpAtFullAxisSpeed(KeyCode key, float yaw, Vector3 perFrame, float degreesPerFrame)
    {
        using var host = new HeadlessHost();
        RTSCamera cam = null!;
        host.Load(_ =>
        {
            Ground();
            cam = CameraAt(30f, yaw: yaw);
        });
        host.Feed.KeysHeld.Add(key);
        host.Step(30); // the key axis reaches full input within a third of a second
        // Position and yaw are taken after the axis has built up, so the one step that follows is
        // measured at full speed.
        var before = cam.Transform.Position;
        var yawBefore = cam.Transform.EulerAngles.Y;
        host.Step();

        var moved = cam.Transform.Position - before;
        Assert.Equal(perFrame.X, moved.X, 4);
        Assert.Equal(0f, moved.Y, 4);
        Assert.Equal(perFrame.Z, moved.Z, 4);
        // Brings the difference into the range from -180 to 180, so that passing 360 does no harm:
        // from 359 to 0.333 the raw difference is -358.667, plus 540 is 181.333, less 180 is the
        // true turn of 1.333.
        var turned = ((cam.Transform.EulerAngles.Y - yawBefore) % 360f + 540f) % 360f - 180f;
        Assert.Equal(degreesPerFrame, turned, 3);
        // Turning is about the world up axis only: the rig stays level.
        Assert.Equal(0f, Vector3.Dot(cam.Transform.Up, Vector3.UnitY) - 1f, 4);
    }

    // FPSDisplay --------------------------------------------------------------------------

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // paused: the readout still shows the real frame rate
    public void FpsReadoutSettlesOnTheFrameRateAndDrawsItScaledToTheScreen(float timeScale)
    {
        using var host = new HeadlessHost();
        host.Feed.ScreenWidth = 1920;
        host.Feed.ScreenHeight = 1080;
        FPSDisplay fps = null!;
        host.Load(_ => fps = DemoExtrasContent.FpsReadout(150, 4).GetComponent<FPSDisplay>()!);
        Time.TimeScale = timeScale;
        // The readout is smoothed, so it gets 300 frames to come to rest before its text is
        // compared.
        host.Step(300);

        Assert.Equal("16.7 ms (60 fps)", fps.Reading);
        var text = Assert.Single(Drawn(host, Draw2DKind.Text));
        Assert.Equal("16.7 ms (60 fps)", text.Text);
        // Two percent of 1080 is 21.6, cut down to 21. The same number returns as the height of
        // the rectangle below, whose width is that of the screen.
        Assert.Equal(21, text.FontSize);
        Assert.Equal(new Color(0, 0, 0.5f, 1), text.Color);
        Assert.Equal(TextAnchor.UpperLeft, text.Alignment);
        Assert.Equal(new Rect(150, 4, 1920, 21), text.Rect);
    }

    [Theory]
    [InlineData(720, 14)]
    [InlineData(1080, 21)]
    [InlineData(1449, 28)]
    public void FpsReadoutFontIsTwoPercentOfTheScreenHeightRoundedDown(int height, int size)
    {
        using var host = new HeadlessHost();
        host.Feed.ScreenHeight = height;
        host.Load(_ => DemoExtrasContent.FpsReadout());
        host.Step();

        // 720 gives 14.4 and so 14; 1449 gives 28.98 and still 28, which rounding to the nearest
        // would make 29.
        Assert.Equal(size, Assert.Single(Drawn(host, Draw2DKind.Text)).FontSize);
    }

    [Fact]
    public void FpsReadoutShowsASuddenChangeFullyOnlyAfterAFewDozenFrames()
    {
        using var host = new HeadlessHost();
        FPSDisplay fps = null!;
        host.Load(_ => fps = DemoExtrasContent.FpsReadout().GetComponent<FPSDisplay>()!);
        host.Step(300, 1f / 30f);
        Assert.Equal("33.3 ms (30 fps)", fps.Reading);

        host.Step(10, 1f / 60f);
        // After ten frames about 35 % of the step from 33.3 to 16.7 ms is left, so the value is
        // near 22.5 ms.
        Assert.InRange(fps.deltaTime * 1000f, 20f, 25f); // a tenth of the way per frame: 1 − 0.9¹⁰ ≈ 65 %
        host.Step(50, 1f / 60f);
        // After 60 frames the rest is 0.9⁶⁰, or about 0.2 % of the step, roughly 0.03 ms, too
        // little to change the rounded text.
        Assert.Equal("16.7 ms (60 fps)", fps.Reading);
    }

    // DisplayImages -----------------------------------------------------------------------

    [Fact]
    public void SlideShowGoesFromTheTextPageThroughSevenPicturesAndQuitsOnTheNextPress()
    {
        using var host = new HeadlessHost();
        DisplayImages show = null!;
        var slides = Array.Empty<Texture>();
        var quits = 0;
        host.Load(_ =>
        {
            slides = DemoExtrasContent.SlideTextures();
            show = new SceneObject("Slides").AddComponent<DisplayImages>(d =>
            {
                (d.textureA, d.textureB, d.textureC, d.textureD) = (slides[0], slides[1], slides[2], slides[3]);
                (d.textureE, d.textureF, d.textureG) = (slides[4], slides[5], slides[6]);
            });
            // Sits beside the slide show and counts the quit callbacks, so the test can tell one
            // quit from several.
            show.SceneObject.AddComponent<QuitProbe>(p => p.Quit = () => quits++);
        });
        host.Step(3);

        Assert.Equal(0, show.curPic);
        var pad = host.Gui.Skin.Label.Padding;
        var labels = Drawn(host, Draw2DKind.Text);
        // Line breaks inside a drawn label are turned back into spaces, so wrapping doesn't affect
        // the comparison.
        Assert.Equal(DisplayImages.Lines.Select(l => l.Text), labels.Select(l => l.Text!.Replace("\n", " ")));
        // Line positions count from the middle of the 1280 × 720 screen, hence 360 here and 640 in
        // the next check; the label's padding is added because the text is drawn inside it.
        Assert.Equal(DisplayImages.Lines.Select(l => 360f + l.Top + pad.Top), labels.Select(l => l.Rect.Y));
        Assert.All(labels, l => Assert.Equal(640 - 150 + pad.Left, l.Rect.X));
        Assert.Empty(Drawn(host, Draw2DKind.Texture));

        for (var page = 1; page <= 7; page++)
        {
            // Even pages use Space and odd ones Return, so both keys are shown to turn the page.
            Press(host, page % 2 == 0 ? KeyCode.Space : KeyCode.Return);
            host.Step(2); // pages only move on a press
            Assert.Equal(page, show.curPic);
            var picture = Assert.Single(Drawn(host, Draw2DKind.Texture));
            // Page 0 is the text, so page 1 shows the slide at index 0.
            Assert.Same(slides[page - 1], picture.Texture);
            Assert.Equal(new Rect(0, 0, 1280, 720), picture.Rect);
            Assert.Empty(Drawn(host, Draw2DKind.Text));
        }
        Assert.False(host.HasQuit);

        // The eighth press, on the last picture and with a third key, must quit exactly once and
        // leave the page number at 7.
        Press(host, KeyCode.Escape);
        Assert.True(host.HasQuit);
        Assert.Equal(1, quits);
        Assert.Equal(7, show.curPic);
    }

    static void Press(HeadlessHost host, KeyCode key)
    {
        // The key stays down for one step and is let go without another, so the release takes part
        // in the caller's next step.
        host.PressKey(key);
        host.Step();
        host.ReleaseKey(key);
    }

    sealed class QuitProbe : Behaviour
    {
        public Action? Quit;

        /// <summary>
        /// Does nothing until a test has set the callback.
        /// </summary>
        protected override void OnApplicationQuit() => Quit?.Invoke();
    }

    // ActivateOnCollision -----------------------------------------------------------------

    /// <summary>A kinematic crate on the ground at the origin and a ball rolling in along +x without gravity.</summary>
    sealed class PropRig : IDisposable
    {
        public readonly HeadlessHost Host;
        public ActivateOnCollision Prop = null!;
        public SceneObject? Holder;
        public Rigidbody Ball = null!;

        /// <summary>
        /// Builds the ground, the crate and the ball in one Load, runs a first step, and then
        /// starts the ball. At 8 m/s from x = -5 it meets the wake-up sphere near x = -1.8 (radius
        /// 1.5 plus its own 0.3) after about 0.4 s, and the crate itself a little later.
        /// </summary>
        public PropRig(string ballTag, bool withHolder = false, HostOptions? options = null)
        {
            Host = new HeadlessHost(options);
            Host.Load(_ =>
            {
                Ground();
                var crate = new SceneObject("Crate");
                if (withHolder)
                {
                    Holder = new SceneObject("Prop Group");
                    // The parent is set before the position, and the holder stands at the origin,
                    // so the crate ends up in the same place with or without it.
                    crate.Transform.SetParent(Holder.Transform, false);
                }
                crate.Transform.Position = new Vector3(0, 0.5f, 0);
                crate.AddComponent<Rigidbody>(r => r.IsKinematic = true);
                crate.AddComponent<BoxCollider>();
                Prop = crate.AddComponent<ActivateOnCollision>(a =>
                {
                    a.triggerRadius = 1.5f;
                    a.holder = Holder;
                });

                var ball = new SceneObject("Ball") { Tag = ballTag };
                ball.Transform.Position = new Vector3(-5, 0.5f, 0);
                ball.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
                Ball = ball.AddComponent<Rigidbody>(r =>
                {
                    // At height 0.5 with radius 0.3 the ball hangs 0.2 above the slab; without
                    // gravity it stays there and isn't slowed by the ground.
                    r.UseGravity = false;
                    r.Mass = 50;
                });
            });
            Host.Step();
            Ball.Velocity = new Vector3(8, 0, 0);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PropWakesForThePlayerSoundsOnContactAndIsRemovedFiveSecondsLater(bool withHolder)
    {
        using var rig = new PropRig(Tags.Player, withHolder);
        var prop = rig.Prop;
        Assert.NotEmpty(prop.hitClips);
        Assert.True(prop.aSource.IsAlive());
        Assert.True(prop.triggerCol!.IsTrigger);
        // Held apart from the prop's field, so its destruction can be checked whatever the field
        // contains by then.
        var trigger = prop.triggerCol;

        // The ball reaches the wake-up sphere before it touches the crate.
        Assert.True(rig.Host.StepUntil(() => !prop.rBody!.IsKinematic, 120));
        // Waking and being hit are two stages: the body is free to move as soon as the player is
        // near, but active waits for the contact.
        Assert.False(prop.active);
        rig.Host.Step();
        Assert.False(trigger.IsAlive());

        Assert.True(rig.Host.StepUntil(() => prop.active, 120));
        // Marks the place in the audio output where the contact came, so the silence check covers
        // just the ten steps that follow.
        var contactFrame = rig.Host.Audio.FrameCount;
        Assert.Equal(1, prop.aSource!.OneShotsStarted);
        rig.Host.Step(10);
        Assert.False(rig.Host.Audio.IsSilent(contactFrame, rig.Host.Audio.FrameCount));
        Assert.True(prop.rBody!.Velocity.X > 0.5f, "the woken crate is pushed away");

        // With the ten steps above this makes 290 frames since the contact, just short of the 300
        // in five seconds; the next 20 go past it to 310.
        rig.Host.Step(60 * 5 - 20);
        Assert.True(prop.IsAlive());
        rig.Host.Step(20);
        Assert.False(prop.IsAlive());
        // With a holder the whole group must go, not just the crate inside it; the ball that
        // caused the contact stays.
        if (withHolder)
            Assert.False(rig.Holder.IsAlive());
        Assert.True(rig.Ball.IsAlive());
    }

    [Fact]
    public void PropIgnoresBodiesWithoutThePlayerTag()
    {
        using var rig = new PropRig(Tags.Untagged);
        var prop = rig.Prop;
        var start = rig.Host.Audio.FrameCount;
        // Seven seconds is longer than the approach and the five-second delay together, so a prop
        // wrongly set off would be gone by the end.
        rig.Host.Step(60 * 7);

        // The crate's side is at x = -0.5, so the ball's centre can come to about -0.8; the limit
        // of -0.7 leaves a little room for overlap.
        Assert.True(rig.Ball.Position.X < -0.7f, "the still-kinematic crate stopped the ball");
        Assert.Equal(new Vector3(0, 0.5f, 0), prop.Transform.Position);
        Assert.True(prop.rBody!.IsKinematic);
        Assert.True(prop.triggerCol.IsAlive());
        Assert.False(prop.active);
        Assert.Equal(0, prop.aSource!.OneShotsStarted);
        Assert.True(rig.Host.Audio.IsSilent(start, rig.Host.Audio.FrameCount));
        Assert.True(prop.IsAlive());
    }

    [Fact]
    public void PropWithAnEmptyHitClipFolderIsSilentButStillWakesAndGoes()
    {
        // An asset tree of its own, in which the hit clip folder exists but holds no file.
        var assets = Directory.CreateTempSubdirectory("loft-assets-");
        Directory.CreateDirectory(Path.Combine(assets.FullName, "Resources", ActivateOnCollision.HitClipFolder));
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its asset folder.
            using var rig = new PropRig(Tags.Player, options: new HostOptions { Headless = true, Seed = 1, AssetsPath = assets.FullName });
            var prop = rig.Prop;
            Assert.Empty(prop.hitClips);
            Assert.Null(prop.aSource);
            Assert.Null(prop.GetComponent<AudioSource>());

            Assert.True(rig.Host.StepUntil(() => prop.active, 120));
            // Six seconds of frames leave one second to spare over the five-second delay.
            Assert.True(rig.Host.StepUntil(() => !prop.IsAlive(), 60 * 6));
        }
        finally
        {
            assets.Delete(true);
        }
    }
}
