using System.Numerics;

namespace Loft.Game.Designer.Persistence;

/// <summary>One node of a saved network.</summary>
public sealed class NodeRecord
{
    public string name = "";
    public int number;
    public Vector3 position;
}
