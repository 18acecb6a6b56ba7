/*
 * Checks the rectangle and border drawing of KeloUtils by reading back the 2D commands a headless
 * frame records, with no real screen. Drawing counts only inside a GUI pass, so a small behaviour
 * runs each test's drawing from its OnGUI and notes the tint left behind. The last test draws
 * outside such a pass on purpose.
 */
using Loft.Engine.Core;
using Loft.Engine.Gui;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Game.Designer.Geometry;

namespace Loft.Game.Tests.Designer.Geometry;

/// <summary>KeloUtils keeps one white texture for every host.</summary>
public sealed class KeloUtilsDrawingTests : IDisposable
{
    sealed class Painter : Behaviour
    {
        public Action? Paint;
        public Color TintAfter;

        protected override void OnGUI()
        {
            // The tint is read in the same pass, straight after the drawing, before anything else
            // can change it.
            Paint?.Invoke();
            TintAfter = Gui.Color;
        }
    }

    readonly HeadlessHost host = new();
    Painter? painter;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Runs the drawing in one frame and returns its texture commands in the order drawn; other
    /// kinds of command are dropped.
    /// </summary>
    List<Draw2DCommand> Paint(Action paint)
    {
        // A tint set before the call must not leak into the painted rectangle.
        host.Load(_ => painter = new SceneObject("painter").AddComponent<Painter>(p => p.Paint = () =>
        {
            Gui.Color = Color.Red;
            paint();
        }));
        host.Step();
        return host.Frame.Overlay.Commands.Where(c => c.Kind == Draw2DKind.Texture).ToList();
    }

    [Fact]
    public void ScreenRectStretchesAWhitePixelTintedByTheColourAndLeavesTheTintWhite()
    {
        var colour = new Color(0.8f, 0.8f, 0.95f, 0.25f);
        var drawn = Paint(() => KeloUtils.DrawScreenRect(new Rect(10, 20, 30, 40), colour)).Single();
        Assert.Equal(new Rect(10, 20, 30, 40), drawn.Rect);
        Assert.Equal(colour, drawn.Color);
        // The pixel itself is white, so the colour on screen comes from the command's tint alone.
        Assert.Equal(Color.White, drawn.Texture!.GetPixel(0, 0));
        Assert.Equal((1, 1), (drawn.Texture.Width, drawn.Texture.Height));
        Assert.Equal(Color.White, painter!.TintAfter);
    }

    [Fact]
    public void BorderIsTopLeftRightBottom()
    {
        var drawn = Paint(() => KeloUtils.DrawScreenRectBorder(new Rect(10, 20, 100, 50), 2, Color.Green));
        // The rectangle spans x 10 to 110 and y 20 to 70, so the right strip starts at 110 - 2 =
        // 108 and the bottom one at 70 - 2 = 68. The side strips run the full height and overlap
        // the others at the corners.
        Assert.Equal(
            [new Rect(10, 20, 100, 2), new Rect(10, 20, 2, 50), new Rect(108, 20, 2, 50), new Rect(10, 68, 100, 2)],
            drawn.Select(c => c.Rect));
        Assert.All(drawn, c => Assert.Equal(Color.Green, c.Color));
    }

    [Fact]
    public void AThickBorderFillsTheRectangleWithoutReachingOutside()
    {
        // The border of 8 is wider than the rectangle's 6: unclipped, the left strip would end at
        // 18, past 16, and the right one would start at 8, before 10.
        var rect = new Rect(10, 20, 6, 30);
        var drawn = Paint(() => KeloUtils.DrawScreenRectBorder(rect, 8, Color.Blue));
        Assert.Equal(4, drawn.Count);
        Assert.All(drawn, c => Assert.True(
            c.Rect.XMin >= rect.XMin && c.Rect.YMin >= rect.YMin && c.Rect.XMax <= rect.XMax && c.Rect.YMax <= rect.YMax,
            $"{c.Rect} reaches outside {rect}"));
        // Every pixel of the rectangle is under some strip.
        for (var y = rect.YMin + 0.5f; y < rect.YMax; y++)
            for (var x = rect.XMin + 0.5f; x < rect.XMax; x++)
                Assert.Contains(drawn, c => c.Rect.Contains(new(x, y)));
    }

    [Fact]
    public void OutsideAGuiPassNothingIsDrawnAndTheMistakeIsLogged()
    {
        host.Load(_ => { });
        // Called between frames, where no GUI pass is running; the call must log an error rather
        // than throw.
        KeloUtils.DrawScreenRect(new Rect(0, 0, 5, 5), Color.Red);
        host.Step();
        Assert.DoesNotContain(host.Frame.Overlay.Commands, c => c.Kind == Draw2DKind.Texture);
        Assert.True(host.Logger.Contains(LogLevel.Error, "Gui.DrawTexture was called outside OnGUI"));
    }
}
