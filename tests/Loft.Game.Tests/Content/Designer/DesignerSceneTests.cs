using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Game.Content;
using Loft.Game.Designer;

namespace Loft.Game.Tests.Content.Designer;

/// <summary>The designer scene as the game builds it.</summary>
[Collection(GameCollection.Name)]
public class DesignerSceneTests
{
    [Fact]
    public void TheDesignerSceneBuildsAGridCityFromItsButton()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Scenes);
        Assert.Equal(3, GameScenes.Names.ToList().IndexOf("Designer"));
        host.Scenes.LoadScene("Designer");
        host.Step(3);
        var designer = EngineObject.FindObjectOfType<KeloDesigner>()!;
        Assert.Equal("Node", designer.curState);
        var r = designer.gridButton;
        host.Click(r.Center.X, host.ScreenHeight - r.Center.Y);
        Assert.True(designer.showGridProgress, string.Join("\n", host.Logger.Lines.Select(l => l.Message)));
        Assert.True(host.StepUntil(() => !designer.showGridProgress, 2000));
        Assert.True(designer.graph!.cells.Count > 0, string.Join("\n", host.Logger.Lines.Select(l => l.Message).TakeLast(30)));
        Assert.Equal(100, designer.gridProgress);
        Assert.Equal(81, designer.graph!.masterGraph.Count);
        Assert.Equal(64, designer.graph.cells.Count);
        Assert.All(designer.graph.cells, c => Assert.NotEmpty(c.keloLots));
        Assert.DoesNotContain(host.Logger.Lines, l => l.Level == LogLevel.Error);

        designer.updateTerrain = true;
        host.Step();
        Assert.True(host.Logger.Contains(LogLevel.Info, "Upated All Paths: 144"));
    }
}
