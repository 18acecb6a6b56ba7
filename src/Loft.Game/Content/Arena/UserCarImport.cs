namespace Loft.Game.Content.Arena;

/// <summary>
/// What a car's file gave, for the one log line a modder reads to see why the car looks as it
/// does: its nodes, the primitives drawn (each time a node shows one), its materials, the
/// textures drawn, the skinned and morphed meshes placed in their bind pose and default weights,
/// the extensions the file uses, and what was not drawn.
/// </summary>
public sealed record UserCarImport(
    int Nodes,
    int Primitives,
    int Materials,
    int TexturesDrawn,
    int Skinned,
    int Morphed,
    string Extensions,
    IReadOnlyList<string> Dropped)
{
    public override string ToString()
    {
        var posed = Skinned + Morphed == 0 ? ""
            : $", {Plural(Skinned, "skinned mesh", "skinned meshes")} in the bind pose, {Plural(Morphed, "morphed mesh", "morphed meshes")} at the default weights";
        return $"{Plural(Nodes, "node", "nodes")}, {Plural(Primitives, "primitive", "primitives")}, {Plural(Materials, "material", "materials")}, " +
            $"{Plural(TexturesDrawn, "texture", "textures")} drawn{posed}; extensions: {Extensions}; " +
            $"not drawn: {(Dropped.Count == 0 ? "nothing" : string.Join("; ", Dropped))}";
    }

    static string Plural(int n, string one, string many) => $"{n} {(n == 1 ? one : many)}";
}
