using BenchmarkDotNet.Attributes;
using Loft.Engine.Gui;

namespace Loft.Benchmarks.Text;

/// <summary>
/// What laying out text costs now that it is measured with the typeface's advances and kerning:
/// one label's line measured, a help paragraph wrapped to the designer's panel, a long file name
/// cut to the carousel's width, and 10,000 characters wrapped (cost linear in the text).
/// None of them should allocate more than the text they return.
/// </summary>
[MemoryDiagnoser]
public class TextMetricsBenchmarks
{
    readonly string label = "Current State: Node";
    readonly string help = "Use Left Mouse Button for Selection/Deselection/Move Node if Node Selected. Use Right Mouse Button to Create Nodes/Modify Selected Roads.";
    readonly string fileName = "Not loaded: " + new string('x', 150) + ".glb: the file is damaged or not glTF";
    readonly string tenThousand = string.Join(' ', Enumerable.Repeat("Exported city-20261225-034000.glb to /home/someone/exports", 170));

    [Benchmark]
    public float MeasureALabel() => TextMetrics.LineWidth(label, 13);

    [Benchmark]
    public string WrapHelpToThePanel() => TextMetrics.Wrap(help, 13, 125);

    [Benchmark]
    public string FitAFileNameToTheCarousel() => TextMetrics.Fit(fileName, 16, 700);

    [Benchmark]
    public string WrapTenThousandCharacters() => TextMetrics.Wrap(tenThousand, 16, 600);
}
