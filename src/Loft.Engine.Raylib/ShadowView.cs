using System.Numerics;
using Loft.Engine.Rendering;

namespace Loft.Engine.Raylib;

/// <summary>
/// The sun's view for one frame's shadow map: an orthographic box along the light, round the
/// sphere that holds what the camera sees up to the shadows' reach, reaching back towards the sun
/// for what casts into it. The sphere of a slice of the view keeps its size as the camera turns,
/// and its centre is moved to whole map texels across the light, so the map's texels stay put on
/// the ground and shadow edges do not crawl as the camera moves. Row-vector matrices, like
/// <see cref="CameraView"/>.
/// </summary>
internal readonly record struct ShadowView(Matrix4x4 View, Matrix4x4 Projection, float Radius, int MapSize, float Reach)
{
    /// <summary>World space to shadow-map space: x and y the map's texture coordinates, z the depth it compares (all 0..1).</summary>
    public Matrix4x4 LightSpace => View * Projection * new Matrix4x4(
        0.5f, 0, 0, 0,
        0, 0.5f, 0, 0,
        0, 0, 0.5f, 0,
        0.5f, 0.5f, 0.5f, 1);

    /// <summary>A map texel in the map's texture coordinates.</summary>
    public float Texel => 1f / MapSize;

    /// <summary>A map texel's width in world units.</summary>
    public float TexelWorld => 2 * Radius / MapSize;

    /// <summary>How far a receiving point is moved along its normal before it looks itself up.</summary>
    public float NormalOffset => 1.5f * TexelWorld;

    /// <summary>From this distance from the camera shadows fade out, gone at <see cref="Reach"/>.</summary>
    public float FadeStart => 0.8f * Reach;

    public float FadeLength => 0.2f * Reach;

    /// <summary>
    /// The view for <paramref name="camera"/> and a light travelling along <paramref name="lightDirection"/>
    /// with shadows out to <paramref name="reach"/> (and further for a camera that looks down at the
    /// ground from high up: to past where its centre line meets y = 0, within its far plane) on a map of
    /// <paramref name="mapSize"/> texels a side; null for a camera whose matrices cannot be inverted.
    /// </summary>
    public static ShadowView? Fit(in CameraView camera, Vector3 lightDirection, float reach, int mapSize)
    {
        if (!Matrix4x4.Invert(camera.View * camera.Projection, out var inverse) || mapSize < 1 || !(reach > 0))
            return null;
        var eye = camera.Position;
        var forward = camera.Forward;
        if (forward.Y < -0.2f && eye.Y > 0)
            reach = MathF.Max(reach, 1.6f * eye.Y / -forward.Y);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -1 : 1, y = (i & 2) == 0 ? -1 : 1;
            var near = Unproject(inverse, x, y, -1);
            var far = Unproject(inverse, x, y, 1);
            float dn = Vector3.Dot(near - eye, forward), df = Vector3.Dot(far - eye, forward);
            if (df > reach && df - dn > 1e-6f)
                far = near + (far - near) * (MathF.Max(reach - dn, 0) / (df - dn));
            corners[2 * i] = near;
            corners[2 * i + 1] = far;
        }
        var center = Vector3.Zero;
        foreach (var c in corners)
            center += c / 8;
        var radius = 0f;
        foreach (var c in corners)
            radius = MathF.Max(radius, Vector3.Distance(c, center));
        if (!float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z))
            return null;
        // Whole units, so rounding in the corners never changes the map's scale from frame to frame.
        radius = MathF.Max(1, MathF.Ceiling(radius));

        var f = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var up = MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var texel = 2 * radius / mapSize;
        float cx = MathF.Floor(Vector3.Dot(center, r) / texel) * texel, cy = MathF.Floor(Vector3.Dot(center, u) / texel) * texel;
        center = r * cx + u * cy + f * Vector3.Dot(center, f);
        // What stands up to a sphere's width before the box, towards the sun, still casts into it.
        var behind = MathF.Max(radius, 60f);
        var from = center - f * (radius + behind);
        var view = new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(r, from), -Vector3.Dot(u, from), Vector3.Dot(f, from), 1);
        float n = 0, depth = 2 * radius + behind;
        var projection = new Matrix4x4(
            1 / radius, 0, 0, 0,
            0, 1 / radius, 0, 0,
            0, 0, -2 / (depth - n), 0,
            0, 0, -(depth + n) / (depth - n), 1);
        return new ShadowView(view, projection, radius, mapSize, reach);
    }

    static Vector3 Unproject(in Matrix4x4 inverse, float x, float y, float z)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1), inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
