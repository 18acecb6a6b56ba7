using System.Numerics;

namespace Loft.Engine.Terrain;

/// <summary>
/// Exact ray queries against a height map's triangles: the ray is clipped to the terrain's box,
/// the grid cells under it are walked in order (a 2D DDA), and each cell's two triangles get an
/// exact ray/triangle test whose edges are inclusive, so rays along shared edges or through
/// vertices always hit. Only the upper side of the surface is hit.
/// </summary>
internal static class HeightFieldRay
{
    // Barycentric slack: a ray exactly on an edge is inside both triangles that share it.
    const float EdgeTolerance = 1e-5f;

    /// <summary>Ray in the terrain's frame (origin at its corner). <paramref name="direction"/> is unit length.</summary>
    public static bool Cast(TerrainData data, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        var size = data.Size;
        var r = data.HeightmapResolution;
        var n = r - 1;
        if (!ClipToBox(origin, direction, new Vector3(0, -1e-3f * size.Y, 0), size + new Vector3(0, 1e-3f * size.Y, 0), out var tEnter, out var tExit))
            return false;
        tEnter = MathF.Max(tEnter, 0f);
        tExit = MathF.Min(tExit, maxDistance);
        if (tEnter > tExit)
            return false;

        var h = data.Samples;
        float cw = size.X / n, cl = size.Z / n, sy = size.Y;
        var p = origin + direction * tEnter;
        var i = System.Math.Clamp((int)MathF.Floor(p.X / cw), 0, n - 1);
        var j = System.Math.Clamp((int)MathF.Floor(p.Z / cl), 0, n - 1);
        var stepX = direction.X > 0 ? 1 : direction.X < 0 ? -1 : 0;
        var stepZ = direction.Z > 0 ? 1 : direction.Z < 0 ? -1 : 0;
        var tDeltaX = stepX != 0 ? cw / MathF.Abs(direction.X) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? cl / MathF.Abs(direction.Z) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? tEnter + ((i + 1) * cw - p.X) / direction.X
            : stepX < 0 ? tEnter + (i * cw - p.X) / direction.X
            : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? tEnter + ((j + 1) * cl - p.Z) / direction.Z
            : stepZ < 0 ? tEnter + (j * cl - p.Z) / direction.Z
            : float.PositiveInfinity;

        while (true)
        {
            float x0 = i * cw, x1 = (i + 1) * cw, z0 = j * cl, z1 = (j + 1) * cl;
            var v00 = new Vector3(x0, h[j * r + i] * sy, z0);
            var v10 = new Vector3(x1, h[j * r + i + 1] * sy, z0);
            var v01 = new Vector3(x0, h[(j + 1) * r + i] * sy, z1);
            var v11 = new Vector3(x1, h[(j + 1) * r + i + 1] * sy, z1);
            var best = float.PositiveInfinity;
            if (Triangle(origin, direction, v00, v01, v11, out var t) && t <= tExit && t < best)
            {
                best = t;
                normal = FaceNormal(v00, v01, v11);
            }
            if (Triangle(origin, direction, v00, v11, v10, out t) && t <= tExit && t < best)
            {
                best = t;
                normal = FaceNormal(v00, v11, v10);
            }
            if (best < float.PositiveInfinity)
            {
                distance = best;
                return true;
            }
            if (tMaxX < tMaxZ)
            {
                if (tMaxX > tExit)
                    return false;
                i += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > tExit || float.IsPositiveInfinity(tMaxZ))
                    return false;
                j += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (i < 0 || i >= n || j < 0 || j >= n)
                return false;
        }
    }

    /// <summary>Ray against a front-facing triangle (clockwise seen from above), edges inclusive.</summary>
    static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, pv);
        // The front side faces along (b - a) × (c - a); a ray hitting it runs against that normal,
        // which makes det positive here.
        if (det <= 1e-12f)
            return false;
        var inv = 1f / det;
        var tv = o - a;
        var u = Vector3.Dot(tv, pv) * inv;
        if (u < -EdgeTolerance || u > 1 + EdgeTolerance)
            return false;
        var q = Vector3.Cross(tv, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < -EdgeTolerance || u + v > 1 + EdgeTolerance)
            return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Normalize(Vector3.Cross(b - a, c - a));

    static bool ClipToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tEnter, out float tExit)
    {
        tEnter = float.NegativeInfinity;
        tExit = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[axis] || oa > max[axis])
                    return false;
                continue;
            }
            var t0 = (min[axis] - oa) / da;
            var t1 = (max[axis] - oa) / da;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            tEnter = MathF.Max(tEnter, t0);
            tExit = MathF.Min(tExit, t1);
            if (tEnter > tExit)
                return false;
        }
        return true;
    }
}
