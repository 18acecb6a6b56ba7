using Loft.Game.Designer.Tools;

namespace Loft.Game.Tests.Designer;

/// <summary>
/// A tool hands back what its click came to, and the designer acts on that outcome alone: an edit
/// becomes the history step of its label, a refusal writes its log line and shows its reason.
/// </summary>
public class DesignerToolTests
{
    /// <summary>
    /// Presses a mouse button over a world point for one frame in which the designer itself takes no
    /// scene click (the open quit dialog holds it off), then lets the current tool handle that same press.
    /// </summary>
    static ClickOutcome ToolClickAt(DesignerRig rig, float x, float z, int button)
    {
        var d = rig.Designer;
        var s = rig.Screen(rig.Ground(x, z));
        d.quitMenu = true;
        rig.Host.MoveMouse(s.X, s.Y);
        rig.Host.Feed.MouseHeld[button] = true;
        rig.Host.Feed.MousePressed[button] = true;
        rig.Host.Step();
        var outcome = d.Tool.Click();
        rig.Host.Feed.MouseHeld[button] = false;
        d.quitMenu = false;
        rig.Host.Step();
        return outcome;
    }

    [Fact]
    public void ARefusedMoveReturnsTheGraphsReasonWhichTheMessageLineThenShows()
    {
        using var rig = new DesignerRig();
        rig.RightClickAt(0, 0);
        rig.RightClickAt(60, 0);
        rig.RightClickAt(60, 60);
        var v2 = rig.Designer.curData!;
        var steps = rig.Designer.History.UndoCount;

        var outcome = ToolClickAt(rig, 62, 2, 0); // onto V1
        Assert.Equal(ClickResult.Refused, outcome.Result);
        Assert.Equal(NodeTool.CouldNotMove, outcome.LogLine);
        Assert.False(string.IsNullOrEmpty(outcome.Reason));
        Assert.Equal(60, v2.position.X, 0.5f);
        Assert.False(rig.Designer.counting); // the tool itself shows nothing

        rig.LeftClickAt(62, 2); // the same click routed by the designer
        Assert.True(rig.Designer.counting);
        Assert.Equal(outcome.Reason, rig.Designer.logs);
        Assert.Equal(steps, rig.Designer.History.UndoCount);
    }

    [Fact]
    public void AnEditNamesTheHistoryStepAndASelectionIsNothing()
    {
        using var rig = new DesignerRig();
        var placed = ToolClickAt(rig, 0, 0, 1);
        Assert.Equal(ClickOutcome.Edited("Place node V0"), placed);

        rig.RightClickAt(60, 0); // routed: the designer records the tool's label
        Assert.Equal("Place node V1 joined to V0", rig.Designer.History.UndoLabel);
        var steps = rig.Designer.History.UndoCount;

        var selected = ToolClickAt(rig, 0, 0, 0); // a left click on V0 selects it
        Assert.Equal(ClickOutcome.Nothing, selected);
        Assert.Equal("V0", rig.Designer.curData?.name);
        Assert.Equal(steps, rig.Designer.History.UndoCount);
    }
}
