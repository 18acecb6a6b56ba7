using System.Globalization;
using System.Numerics;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Tests.Designer.Geometry;

/// <summary>A plane straight-line graph in plan view (X is x, Y is z): no two edges meet except at a shared end.</summary>
sealed record PlanarGraph(Vector2[] Points, (int A, int B)[] Edges)
{
    public PlanarCycles.Result FindCycles()
    {
        var adj = Points.Select(_ => new List<int>()).ToArray();
        foreach (var (a, b) in Edges)
        {
            adj[a].Add(b);
            adj[b].Add(a);
        }
        return PlanarCycles.Find(Points, adj);
    }

    public override string ToString() =>
        string.Join(" ", Points.Select(p => string.Create(CultureInfo.InvariantCulture, $"({p.X:R}, {p.Y:R})")))
        + " | " + string.Join(" ", Edges.Select(e => $"{e.A}-{e.B}"));
}
