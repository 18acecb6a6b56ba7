using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Game.Content.Arena;

/// <summary>
/// The darkening right under a car, where the sky's light does not reach: a soft-edged dark
/// rectangle a little larger than the car's footprint, just above the ground it stands on, that
/// moves and turns with the car. Drawn whatever the Shadows setting (the sun's shadow takes the
/// sun's light; this takes the ambient one), and as cheap as one small blended quad.
/// </summary>
public static class ContactShade
{
    public const string ObjectName = "Contact Shade";

    /// <summary>How dark the middle of the shade is (the alpha of black drawn over the ground).</summary>
    public const float Darkness = 0.7f;

    /// <summary>Height of the shade above the car's ground, clear of the ground's depth.</summary>
    public const float Lift = 0.03f;

    static readonly Lazy<Texture> image = new(() => CreateImage(64));

    static readonly Lazy<Material> material = new(() => new Material("Contact Shade", new Color(0, 0, 0, Darkness))
    {
        MainTexture = image.Value,
        Lit = false,
        Blend = BlendMode.Transparent,
        CastsShadows = false,
    });

    /// <summary>
    /// Adds the shade under <paramref name="car"/>, whose origin is on the ground, for a footprint
    /// of <paramref name="width"/> by <paramref name="length"/> metres centred on it.
    /// </summary>
    public static SceneObject Add(SceneObject car, float width, float length)
    {
        var shade = car.CreateChild(ObjectName);
        shade.Transform.LocalPosition = new Vector3(0, Lift, 0);
        shade.AddComponent<MeshFilter>(f => f.SharedMesh = Quad(width * 1.5f, length * 1.25f));
        shade.AddComponent<MeshRenderer>(r => r.SharedMaterial = material.Value);
        return shade;
    }

    /// <summary>A flat quad facing up, <paramref name="width"/> across x and <paramref name="length"/> along z.</summary>
    static Mesh Quad(float width, float length)
    {
        float x = width / 2, z = length / 2;
        var mesh = new Mesh("Contact Shade")
        {
            Vertices = [new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z)],
        };
        // Clockwise seen from above: far-left, far-right, near-right, then far-left, near-right, near-left.
        mesh.Triangles = [3, 2, 1, 3, 1, 0];
        mesh.UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        return mesh;
    }

    /// <summary>
    /// A white rounded rectangle whose alpha is full in the middle and falls off smoothly over its
    /// outer half, so the shade has no edge to see.
    /// </summary>
    internal static Texture CreateImage(int size)
    {
        var texture = new Texture("Contact Shade", size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance out from the middle, as a rounded square (a superellipse) sees it: 0 in the middle, 1 at the rim.
                float dx = MathF.Abs((x + 0.5f) / size * 2 - 1), dy = MathF.Abs((y + 0.5f) / size * 2 - 1);
                var r = MathF.Pow(MathF.Pow(dx, 4) + MathF.Pow(dy, 4), 0.25f);
                var t = MathUtil.Clamp01((1 - r) / 0.5f);
                texture.SetPixel(x, y, Color.White.WithAlpha(t * t * (3 - 2 * t)));
            }
        }
        texture.Apply();
        return texture;
    }
}
