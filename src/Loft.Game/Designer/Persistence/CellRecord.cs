namespace Loft.Game.Designer.Persistence;

/// <summary>One cell of a saved network: its boundary cycle as node names, in walk order, and its parameters.</summary>
public sealed class CellRecord
{
    public List<string> cycle = new();

    /// <summary>The cell's cycle number (kept as it was, also when the graph's cycle list has changed since).</summary>
    public int cellInt;
    public float growthRate;
    public float roadWidth;
    public int seedValue;
    public int minDegree;
    public int maxDegree;
    public float minSegmentSize;
    public float maxSegmentSize;
    public float snapSize;
    public float connectivity;
    public KeloCell.BuildingType buildingType;
    public bool lotsUseRoadHeight;

    /// <summary>A green with trees and no lots (a roundabout's middle; version 3, older files have none).</summary>
    public bool park;
}
