using System.Numerics;

namespace Loft.Game.Designer;

/// <summary>
/// A straight edge between two nodes. <see cref="v1"/> is the node with the smaller number, so
/// the name (v1's name then v2's) is the same whichever end the edge was made from; two edges
/// with the same name are the same edge.
/// </summary>
public sealed class KeloEdge
{
    public string name;
    public KeloNode v1;
    public KeloNode v2;
    public Vector3 pos1;
    public Vector3 pos2;

    public KeloEdge(KeloNode a, KeloNode b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.nodeNumber < b.nodeNumber)
        {
            v1 = a;
            v2 = b;
        }
        else
        {
            v1 = b;
            v2 = a;
        }
        name = v1.name + v2.name;
        pos1 = v1.position;
        pos2 = v2.position;
    }

    /// <summary>The name of the edge between <paramref name="a"/> and <paramref name="b"/>.</summary>
    public static string NameOf(KeloNode a, KeloNode b) =>
        a.nodeNumber < b.nodeNumber ? a.name + b.name : b.name + a.name;

    /// <summary>Takes the end nodes' current positions (after one of them moved).</summary>
    public void Refresh()
    {
        pos1 = v1.position;
        pos2 = v2.position;
    }

    public override string ToString() => name;
}
