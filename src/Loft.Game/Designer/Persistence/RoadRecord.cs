using System.Numerics;

namespace Loft.Game.Designer.Persistence;

/// <summary>One road of a saved network: its end nodes (by name, in the road's own direction) and how it was made.</summary>
public sealed class RoadRecord
{
    /// <summary>The road's name (its edge's name); a check on <see cref="a"/> and <see cref="b"/>.</summary>
    public string name = "";
    public string a = "";
    public string b = "";
    public List<Vector3> cpPoints = new();
    public float width;
    public int segmentLength;
    public int flattenAmount;

    /// <summary>What the road is (version 3; older files have none and load as Street).</summary>
    public RoadKind kind = RoadKind.Street;
}
