using System.Numerics;

namespace Loft.Engine.Rendering;

/// <summary>
/// What a mesh costs by how big it shows: a mesh whose bounding sphere covers less than
/// <see cref="SkipBelowPixels"/> on screen is not drawn, and one with a <see cref="Mesh.DistantForm"/>
/// is drawn with the cheapest form whose error stays under <see cref="MaxErrorPixels"/>.
/// </summary>
public static class MeshDetail
{
    /// <summary>Meshes whose bounding sphere is narrower than this on screen are skipped.</summary>
    public const float SkipBelowPixels = 1.5f;

    /// <summary>The most a distant form may stray from the full mesh on screen.</summary>
    public const float MaxErrorPixels = 2f;

    /// <summary>
    /// The mesh to draw for <paramref name="mesh"/> under <paramref name="model"/>: itself, one of
    /// its distant forms, or null when it is too small to show.
    /// </summary>
    public static Mesh? Choose(Mesh mesh, in Matrix4x4 model, in PixelScale pixels)
    {
        var sx = new Vector3(model.M11, model.M12, model.M13).Length();
        var sy = new Vector3(model.M21, model.M22, model.M23).Length();
        var sz = new Vector3(model.M31, model.M32, model.M33).Length();
        var b = mesh.Bounds;
        var radius = b.Extents.Length() * MathF.Max(sx, MathF.Max(sy, sz));
        var perUnit = pixels.PixelsPerUnit(Vector3.Transform(b.Center, model), radius);
        if (!float.IsFinite(perUnit))
            return mesh;
        if (2 * radius * perUnit < SkipBelowPixels)
            return null;
        var chosen = mesh;
        for (var form = mesh; form.DistantForm is { } next; form = next)
        {
            // Scaled per axis (transforms carry no shear), the error's length in world units.
            var e = form.DistantFormError * new Vector3(sx, sy, sz);
            if (e.Length() * perUnit > MaxErrorPixels)
                break;
            chosen = next;
        }
        return chosen;
    }
}
