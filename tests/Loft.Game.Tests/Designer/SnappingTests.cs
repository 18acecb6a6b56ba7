using System.Numerics;
using Loft.Engine.Input;
using Loft.Game.Designer;
using Loft.Game.Designer.Geometry;
using Loft.Game.Designer.Panel;
using Loft.Game.Designer.Persistence;
using Loft.Game.Designer.Tools;

namespace Loft.Game.Tests.Designer;

/// <summary>Shift turns a new road in 15° steps, Alt puts a node on the nearest road, a right click in the Road state splits a road.</summary>
public sealed class SnappingTests : IDisposable
{
    readonly DesignerRig rig = new();

    public void Dispose() => rig.Dispose();

    KeloDesigner D => rig.Designer;

    NetworkDocument Now => NetworkIO.Capture(rig.Graph);

    void Undo()
    {
        rig.Host.Feed.KeysHeld.Add(KeyCode.LeftControl);
        rig.Host.PressKey(KeyCode.Z);
        rig.Host.Step();
        rig.Host.ReleaseKey(KeyCode.LeftControl);
        rig.Host.ReleaseKey(KeyCode.Z);
        rig.Host.Step();
    }

    bool Joined(string a, string b) => rig.Graph.FindEdge(a + b) is not null || rig.Graph.FindEdge(b + a) is not null;

    [Theory]
    [InlineData(0f, 1f, 20f, 15f)] // from north
    [InlineData(0f, 1f, 23f, 30f)]
    [InlineData(0f, 1f, -8f, -15f)]
    [InlineData(0f, 1f, 7f, 0f)]
    [InlineData(1f, 0f, 97f, 90f)] // continuing a road heading east
    [InlineData(1f, 0f, 183f, 180f)]
    public void StepsAre15DegreesFromTheReferenceAndKeepTheLength(float refX, float refZ, float degrees, float expected)
    {
        // Angles are measured from the reference towards +x (clockwise seen from above, as a compass);
        // the point's own height is kept (the designer puts it on the ground after).
        static Vector3 At(Vector3 reference, float deg, float length)
        {
            var baseDeg = MathF.Atan2(reference.X, reference.Z) * 180f / MathF.PI + deg;
            var r = baseDeg * MathF.PI / 180f;
            return new Vector3(MathF.Sin(r) * length, 7f, MathF.Cos(r) * length);
        }
        var reference = new Vector3(refX, 0, refZ);
        var origin = new Vector3(10, 3, -5);
        var snapped = NodeSnapping.StepDirection(origin, reference, (origin + At(reference, degrees, 80)) with { Y = 7f }, NodeSnapping.StepDegrees);
        var want = origin + At(reference, expected, 80);
        Assert.Equal(want.X, snapped.X, 3);
        Assert.Equal(want.Z, snapped.Z, 3);
        Assert.Equal(7f, snapped.Y);
    }

    [Fact]
    public void ShiftTurnsThePlacedRoadInStepsFromTheRoadItContinuesOrFromNorth()
    {
        rig.RightClickAt(0, 0);
        // From a node with no road: 16.7° east of north snaps to 15°, the length kept.
        rig.ClickAt(rig.Ground(30, 100), 1, KeyCode.LeftShift);
        var v1 = rig.NodeNamed("V1")!.position;
        var length = MathF.Sqrt(30 * 30 + 100 * 100);
        Assert.Equal(length * MathF.Sin(MathF.PI / 12), v1.X, 0.1f);
        Assert.Equal(length * MathF.Cos(MathF.PI / 12), v1.Z, 0.1f);

        // Continuing V0V1 (15° east of north): 7° further round snaps to straight on.
        var dir = Vector3.Normalize(v1);
        var turned = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -7f * MathF.PI / 180f));
        rig.ClickAt(rig.Ground(v1.X + turned.X * 60, v1.Z + turned.Z * 60), 1, KeyCode.LeftShift);
        var v2 = rig.NodeNamed("V2")!.position;
        Assert.Equal(v1.X + dir.X * 60, v2.X, 0.1f);
        Assert.Equal(v1.Z + dir.Z * 60, v2.Z, 0.1f);
        Assert.True(Joined("V1", "V2"));
    }

    [Fact]
    public void ShiftMovesASelectedNodeInStepsAroundItsNeighbour()
    {
        rig.RightClickAt(0, 0);
        rig.RightClickAt(0, 100); // V0V1 heads north; V1 is selected
        rig.ClickAt(rig.Ground(12, 100), 0, KeyCode.LeftShift); // 6.8° off: back onto the line
        var v1 = rig.NodeNamed("V1")!.position;
        Assert.Equal(0f, v1.X, 0.1f);
        Assert.Equal(MathF.Sqrt(12 * 12 + 100 * 100), v1.Z, 0.1f);
    }

    [Fact]
    public void TheGuideShowsTheSnappedDirectionAndLengthWhileShiftIsHeld()
    {
        rig.RightClickAt(0, 0);
        var s = rig.Screen(rig.Ground(30, 100));
        rig.Host.MoveMouse(s.X, s.Y);
        rig.Host.Step();
        Assert.Null(D.Nodes.Guide);
        Assert.Equal("", D.Panel.SnapLengthText);

        rig.Host.Feed.KeysHeld.Add(KeyCode.LeftShift);
        rig.Host.Step();
        var guide = D.Nodes.Guide!.Value;
        Assert.Equal(Vector3.Zero, guide.From);
        Assert.Equal("104 m", D.Panel.SnapLengthText);
        Assert.Contains(rig.Host.Frame.PostRender.Lines, l => l.Color == DesignerOverlay.SnapGuideColor);

        rig.Host.ReleaseKey(KeyCode.LeftShift);
        rig.Host.Step();
        Assert.Null(D.Nodes.Guide);
        Assert.DoesNotContain(rig.Host.Frame.PostRender.Lines, l => l.Color == DesignerOverlay.SnapGuideColor);
    }

    [Fact]
    public void AltPutsThePlacedNodeOnTheNearestRoadAsATJunctionInOneStep()
    {
        rig.RightClickAt(0, 0);
        rig.RightClickAt(200, 0);
        D.DropSelections();
        rig.RightClickAt(90, 80); // V2, alone and selected
        var before = Now;
        var steps = D.History.UndoCount;

        rig.ClickAt(rig.Ground(90, 6), 1, KeyCode.LeftAlt);
        var v3 = rig.NodeNamed("V3")!;
        Assert.Equal(90f, v3.position.X, 1);
        Assert.Equal(0f, v3.position.Z, 1);
        Assert.False(Joined("V0", "V1"));
        Assert.True(Joined("V0", "V3") && Joined("V3", "V1") && Joined("V2", "V3"));
        Assert.Equal(3, v3.adjacentNodes.Count);
        Assert.Equal(steps + 1, D.History.UndoCount);

        Undo();
        Assert.True(Now.SameAs(before));
    }

    [Fact]
    public void ARightClickOnARoadInTheRoadStateSplitsItAndTooNearAnEndIsRefusedInWords()
    {
        rig.RightClickAt(0, 0);
        rig.RightClickAt(200, 0);
        D.ChangeState(KeloDesigner.UserState.Road);
        var before = Now;

        rig.RightClickAt(70, 0);
        var v2 = rig.NodeNamed("V2")!;
        Assert.Equal(70f, v2.position.X, 1);
        Assert.True(Joined("V0", "V2") && Joined("V2", "V1"));
        Assert.False(Joined("V0", "V1"));
        Assert.Equal("Split road V0V1 at V2", D.History.UndoLabel);

        var split = Now;
        rig.RightClickAt(14, 0); // 14 m from V0, a split needs more than twice the width of 8 m
        Assert.True(Now.SameAs(split));
        Assert.Equal(MessageKind.Refusal, D.Messages.Current?.Kind);
        Assert.StartsWith("Too close to node V0: 14 m", D.logs);

        Undo();
        Assert.True(Now.SameAs(before));
    }

    [Fact]
    public void ASplitBentRoadKeepsItsCurveInItsTwoHalves()
    {
        rig.RightClickAt(0, 0);
        rig.RightClickAt(200, 0);
        var road = rig.Graph.roads.Single().GetComponent<KeloRoad>()!;
        Assert.True(rig.Graph.SetControlPoints(road, [new Vector3(0, 0, 0), new Vector3(60, 0, 40), new Vector3(140, 0, 40), new Vector3(200, 0, 0)]));
        var curve = new List<Vector3>(road.origPoints);
        D.ChangeState(KeloDesigner.UserState.Road);

        rig.RightClickAt(100, 30); // the curve's middle
        var v2 = rig.NodeNamed("V2")!;
        Assert.Equal(100f, v2.position.X, 0.5f);
        Assert.Equal(30f, v2.position.Z, 0.5f);
        var halves = rig.Graph.roads.Select(r => r.GetComponent<KeloRoad>()!).ToList();
        Assert.Equal(2, halves.Count);
        // Within a metre: a road's centre line is its curve smoothed once more, which the halves redo on their own.
        foreach (var half in halves)
            Assert.All(half.origPoints, p => Assert.True(KeloGeometry.NearestOnLine(curve, p).Distance < 1f, $"{p} is {KeloGeometry.NearestOnLine(curve, p).Distance} m off the old curve"));
    }
}
