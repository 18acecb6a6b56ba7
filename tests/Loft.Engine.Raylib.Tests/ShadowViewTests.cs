using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;

namespace Loft.Engine.Raylib.Tests;

public class ShadowViewTests
{
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    /// <summary>The view of a 60° camera at <paramref name="position"/> turned by <paramref name="euler"/> (degrees).</summary>
    static CameraView View(Vector3 position, Vector3 euler, float far = 1000)
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>(c => c.FarClipPlane = far);
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;
        return camera.GetView();
    }

    static Vector3 MapPoint(in ShadowView s, Vector3 world)
    {
        var p = Vector4.Transform(new Vector4(world, 1), s.LightSpace);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>Points the camera sees at eye depth <paramref name="depth"/>: the view's corners and centre there.</summary>
    static IEnumerable<Vector3> Seen(CameraView v, float depth)
    {
        Matrix4x4.Invert(v.View * v.Projection, out var inverse);
        foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (0f, 0f) })
        {
            var near = Vector4.Transform(new Vector4(x, y, -1, 1), inverse);
            var far = Vector4.Transform(new Vector4(x, y, 1, 1), inverse);
            Vector3 n = new Vector3(near.X, near.Y, near.Z) / near.W, f = new Vector3(far.X, far.Y, far.Z) / far.W;
            float dn = Vector3.Dot(n - v.Position, v.Forward), df = Vector3.Dot(f - v.Position, v.Forward);
            yield return n + (f - n) * ((depth - dn) / (df - dn));
        }
    }

    static bool InMap(Vector3 p) => p.X is > 0 and < 1 && p.Y is > 0 and < 1 && p.Z is > 0 and < 1;

    public static TheoryData<Vector3, Vector3, float> Cameras => new()
    {
        // The arena's orbit camera, a level camera, one straight down, the designer's from 520 m up.
        { new Vector3(0, 3, -8), new Vector3(15, 0, 0), 40 },
        { new Vector3(5, 2, 5), new Vector3(0, 135, 0), 80 },
        { new Vector3(0, 60, 0), new Vector3(90, 0, 0), 40 },
        { new Vector3(0, 520, -290), new Vector3(60, 0, 0), 40 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void TheSunsBoxHoldsWhatTheCameraSeesWithinReachAndWhatStandsBetweenItAndTheSun(Vector3 position, Vector3 euler, float reach)
    {
        var v = View(position, euler);
        var s = ShadowView.Fit(v, Sun, reach, 1024)!.Value;

        Assert.True(s.Reach >= reach);
        foreach (var depth in new[] { 1f, s.Reach / 2, s.FadeStart })
            foreach (var p in Seen(v, depth))
            {
                Assert.True(InMap(MapPoint(s, p)), $"{p} at depth {depth} is outside the map: {MapPoint(s, p)}");
                // A caster 50 m up towards the sun from it is still before the box's near side.
                Assert.True(InMap(MapPoint(s, p - Sun * 50)), $"a caster over {p} is outside the map");
            }
    }

    [Fact]
    public void ACameraLookingDownFromHighUpGetsShadowsDownToTheGround()
    {
        var v = View(new Vector3(0, 520, -290), new Vector3(60, 0, 0));
        var s = ShadowView.Fit(v, Sun, 40, 1024)!.Value;

        // Where the centre of the view meets the ground, shadows are drawn in full.
        var ground = v.Position + v.Forward * (v.Position.Y / -v.Forward.Y);
        Assert.True(Vector3.Distance(ground, v.Position) < s.FadeStart);
        Assert.True(InMap(MapPoint(s, ground)));
    }

    [Fact]
    public void TheMapsTexelsStayPutOnTheGroundAsTheCameraMovesAndTurns()
    {
        const int size = 1024;
        var a = ShadowView.Fit(View(new Vector3(0, 3, -8), new Vector3(15, 0, 0)), Sun, 40, size)!.Value;
        var b = ShadowView.Fit(View(new Vector3(0.37f, 3.1f, -7.2f), new Vector3(15, 23, 0)), Sun, 40, size)!.Value;

        Assert.Equal(a.Radius, b.Radius);
        // A point on the ground lands on the same place within a texel in both maps, give or take whole texels.
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(3.3f, 0, 7.9f), new Vector3(-5.1f, 0.4f, 12.2f) })
        {
            var shift = (MapPoint(b, p) - MapPoint(a, p)) * size;
            Assert.Equal(MathF.Round(shift.X), shift.X, 0.01f);
            Assert.Equal(MathF.Round(shift.Y), shift.Y, 0.01f);
        }
    }

    [Fact]
    public void ASunStraightDownOrNoDirectionAtAllStillGivesABox()
    {
        var v = View(new Vector3(0, 3, -8), new Vector3(15, 0, 0));
        foreach (var sun in new[] { -Vector3.UnitY, Vector3.Zero })
        {
            var s = ShadowView.Fit(v, sun, 40, 1024)!.Value;
            Assert.True(InMap(MapPoint(s, Seen(v, 10).Last())));
        }
        Assert.Null(ShadowView.Fit(v with { Projection = default }, Sun, 40, 1024));
    }
}
