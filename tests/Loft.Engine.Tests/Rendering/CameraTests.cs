/*
 * Checks the camera's conversions between world, screen and ray, the choice of the main camera,
 * and the refusal of bad settings. Each test opens a HeadlessHost before it creates cameras, since
 * the camera list, the screen size and the log are read through that host. MakeCamera supplies a
 * tagged camera with known settings, and AssertNear compares vectors within a tolerance. The
 * conversion tests check the methods against each other and against the view and projection
 * matrices, so a change to one of these must be matched in the others.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// These must equal the headless screen's size, because the expected pixels are computed from
    /// them.
    /// </summary>
    const int W = 1280, H = 720;

    /// <summary>
    /// A null viewport leaves the camera's default Rect in place. The MainCamera tag makes each
    /// camera built here a candidate for Camera.Main.
    /// </summary>
    static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler, Rect? viewport = null)
    {
        var so = new SceneObject("Cam") { Tag = Tags.MainCamera };
        var cam = so.AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            c.FieldOfView = 60;
            c.OrthographicSize = 4;
            if (viewport is { } r)
                c.Rect = r;
        });
        so.Transform.Position = position;
        so.Transform.EulerAngles = euler;
        return cam;
    }

    [Theory]
    [InlineData(false, 0, 0, 0)]
    [InlineData(false, 30, 45, 0)]
    [InlineData(false, -20, 200, 10)]
    [InlineData(true, 0, 0, 0)]
    [InlineData(true, 90, 0, 0)]
    [InlineData(true, 35, -60, 0)]
    public void RayThroughTheScreenCentreRunsAlongTheCameraForward(bool ortho, float pitch, float yaw, float roll)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(ortho, new Vector3(3, 4, -5), new Vector3(pitch, yaw, roll));

        var ray = cam.ScreenPointToRay(new Vector3(W / 2f, H / 2f, 0));

        AssertNear(cam.Transform.Forward, ray.Direction, 1e-5f);
        // Rays start on the near plane, not at the camera's position; along the centre line that
        // is NearClipPlane units forward.
        AssertNear(cam.Transform.Position + cam.Transform.Forward * cam.NearClipPlane, ray.Origin, 1e-4f);
    }

    [Fact]
    public void APointRightOfAndAboveTheCameraShowsRightOfAndAboveTheCentre()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90;

        // tan(45°) = 1: at depth 2 the half height is 2 and the half width 2 × 16/9.
        var s = cam.WorldToScreenPoint(new Vector3(1, 0.5f, 2));

        // The point is 1 / 3.556 of the half width to the right, so x = 640 + 180 = 820; it is a
        // quarter of the half height up, so y = 360 + 90 = 450. Screen y grows upward.
        Assert.Equal(W / 2f + 1 / (2 * 16f / 9) * W / 2, s.X, 3);
        Assert.Equal(H / 2f + 0.5f / 2 * H / 2, s.Y, 3);
        Assert.Equal(2f, s.Z, 5);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    [InlineData(true, 0.5f)]
    public void WorldToScreenPointAndScreenPointToRayInvertEachOtherAndAgreeWithTheMatrices(bool ortho, float viewportSize)
    {
        using var host = new HeadlessHost();
        // The offset viewport shows whether its origin and size enter every conversion; at size 1
        // it also runs past the right and top of the screen. The local depths, 0.5 to 60, all lie
        // beyond the near plane.
        var cam = MakeCamera(ortho, new Vector3(1, 2, -3), new Vector3(15, 25, 5), new Rect(0.25f, 0.1f, viewportSize, viewportSize));
        (float x, float y, float z)[] local = [(0, 0, 10), (4, -2, 7), (-6, 5, 30), (0.1f, 0.2f, 0.5f), (2, 1, 60)];

        foreach (var (x, y, z) in local)
        {
            var world = cam.Transform.TransformPoint(new Vector3(x, y, z));
            var screen = cam.WorldToScreenPoint(world);

            // Screen z is the depth along the camera's forward axis in world units, not the
            // distance to the point.
            Assert.Equal(z, screen.Z, 3);
            var ray = cam.ScreenPointToRay(screen);
            // The distance along the ray differs from the depth for points off centre, so the
            // point is projected onto the ray before the two are compared.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            AssertNear(world, ray.GetPoint(along), 2e-3f);
            AssertNear(world, cam.ScreenToWorldPoint(screen), 2e-3f);

            // The renderer draws with the matrices: they must put the point on the same pixel.
            var clip = Vector4.Transform(new Vector4(world, 1), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
            var pr = cam.PixelRect;
            // Division by W gives -1 to 1 across the viewport, which is mapped to 0 to 1 and then
            // to pixels. Y is not flipped, as both sides count upward.
            var px = pr.X + (clip.X / clip.W + 1) / 2 * pr.Width;
            var py = pr.Y + (clip.Y / clip.W + 1) / 2 * pr.Height;
            Assert.Equal(screen.X, px, 1);
            Assert.Equal(screen.Y, py, 1);
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
    }

    [Fact]
    public void MainIsTheFirstEnabledCameraTaggedMainCamera()
    {
        using var host = new HeadlessHost();
        // This camera has no MainCamera tag, so it counts among all cameras but is passed over for
        // Main even though it was created first.
        var other = new SceneObject("Other").AddComponent<Camera>();
        var first = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(false, Vector3.Zero, Vector3.Zero);

        Assert.Same(first, Camera.Main);
        Assert.Equal(3, Camera.AllCamerasCount);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // Deactivating the object takes its camera out of the list just as disabling the component
        // does.
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal([other], Camera.AllCameras);
    }

    [Fact]
    public void BadCameraSettingsAreRefusedWithALogLine()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);

        cam.FieldOfView = float.NaN;
        // 2000 lies beyond the default far plane at 1000.
        cam.NearClipPlane = 2000;
        cam.OrthographicSize = -1;

        Assert.Equal(60f, cam.FieldOfView);
        Assert.Equal(0.3f, cam.NearClipPlane);
        Assert.Equal(4f, cam.OrthographicSize);
        // Each of the three refused values must log its own error that names the camera.
        Assert.Equal(3, host.Logger.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("Camera 'Cam'", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The tolerance bounds the straight-line distance between the points, not each component.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
