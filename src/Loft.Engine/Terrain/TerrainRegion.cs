namespace Loft.Engine.Terrain;

/// <summary>A rectangle of height-map samples: origin (x along the terrain's x axis, y along its z axis) and size.</summary>
public readonly record struct TerrainRegion(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
