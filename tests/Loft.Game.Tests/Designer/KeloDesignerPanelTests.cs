using System.Numerics;
using Loft.Game.Designer;

namespace Loft.Game.Tests.Designer;

/// <summary>The pointer over the designer's left panel.</summary>
public class KeloDesignerPanelTests
{
    [Fact]
    public void ThePanelBlocksSceneClicksButNotControlPointDragging()
    {
        using var rig = new DesignerRig();
        rig.RightClickAt(-100, 0);
        rig.RightClickAt(100, 0);
        var world = new Vector3(-260, 0, 20);
        var s = rig.Screen(world);
        Assert.True(s.X < 142);
        rig.Host.Click(s.X, s.Y, 1);
        Assert.True(rig.Designer.activeGUI);
        Assert.Equal(2, rig.Graph.masterGraph.Count);

        rig.Designer.ChangeState(KeloDesigner.UserState.Road);
        var o = rig.Screen(Vector3.Zero);
        rig.Host.MoveMouse(o.X, o.Y);
        rig.Host.Step(); // the panel test of this frame frees the next one's clicks
        Assert.False(rig.Designer.activeGUI);
        rig.ClickAt(new Vector3(0, 0, 0), 0);
        var road = rig.Designer.curRoad!;
        Assert.NotNull(road);
        var marker = rig.Designer.roadPoints[1];
        var m = rig.Screen(marker.Transform.Position);
        rig.Host.MoveMouse(m.X, m.Y);
        rig.Host.Step(2); // the overlay centres the pick rectangle on the pointer
        rig.Host.Feed.MouseHeld[1] = true;
        rig.Host.Feed.MousePressed[1] = true;
        rig.Host.Step();
        Assert.Same(marker, rig.Designer.selectedPoint);
        rig.Host.MoveMouse(s.X, s.Y); // drag into the panel
        rig.Host.Step();
        rig.Host.Feed.MouseHeld[1] = false;
        rig.Host.Step();
        Assert.True(rig.Designer.activeGUI);
        Assert.Equal(world.X, road.cpPoints[1].X, 1f);
    }

    [Fact]
    public void AClickArrivingWithThePointerIsJudgedByWhereThePointerIsNow()
    {
        using var rig = new DesignerRig();
        var panel = new Vector2(60, rig.Host.ScreenHeight - 300);
        var scene = rig.Screen(rig.Ground(100, 0));

        // The last GUI pass saw the pointer over the panel; a tap in the scene still places a node.
        rig.Host.MoveMouse(panel.X, panel.Y);
        rig.Host.Step();
        Assert.True(rig.Designer.activeGUI);
        rig.Host.Click(scene.X, scene.Y, 1);
        Assert.Single(rig.Graph.masterGraph);

        // The last pass saw it in the scene; a tap on the panel places nothing.
        rig.Host.MoveMouse(scene.X, scene.Y);
        rig.Host.Step();
        Assert.False(rig.Designer.activeGUI);
        rig.Host.Click(panel.X, panel.Y, 1);
        Assert.Single(rig.Graph.masterGraph);
    }
}
