using System.Numerics;
using Loft.Engine.Rendering;

namespace Loft.Game.Content.Arena;

/// <summary>Procedural meshes for the arena: finely divided boxes that dent well, tapered into car bodies.</summary>
public static class ArenaMeshes
{
    /// <summary>
    /// A box of the given size centred on the origin, each face a grid of about <paramref name="cell"/>
    /// metres, with its upper part drawn in by <paramref name="taper"/> (0 = a plain box) and its
    /// front and back ends rounded by <paramref name="nose"/>. Clockwise triangles, smooth normals.
    /// </summary>
    public static Mesh Body(Vector3 size, float taper = 0f, float nose = 0f, float cell = 0.2f, string name = "Body")
    {
        var half = size / 2;
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // For each face: outward normal and two in-face axes whose cross product is the normal.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            float hu = Vector3.Dot(Vector3.Abs(u), half), hv = Vector3.Dot(Vector3.Abs(v), half), hn = Vector3.Dot(Vector3.Abs(n), half);
            int su = Math.Max(1, (int)MathF.Round(2 * hu / cell)), sv = Math.Max(1, (int)MathF.Round(2 * hv / cell));
            var start = verts.Count;
            for (var j = 0; j <= sv; j++)
            {
                for (var i = 0; i <= su; i++)
                {
                    var p = n * hn + u * (-hu + 2 * hu * i / su) + v * (-hv + 2 * hv * j / sv);
                    verts.Add(Shape(p, half, taper, nose));
                    uvs.Add(new Vector2(i / (float)su, j / (float)sv));
                }
            }
            for (var j = 0; j < sv; j++)
            {
                for (var i = 0; i < su; i++)
                {
                    int a = start + j * (su + 1) + i, b = a + 1, c = a + su + 1, d = c + 1;
                    tris.AddRange([a, b, c, b, d, c]);
                }
            }
        }
        var mesh = new Mesh(name) { Vertices = verts.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.UV = uvs.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    static Vector3 Shape(Vector3 p, Vector3 half, float taper, float nose)
    {
        // Height above the middle, 0..1: the upper half narrows towards the roof.
        var up = Math.Clamp(p.Y / half.Y, 0f, 1f);
        var x = p.X * (1 - taper * up * 0.5f);
        var z = p.Z * (1 - taper * up * 0.35f);
        // Round the ends: corners at the very front and back pull in a little.
        var end = MathF.Pow(MathF.Abs(p.Z) / half.Z, 6f);
        x *= 1 - nose * end * 0.25f;
        var y = p.Y - nose * end * Math.Clamp(p.Y / half.Y + 1, 0, 2) * 0.12f * half.Y;
        return new Vector3(x, y, z);
    }
}
