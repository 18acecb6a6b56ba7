using System.Runtime.InteropServices;
using Loft.Engine.Gui;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib.Tests;

/// <summary>
/// Text drawn in a real window (on an Xvfb of the test's own; skipped where there is none) covers
/// the pixels its measure says: the span of its letters is the measured width less the first and
/// last letters' side bearings, and its lines lie in their measured boxes.
/// </summary>
[Collection(XServerGroup.Name)]
public sealed unsafe partial class DrawnTextTests(ITestOutputHelper output)
{
    static readonly (string Text, int Size, bool Tabular)[] Samples =
    [
        ("Hill", 13, false),
        ("Current State: Node", 13, false),
        ("AVAVAVAVAV To Ty", 16, false),
        ("Pick a car to wreck", 22, false),
        ("1111", 22, true),
        ("8888", 22, true),
        ("WAVE AVATAR", 36, false),
        ("Hull", 72, false),
        // Past the sizes baked with every character, "é" comes from a smaller atlas, scaled.
        ("Lé Hé", 72, false),
    ];

    [SkippableFact]
    public void TheLettersDrawnSpanTheMeasuredWidthAndStayInTheirLines()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out _), "needs Linux with libGL");
        using var display = VirtualDisplay.Start();
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        var shot = Path.Combine(Path.GetTempPath(), "loft-drawn-text-" + Guid.NewGuid().ToString("N") + ".png");
        var boxes = new List<Rect>();
        try
        {
            // The window library reads the C environment, which .NET's own copy does not reach.
            Assert.Equal(0, setenv("DISPLAY", display.Name, 1));
            Assert.True(WindowedHost.DisplayAvailable(display.Name, null, out var why), why);
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.InitWindow(800, 700, "drawn text");
            Skip.IfNot(RL.IsWindowReady(), "no window could be opened");
            using (var renderer = new RaylibRenderer())
            {
                var frame = new RenderFrame();
                var y = 10f;
                foreach (var (text, size, tabular) in Samples)
                {
                    var box = new Rect(20.3f, y, 760, TextMetrics.LineHeight(size));
                    frame.Overlay.Text(box, text, size, Color.White, TextAnchor.UpperLeft, tabular: tabular);
                    boxes.Add(box);
                    y += MathF.Ceiling(box.Height) + 8;
                }
                frame.ScreenshotPath = shot;
                renderer.Render(frame);
                Assert.Null(frame.ScreenshotFailure);
            }
            RL.CloseWindow();

            var image = RL.LoadImage(shot);
            var colors = RL.LoadImageColors(image);
            try
            {
                for (var i = 0; i < Samples.Length; i++)
                {
                    var (text, size, tabular) = Samples[i];
                    var ink = InkIn(colors, image.Width, boxes[i], size);
                    Assert.True(ink is not null, $"'{text}' at {size} px drew nothing");
                    var (left, right, top, bottom) = ink.Value;
                    var measured = TextMetrics.LineWidth(text, size, tabular);
                    var drawn = right - left + 1;
                    output.WriteLine($"{text} at {size} px: measured {measured:0.0}, letters span {drawn} px (error {drawn - measured:+0.0;-0.0} px), rows {top - boxes[i].Y:0}..{bottom - boxes[i].Y:0} of {boxes[i].Height:0.0}");
                    if (tabular)
                    {
                        // Digits centred in equal slots: narrow or wide, the run is centred on the measured width.
                        Assert.InRange((left + right) / 2f, boxes[i].X + measured / 2 - 1.5f, boxes[i].X + measured / 2 + 1.5f);
                    }
                    else
                    {
                        // Side bearings are a small part of an em; kerning left undrawn would be many pixels.
                        Assert.InRange(drawn, measured - (0.16f * size + 2), measured + 1.5f);
                        Assert.InRange(left, boxes[i].X - 1, boxes[i].X + 0.12f * size + 1.5f);
                    }
                    Assert.InRange(top, boxes[i].Y - 1, boxes[i].YMax);
                    Assert.InRange(bottom, boxes[i].Y, boxes[i].YMax + 1);
                }
            }
            finally
            {
                RL.UnloadImageColors(colors);
                RL.UnloadImage(image);
            }
        }
        finally
        {
            if (previous is null)
                unsetenv("DISPLAY");
            else
                setenv("DISPLAY", previous, 1);
            File.Delete(shot);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    /// <summary>The first and last columns and rows with a lit pixel in the line's band (and a little around it).</summary>
    static (int Left, int Right, int Top, int Bottom)? InkIn(Raylib_cs.Color* colors, int width, Rect box, int size)
    {
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        var y0 = System.Math.Max(0, (int)box.Y - 2);
        var y1 = (int)MathF.Ceiling(box.YMax) + 2;
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < width; x++)
            {
                var c = colors[y * width + x];
                if (c.R + c.G + c.B < 3 * 60)
                    continue;
                left = System.Math.Min(left, x);
                right = System.Math.Max(right, x);
                top = System.Math.Min(top, y);
                bottom = System.Math.Max(bottom, y);
            }
        return right < 0 ? null : (left, right, top, bottom);
    }
}
