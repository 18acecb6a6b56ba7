using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loft.Game.Designer.Geometry;

namespace Loft.Benchmarks.Designer;

/// <summary>
/// Both polygon triangulators on a 200-vertex concave outline (a gear: 100 teeth whose tips and
/// roots alternate, so every other vertex is reflex), and the road sampler on a 1,000-unit road.
/// </summary>
[MemoryDiagnoser]
public class GeometryBenchmarks
{
    const int Vertices = 200;

    Vector2[] gear = null!;
    Vector2z[] gearPlan = null!;
    List<Vector3> roadControl = null!;
    List<Vector3> roadCentreLine = null!;

    [GlobalSetup]
    public void Setup()
    {
        gear = new Vector2[Vertices];
        for (var i = 0; i < Vertices; i++)
        {
            var angle = 2 * MathF.PI * i / Vertices;
            var radius = i % 2 == 0 ? 100f : 60f;
            gear[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        gearPlan = gear.Select(p => new Vector2z(p)).ToArray();

        // Four control points whose polyline is 1,000 units long: 101 samples at segment length 10.
        roadControl = [new(0, 0, 0), new(300, 0, 0), new(300, 0, 400), new(600, 0, 400)];
        // Roads sample their own sampled centre line a second time.
        roadCentreLine = KeloUtils.CreateBezier(roadControl, 10);
    }

    [Benchmark(Description = "Triangulator, 200-vertex concave outline")]
    public int Triangulator() => new Triangulator(gear).Triangulate().Length;

    [Benchmark(Description = "EarClipper, 200-vertex concave outline")]
    public int EarClipper() => Loft.Game.Designer.Geometry.EarClipper.Triangulate(gearPlan).Length;

    [Benchmark(Description = "CreateBezier, 1,000-unit road, 4 control points")]
    public int BezierFromControlPoints() => KeloUtils.CreateBezier(roadControl, 10).Count;

    [Benchmark(Description = "CreateBezier, 1,000-unit road, its 101-point centre line again")]
    public int BezierFromCentreLine() => KeloUtils.CreateBezier(roadCentreLine, 10).Count;
}
