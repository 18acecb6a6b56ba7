using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Rendering;
using Loft.Engine.Terrain;
using EngineColor = Loft.Engine.Math.Color;

namespace Loft.Game.Content.Designer;

/// <summary>
/// The ground beyond a terrain's rim, so the world never ends in a cliff into the sky: an apron
/// that runs from every sample of the rim, at its height, down to a wide plane a little under the
/// rim's lowest point, and the plane out to <see cref="Reach"/> from the rim. Its colour goes from
/// the ground's own at the rim into the sky's with distance (a haze: 1 − e^(−d / haze length)), so
/// it meets the sky at the horizon and wherever the camera's far plane cuts it. Unlit: the haze is
/// the colour the eye sees.
/// </summary>
public static class FarGround
{
    public const string Name = "Far Ground";

    /// <summary>How far the plane reaches past the rim, in world units.</summary>
    public const float Reach = 8000f;

    /// <summary>How far out the apron comes down to the plane.</summary>
    public const float ApronRun = 150f;

    /// <summary>How far under the rim's lowest sample the plane lies.</summary>
    public const float PlaneDrop = 4f;

    /// <summary>How far in under the terrain's rim, and down, the apron starts.</summary>
    public const float Tuck = 1f;

    // Distances past the rim of the rings after the apron's foot: closer together near the rim, where the haze changes fastest.
    static readonly float[] Rings = [ApronRun, 400f, 900f, 1800f, 3500f, Reach];

    /// <summary>The far ground around <paramref name="terrain"/>; null (and nothing made) when the terrain has no height map.</summary>
    public static SceneObject? Build(Terrain terrain, EngineColor near, EngineColor sky, float hazeLength)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        if (terrain.TerrainData is not { } data || !(hazeLength > 0f))
            return null;
        var rim = Rim(terrain, data);
        var low = rim.Min(p => p.Y);
        var centre = terrain.GetPosition() + new Vector3(data.Size.X / 2, 0, data.Size.Z / 2);

        var count = rim.Count;
        var verts = new Vector3[count * (Rings.Length + 1)];
        var colors = new EngineColor[verts.Length];
        for (var i = 0; i < count; i++)
        {
            // Tucked a little in under the rim, so the terrain's edge (at any level of detail) covers the seam.
            var p = rim[i];
            var inward = new Vector3(-Outward(p.X - centre.X, data.Size.X / 2), 0f, -Outward(p.Z - centre.Z, data.Size.Z / 2));
            verts[i] = p + inward * Tuck + new Vector3(0f, -Tuck, 0f);
            colors[i] = near;
        }
        for (var k = 0; k < Rings.Length; k++)
        {
            var run = Rings[k];
            var haze = 1f - MathF.Exp(-run / hazeLength);
            var colour = Lerp(near, sky, haze);
            for (var i = 0; i < count; i++)
            {
                var p = rim[i];
                // Out from the terrain's square: along a side's normal, diagonally at a corner.
                var away = new Vector3(Outward(p.X - centre.X, data.Size.X / 2), 0f, Outward(p.Z - centre.Z, data.Size.Z / 2));
                verts[(k + 1) * count + i] = new Vector3(p.X, low - PlaneDrop, p.Z) + away * run;
                colors[(k + 1) * count + i] = colour;
            }
        }
        var tris = new int[Rings.Length * count * 6];
        var t = 0;
        for (var k = 0; k < Rings.Length; k++)
            for (var i = 0; i < count; i++)
            {
                int a = k * count + i, b = k * count + (i + 1) % count;
                int c = a + count, d = b + count;
                // Drawn from both sides, so the winding does not matter.
                tris[t++] = a;
                tris[t++] = c;
                tris[t++] = b;
                tris[t++] = b;
                tris[t++] = c;
                tris[t++] = d;
            }
        var mesh = new Mesh(Name) { Vertices = verts, Triangles = tris, Colors = colors };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var obj = new SceneObject(Name);
        obj.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = new Material(Name, EngineColor.White) { Lit = false, DoubleSided = true };
            r.IsStatic = true;
        });
        return obj;
    }

    /// <summary>-1, 0 or 1: which way a point's offset from the centre leaves the square (0 inside its side's span).</summary>
    static float Outward(float offset, float half) => offset >= half - 1e-3f ? 1f : offset <= -half + 1e-3f ? -1f : 0f;

    /// <summary>Every sample of the terrain's rim at its world height, once round, anticlockwise seen from above (+x, then +z, then −x, then −z).</summary>
    static List<Vector3> Rim(Terrain terrain, TerrainData data)
    {
        var n = data.HeightmapResolution;
        var corner = terrain.GetPosition();
        float cx = data.Size.X / (n - 1), cz = data.Size.Z / (n - 1);
        Vector3 At(int x, int y) => new(corner.X + x * cx, corner.Y + data.GetHeight(x, y), corner.Z + y * cz);
        var rim = new List<Vector3>(4 * (n - 1));
        for (var x = 0; x < n - 1; x++)
            rim.Add(At(x, 0));
        for (var y = 0; y < n - 1; y++)
            rim.Add(At(n - 1, y));
        for (var x = n - 1; x > 0; x--)
            rim.Add(At(x, n - 1));
        for (var y = n - 1; y > 0; y--)
            rim.Add(At(0, y));
        return rim;
    }

    static EngineColor Lerp(EngineColor a, EngineColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
}
