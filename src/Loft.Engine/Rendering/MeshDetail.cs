using System.Numerics;

namespace Loft.Engine.Rendering;

/// <summary>
/// What a mesh costs by how big it shows: a mesh that would cover less than
/// <see cref="SkipBelowPixels"/> on screen (its box's two longest sides, scaled and seen at its
/// nearest depth) is not drawn, so a far pole a fraction of a pixel wide goes as surely as a far
/// pebble; one with a <see cref="Mesh.DistantForm"/> is drawn with the cheapest form whose error
/// stays under <see cref="MaxErrorPixels"/>.
/// </summary>
public static class MeshDetail
{
    /// <summary>Meshes that would cover fewer pixels than this are skipped.</summary>
    public const float SkipBelowPixels = 2f;

    /// <summary>The most a distant form may stray from the full mesh on screen.</summary>
    public const float MaxErrorPixels = 2f;

    /// <summary>
    /// The mesh to draw for <paramref name="mesh"/> under <paramref name="model"/>: itself, one of
    /// its distant forms, or null when it is too small to show.
    /// </summary>
    public static Mesh? Choose(Mesh mesh, in Matrix4x4 model, in PixelScale pixels)
    {
        var scale = AxisScales(model);
        var b = mesh.Bounds;
        var radius = b.Extents.Length() * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return Choose(mesh, scale, Vector3.Transform(b.Center, model), radius, pixels);
    }

    /// <summary>The lengths of a model matrix's three axes: its scale along each.</summary>
    public static Vector3 AxisScales(in Matrix4x4 model) => new(
        new Vector3(model.M11, model.M12, model.M13).Length(),
        new Vector3(model.M21, model.M22, model.M23).Length(),
        new Vector3(model.M31, model.M32, model.M33).Length());

    /// <summary>
    /// The world area the skip weighs: the product of the two longest sides of the mesh's box
    /// under the model's axis scales.
    /// </summary>
    public static float Cover(Mesh mesh, Vector3 scale)
    {
        var size = mesh.Bounds.Extents * scale * 2;
        var longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var middle = MathF.Max(MathF.Min(size.X, size.Y), MathF.Min(MathF.Max(size.X, size.Y), size.Z));
        return longest * middle;
    }

    /// <summary>Whether a mesh of <paramref name="cover"/> (see <see cref="Cover"/>) seen at <paramref name="perUnit"/> pixels per unit is skipped.</summary>
    public static bool Skipped(float cover, float perUnit) => cover * perUnit * perUnit < SkipBelowPixels;

    /// <summary>
    /// <see cref="Choose(Mesh, in Matrix4x4, in PixelScale)"/> for a caller that already has the
    /// model's axis scales and the world centre and radius of the mesh's bounding sphere.
    /// </summary>
    public static Mesh? Choose(Mesh mesh, Vector3 scale, Vector3 center, float radius, in PixelScale pixels)
    {
        var perUnit = pixels.PixelsPerUnit(center, radius);
        if (!float.IsFinite(perUnit))
            return mesh;
        if (Skipped(Cover(mesh, scale), perUnit))
            return null;
        var chosen = mesh;
        for (var form = mesh; form.DistantForm is { } next; form = next)
        {
            // Scaled per axis (transforms carry no shear), the error's length in world units.
            var e = form.DistantFormError * scale;
            if (e.Length() * perUnit > MaxErrorPixels)
                break;
            chosen = next;
        }
        return chosen;
    }
}
