using Loft.Engine.Terrain;
using Loft.Game.Designer.Osm;

namespace Loft.Game.Designer.Persistence;

/// <summary>
/// An import that grew the terrain to hold its streets: undone, the network goes back and then the
/// terrain shrinks to the size, place and heights it had; made again, the terrain grows the same way
/// (its new rim is made from the old ground as before) and then the imported network comes back.
/// <paramref name="resized"/> is told the terrain's new side each time, so the camera and car follow.
/// </summary>
public sealed class GrowthStep(EditStep inner, Terrain terrain, TerrainGrowth before, Action<float>? resized) : EditStep(inner.Label)
{
    readonly float side = terrain.TerrainData!.Size.X;
    readonly int resolution = terrain.TerrainData!.HeightmapResolution;
    TerrainGrowth? undo = before;

    public override bool Undo(KeloGraph graph, out string problem, float? nodeScale)
    {
        if (!inner.Undo(graph, out problem, nodeScale))
            return false;
        undo?.Undo();
        undo = null;
        if (terrain.TerrainData is { } data)
            resized?.Invoke(data.Size.X);
        return true;
    }

    public override bool Redo(KeloGraph graph, out string problem, float? nodeScale)
    {
        undo = TerrainGrowth.Grow(terrain, side, resolution);
        if (!inner.Redo(graph, out problem, nodeScale))
        {
            undo?.Undo();
            undo = null;
            return false;
        }
        resized?.Invoke(side);
        return true;
    }
}
