using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Rendering;

public class FrustumTests
{
    /// <summary>A 1280×720 camera at the origin looking along +z; near 0.3, far 1000.</summary>
    static Frustum FrustumOf(bool orthographic = false, float fieldOfView = 90, Vector3 euler = default, Vector3 position = default)
    {
        var cam = CameraOf(orthographic, fieldOfView, euler, position);
        return new Frustum(cam.WorldToCameraMatrix * cam.ProjectionMatrix);
    }

    static Camera CameraOf(bool orthographic, float fieldOfView, Vector3 euler, Vector3 position)
    {
        var so = new SceneObject("Cam");
        var cam = so.AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            c.FieldOfView = fieldOfView;
            c.OrthographicSize = 4;
        });
        so.Transform.Position = position;
        so.Transform.EulerAngles = euler;
        return cam;
    }

    [Theory]
    // 90° vertical field of view, 16:9: at depth 10 the half height is 10 and the half width 17.8.
    [InlineData(0, 0, 10, true)]
    [InlineData(17, 9, 10, true)]
    [InlineData(0, 0, -10, false)]      // behind
    [InlineData(0, 0, 0.2f, false)]     // nearer than the near plane
    [InlineData(0, 0, 999, true)]
    [InlineData(0, 0, 1001, false)]     // beyond the far plane
    [InlineData(-19, 0, 10, false)]     // left of the view
    [InlineData(19, 0, 10, false)]      // right of it
    [InlineData(0, 11, 10, false)]      // above
    [InlineData(0, -11, 10, false)]     // below
    public void PerspectiveCameraSeesOnlyPointsInsideItsView(float x, float y, float z, bool inside)
    {
        using var host = new HeadlessHost();
        Assert.Equal(inside, FrustumOf().Intersects(new Vector3(x, y, z), 0));
    }

    [Theory]
    // Orthographic size 4: half height 4 and half width 7.1 at every depth.
    [InlineData(0, 3.5f, 500, true)]
    [InlineData(0, 4.5f, 1, false)]
    [InlineData(7, 0, 900, true)]
    [InlineData(7.5f, 0, 2, false)]
    [InlineData(0, 0, -1, false)]
    public void OrthographicCameraSeesABoxOfFixedWidth(float x, float y, float z, bool inside)
    {
        using var host = new HeadlessHost();
        Assert.Equal(inside, FrustumOf(orthographic: true).Intersects(new Vector3(x, y, z), 0));
    }

    [Fact]
    public void PlanesFollowTheCameraWhenItTurnsAndMoves()
    {
        using var host = new HeadlessHost();
        // Turned 90° about y the camera looks along +x.
        var turned = FrustumOf(euler: new Vector3(0, 90, 0), position: new Vector3(0, 0, 50));

        Assert.True(turned.Intersects(new Vector3(10, 0, 50), 0));
        Assert.False(turned.Intersects(new Vector3(-10, 0, 50), 0));
        Assert.False(turned.Intersects(new Vector3(0, 0, 60), 0));
        Assert.False(turned.Intersects(new Vector3(0, 0, 10), 0));
    }

    [Theory]
    [InlineData(false, 0, 0, 0)]
    [InlineData(false, 35, -120, 10)]
    [InlineData(true, 20, 70, 0)]
    public void AgreesWithWhereTheCameraShowsEachPoint(bool orthographic, float pitch, float yaw, float roll)
    {
        using var host = new HeadlessHost();
        var cam = CameraOf(orthographic, 60, new Vector3(pitch, yaw, roll), new Vector3(3, -2, 7));
        var frustum = new Frustum(cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        int seen = 0, unseen = 0;
        for (var x = -30; x <= 30; x += 3)
        {
            for (var y = -30; y <= 30; y += 3)
            {
                for (var z = -30; z <= 30; z += 3)
                {
                    var p = new Vector3(x, y, z) + cam.Transform.Position;
                    var v = cam.WorldToViewportPoint(p);
                    // Points on an edge could go either way in floating point: compare the clear cases.
                    if (NearEdge(v.X) || NearEdge(v.Y) || MathF.Abs(v.Z - cam.NearClipPlane) < 0.05f)
                        continue;
                    var shows = v.X is > 0 and < 1 && v.Y is > 0 and < 1 && v.Z > cam.NearClipPlane;
                    Assert.True(shows == frustum.Intersects(p, 0), $"point {p} (viewport {v})");
                    if (shows)
                        seen++;
                    else
                        unseen++;
                }
            }
        }
        Assert.True(seen > 100 && unseen > 1000, $"{seen} seen, {unseen} not");

        static bool NearEdge(float t) => MathF.Abs(t) < 0.02f || MathF.Abs(t - 1) < 0.02f;
    }

    [Theory]
    // The view's left edge at depth 10 is x = -17.8; the unit box reaches 0.87 from its centre.
    [InlineData(-17, 1, true)]      // inside
    [InlineData(-18.2f, 1, true)]   // straddles the left plane
    [InlineData(-20, 1, false)]     // wholly outside
    [InlineData(-20, 10, true)]     // the same box scaled up reaches in
    public void BoxesAreCulledOnlyWhenWhollyOutsideAPlane(float x, float scale, bool visible)
    {
        using var host = new HeadlessHost();
        var box = new Bounds(Vector3.Zero, new Vector3(0.5f));
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, 0, 10);

        Assert.Equal(visible, FrustumOf().Intersects(box, model));
    }

    [Fact]
    public void BoxTestUsesTheMeshSpaceCentreAndTheLargestAxisScale()
    {
        using var host = new HeadlessHost();
        var frustum = FrustumOf();
        // A box whose centre sits off the mesh origin: the model moves it out of view, then back in.
        var offCentre = new Bounds(new Vector3(40, 0, 0), new Vector3(0.5f));
        Assert.False(frustum.Intersects(offCentre, Matrix4x4.CreateTranslation(0, 0, 10)));
        Assert.True(frustum.Intersects(offCentre, Matrix4x4.CreateTranslation(-40, 0, 10)));

        // Stretched only along z, a rod behind the camera still reaches in front of it.
        var rod = new Bounds(Vector3.Zero, new Vector3(0.5f));
        Assert.False(frustum.Intersects(rod, Matrix4x4.CreateTranslation(0, 0, -5)));
        Assert.True(frustum.Intersects(rod, Matrix4x4.CreateScale(1, 1, 20) * Matrix4x4.CreateTranslation(0, 0, -5)));
    }
}
