/*
 * Checks that template copies survive a rebuild and are handed out again, and that this happens
 * only while a rebuild is going on. Copies describes the copies under cells and roads as text next
 * to the objects themselves, so a test can compare both how they look and which ones they are. One
 * test restores the same document twice, the other clears the graph inside Copies.During and looks
 * at the objects before and after it ends.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer;

/// <summary>A rebuild hands the buildings, street furniture and stop signs it takes down out again, as good as new copies.</summary>
public sealed class CopyRecyclerTests
{
    /// <summary>Every template copy under the graph's cells and roads: name, parent's name, world pose and scale.</summary>
    static List<(SceneObject Obj, string Text)> Copies(KeloGraph g)
    {
        var found = new List<(SceneObject, string)>();
        // Stops at a copy and does not look inside it, so the parts of a copy are not listed as
        // copies of their own.
        void Walk(Transform t)
        {
            for (var i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (c.SceneObject.GetComponent<TemplateCopy>() is not null)
                    found.Add((c.SceneObject, $"{c.SceneObject.Name} in {t.SceneObject.Name} at {c.Position} {c.Rotation} x {c.LocalScale} active {c.SceneObject.ActiveInHierarchy}"));
                else
                    Walk(c);
            }
        }
        foreach (var cell in g.cells)
            Walk(cell.holder!.Transform);
        foreach (var road in g.roads)
            Walk(road.Transform);
        return found;
    }

    [Fact]
    public void ALoadOverTheSameCityReusesEveryCopyAndLeavesThemAsANewBuildWould()
    {
        using var rig = new GraphRig();
        rig.Grid(3, 3, 100);
        rig.Graph.UpdateCells(rig.Graph.FindCycles());
        // The document is restored once before the first listing, so both listings come from the
        // same kind of load and differ only in what was there to reuse.
        var doc = NetworkIO.Capture(rig.Graph);
        Assert.True(NetworkIO.TryRestore(rig.Graph, doc, out var error), error);
        var before = Copies(rig.Graph);
        Assert.Contains(before, c => c.Text.StartsWith("StopSign", StringComparison.Ordinal));
        Assert.Contains(before, c => c.Text.StartsWith("PathLight", StringComparison.Ordinal));
        Assert.Contains(before, c => c.Text.StartsWith("Lot", StringComparison.Ordinal));

        Assert.True(NetworkIO.TryRestore(rig.Graph, doc, out error), error);
        var after = Copies(rig.Graph);
        Assert.Equal(before.Select(c => c.Text), after.Select(c => c.Text));
        // The texts could match with new objects; counting the objects found in both lists shows
        // that the very same ones came back.
        Assert.Equal(before.Count, after.Select(c => c.Obj).Intersect(before.Select(c => c.Obj)).Count());
        Assert.False(rig.Graph.Copies.Active);
        Assert.Null(SceneObject.Find("Spare copies"));
    }

    [Fact]
    public void CopiesLeftOverWhenTheRebuildEndsAreDestroyedAndOutsideARebuildNothingIsKept()
    {
        using var rig = new GraphRig();
        rig.Grid(2, 2, 100);
        rig.Graph.UpdateCells(rig.Graph.FindCycles());
        var cell = rig.Graph.cells.Single();
        var copies = Copies(rig.Graph).Select(c => c.Obj).ToList();
        Assert.NotEmpty(copies);

        // Clearing inside During sets the copies aside alive. Nothing in the callback takes them
        // out again, so they are destroyed when it ends. The returned 0 is only there because
        // During passes a result through.
        rig.Graph.Copies.During(() =>
        {
            rig.Graph.ClearGraph();
            Assert.All(copies, c => Assert.True(c.IsAlive()));
            return 0;
        });
        Assert.All(copies, c => Assert.False(c.IsAlive()));

        var fresh = rig.Node(0, 0);
        Assert.False(rig.Graph.Copies.Active);
        // With no rebuild active, Keep leaves the object as it is: still alive and not set aside.
        rig.Graph.Copies.Keep(fresh.nodeObject);
        Assert.True(fresh.nodeObject.IsAlive());
        Assert.False(cell.IsAlive());
    }
}
