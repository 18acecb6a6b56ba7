/*
 * Checks how the designer plots a path between two points over terrain and turns it into a road
 * object. The first tests call the three height-sampling methods directly against a sloping
 * terrain, where the ray that was picked can be read from the returned position. The next ones run
 * PlotPath, in which two fronts start at the ends and take turns stepping towards each other until
 * they are close enough or the step budget runs out. The rest follow those points into road knots,
 * terrain snapping, markers and registration in the graph. Settings go on the designer before the
 * call, since plotting reads them as it runs.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Physics;
using Loft.Game.Designer;

namespace Loft.Game.Tests.Designer;

public sealed class PathPlottingTests
{
    /// <summary>
    /// A ray of the fan lands at the reach times this factor, so a front with reach 5 advances
    /// about 7.07 units per step, not 5.
    /// </summary>
    const float Root2 = 1.41421356f;
    const float Tolerance = 1e-3f;

    // A 64 × 64 terrain (one unit per sample) rising half a unit per unit along x: 20 at x = 0.
    static DesignerRig SlopeRig() =>
        new DesignerRig(size: 64, heights: (u, _) => (20f + 0.5f * (u * 64f - 32f)) / 40f, heightRange: 40, resolution: 65);

    /// <summary>
    /// Must stay the same line as the lambda in SlopeRig, which maps u from 0..1 to x from -32..32
    /// and divides by the height range of 40. At x = 3 both give 21.5.
    /// </summary>
    static float Slope(float x) => 20f + 0.5f * x;

    /// <summary>Where ray <paramref name="index"/> of the default 20-ray fan of reach 5 from the origin towards +z comes down.</summary>
    static Vector2 FanRay(int index)
    {
        // Twenty rays leave 19 gaps of about 4.74°. No ray lies on the axis: ray 9 is at -2.37°
        // and ray 10 at +2.37°.
        var degrees = -45f + index * 90f / 19f;
        var r = 5f * Root2;
        // Sine goes to x and cosine to z because the fan is centred on +z. The result's Y
        // therefore holds a world z.
        return new Vector2(r * MathF.Sin(degrees * MathF.PI / 180f), r * MathF.Cos(degrees * MathF.PI / 180f));
    }

    // The fan runs from 45° towards -x (ray 0) to 45° towards +x (ray 19); the slope gives each ray
    // its own height, so every rule picks a different ray.
    [Theory]
    // Even climb of 1 per step (10 up over a distance of 50): the nearest-to-centre ray whose height above the front rounds down to 1.
    [InlineData(KeloDesigner.HeightSample.EvenElevation, 19.9f, 29.9f, 13)]
    // The same climb downhill: the rise is always taken as a climb.
    [InlineData(KeloDesigner.HeightSample.EvenElevation, 19.9f, 9.9f, 13)]
    // No climb: the first ray that stays at the front's height, the centre ray on the +x side.
    [InlineData(KeloDesigner.HeightSample.EvenElevation, 20f, 20f, 10)]
    // Least height: keys may only fall while the angle falls, so the walk from ray 0 stops where the key first rises.
    [InlineData(KeloDesigner.HeightSample.MinElevation, 20f, 20f, 2)]
    // Least height change: the key falls towards the centre and rises just past it.
    [InlineData(KeloDesigner.HeightSample.MinElevationDiff, 19f, 19f, 9)]
    public void EachRuleKeepsItsRayOfTheFan(KeloDesigner.HeightSample rule, float frontY, float targetY, int expectedRay)
    {
        using var rig = SlopeRig();
        var d = rig.Designer;
        var dy = targetY - frontY;
        var srt = new Vector3(0, frontY, 0);
        // z is chosen so that the straight distance stays 50 whatever the height difference. With
        // dy = ±10 it is √2400 ≈ 48.99, which keeps the climb at 10 / 50 × 5 = 1 per step.
        var dst = new Vector3(0, targetY, MathF.Sqrt(50f * 50f - dy * dy));

        var p = rule switch
        {
            KeloDesigner.HeightSample.EvenElevation => d.SampleEvenDiffHeight(srt, dst),
            KeloDesigner.HeightSample.MinElevationDiff => d.SampleMinDiffHeight(srt, dst),
            _ => d.SampleMinHeight(srt, dst),
        };

        // The slope puts the expected rays next to a whole-number boundary. For the climb of 1
        // from 19.9, ray 12 is 0.83 up and ray 13 is 1.11 up. For the least height, ray 2 lies at
        // 17.95 and ray 3 at 18.19. For the least change from 19, ray 9 is 0.85 up and ray 10 is
        // 1.15 up.
        var ray = FanRay(expectedRay);
        Assert.Equal(ray.X, p.X, Tolerance);
        Assert.Equal(ray.Y, p.Z, Tolerance);
        // The height must come from the terrain under the ray, not from the start or the target.
        Assert.Equal(Slope(ray.X), p.Y, Tolerance);
        Assert.False(rig.Logged(LogLevel.Warning, KeloDesigner.NoPositionFound));
    }

    [Theory]
    [InlineData(KeloDesigner.HeightSample.EvenElevation)]
    [InlineData(KeloDesigner.HeightSample.MinElevationDiff)]
    [InlineData(KeloDesigner.HeightSample.MinElevation)]
    public void AFanWithNoTerrainUnderItGivesTheSentinelAndAWarning(KeloDesigner.HeightSample rule)
    {
        using var rig = SlopeRig();
        var d = rig.Designer;
        d.sampleType = rule;
        // The terrain reaches only from -32 to 32, so a fan of reach 5 around x = 500 cannot touch
        // it.
        var srt = new Vector3(500, 20, 500);
        var dst = new Vector3(500, 30, 600);

        var p = rule switch
        {
            KeloDesigner.HeightSample.EvenElevation => d.SampleEvenDiffHeight(srt, dst),
            KeloDesigner.HeightSample.MinElevationDiff => d.SampleMinDiffHeight(srt, dst),
            _ => d.SampleMinHeight(srt, dst),
        };

        // The literal pins the sentinel's actual value, which comparing with the constant would
        // not do.
        Assert.Equal(new Vector3(-999, 999, -999), p);
        // One warning for the whole fan, although twenty rays missed.
        Assert.Equal(1, rig.Host.Logger.Count(LogLevel.Warning, KeloDesigner.NoPositionFound));
    }

    [Fact]
    public void AnEvenClimbTowardsItsOwnStartIsUndefinedAndGivesTheSentinel()
    {
        using var rig = SlopeRig();
        // Start and target coincide, so the climb per step would be a rise of 0 over a distance of
        // 0. The point is over the terrain, which rules out a missed ray as the cause of the
        // sentinel.
        var srt = new Vector3(0, 20, 0);

        Assert.Equal(KeloDesigner.SamplingSentinel, rig.Designer.SampleEvenDiffHeight(srt, srt));
        Assert.True(rig.Logged(LogLevel.Warning, KeloDesigner.NoPositionFound));
    }

    [Fact]
    public void ATargetStraightBelowGivesAZeroFanOverTheStartItself()
    {
        using var rig = SlopeRig();

        // Only y differs, so the horizontal direction has no length and the rays collapse onto x =
        // 3, z = -2. The method must still return the ground there, at height 21.5, instead of
        // failing on the zero direction.
        var p = rig.Designer.SampleMinDiffHeight(new Vector3(3, 60, -2), new Vector3(3, 0, -2));

        Assert.Equal(3f, p.X, Tolerance);
        Assert.Equal(-2f, p.Z, Tolerance);
        Assert.Equal(Slope(3), p.Y, Tolerance);
    }

    [Fact]
    public void NodesCloserThanTwoStepsAreJoinedWithoutSampling()
    {
        using var rig = SlopeRig();
        var d = rig.Designer;
        d.terr = null; // any sampling would now miss and warn
        var a = new KeloNode("A", 0, new Vector3(1.26f, 2, 3), null);
        // The nodes are 9.5 apart, just under the two steps of 5 that make up the snapping
        // distance.
        var b = new KeloNode("B", 1, new Vector3(1.26f, 2, 12.5f), null);

        var path = d.PlotPath(a, b, "ignored");

        Assert.Equal([a.position, b.position], path);
        // The budget is ⌊9.5 ÷ 5⌋ = 1 and the snapping distance 2 × 5 = 10. Both are set even when
        // no step is taken.
        Assert.Equal((1, 10f), (d.dSample, d.dSnap));
        Assert.False(rig.Logged(LogLevel.Warning, KeloDesigner.NoPositionFound));
        // 1.26 is logged as 1.3, so the message rounds coordinates to one decimal.
        Assert.Contains(rig.Host.Logger.Lines, l => l.Level == LogLevel.Info && l.Message == "Plotting A (1.3, 2.0, 3.0) B (1.3, 2.0, 12.5)");
    }

    [Fact]
    public void OnFlatGroundTheFrontsTakeTurnsAlongTheStraightLine()
    {
        using var rig = new DesignerRig(size: 400);
        var d = rig.Designer;
        d.sampleType = KeloDesigner.HeightSample.MinElevationDiff;
        var a = new KeloNode("A", 0, new Vector3(10, 0, -50), null);
        var b = new KeloNode("B", 1, new Vector3(10, 0, 50), null);

        var path = d.PlotPath(a, b, "R");

        Assert.Equal((20, 10f), (d.dSample, d.dSnap));
        Assert.Equal(a.position, path[0]);
        Assert.Equal(b.position, path[^1]);
        // The two end nodes are in the path but were not sampled.
        var sampled = path.Count - 2;
        Assert.InRange(sampled, 1, 20);
        // Turns alternate, forward first: the forward front made half the steps, rounded up.
        var forwardCount = (sampled + 1) / 2;
        // Both lists start at their own node and run inwards. With 5 sampled points, forward is
        // path[0..3], and backward is path[4..6] reversed so that it begins at B.
        var forward = path.Take(forwardCount + 1).ToList();
        var backward = path.Skip(forwardCount + 1).Reverse().ToList();
        // On flat ground the two middle rays tie, and either is 45/19 ≈ 2.37° off the line to the
        // target. The angle is checked without its sign.
        var centreRay = 45f / 19f;
        for (var step = 0; step < sampled; step++)
        {
            // Step k of either front aims at the other front as it stood then.
            var (from, to, target) = step % 2 == 0
                ? (forward[step / 2], forward[step / 2 + 1], backward[step / 2])
                : (backward[step / 2], backward[step / 2 + 1], forward[step / 2 + 1]);
            // The target differs per turn: step 0 goes from A towards B, step 1 from B towards
            // forward[1], and step 2 from forward[1] towards backward[1].
            Assert.Equal(5f * Root2, Vector3.Distance(from, to), Tolerance);
            Assert.Equal(0f, to.Y, Tolerance);
            Assert.Equal(centreRay, AngleDegrees(to - from, target - from), 0.01f);
        }
        // The gap is within dSnap, so the fronts ended by meeting and not by using up the budget.
        Assert.True(Vector3.Distance(forward[^1], backward[^1]) <= 10f);
    }

    [Fact]
    public void WithoutTerrainEachFrontTakesTheSentinelOnceAndTheFrontsMeetThere()
    {
        using var rig = new DesignerRig(terrain: false);
        var a = new KeloNode("A", 0, new Vector3(0, 0, -50), null);
        var b = new KeloNode("B", 1, new Vector3(0, 0, 50), null);

        var path = rig.Designer.PlotPath(a, b, "R");

        var s = KeloDesigner.SamplingSentinel;
        // The forward front misses and lands on the sentinel, then the backward front does the
        // same. Their gap is now zero, so plotting stops after two of the twenty steps the budget
        // allows.
        Assert.Equal([a.position, s, s, b.position], path);
        Assert.Equal(2, rig.Host.Logger.Count(LogLevel.Warning, KeloDesigner.NoPositionFound));
    }

    [Fact]
    public void TheStepBudgetEndsFrontsThatNeverMeet()
    {
        // The target lies off the terrain: the backward front is stuck at the sentinel, far from the
        // forward front that now walks towards it; only the budget of ⌊250 ÷ 12.5⌋ steps stops them.
        using var rig = new DesignerRig(size: 400);
        var d = rig.Designer;
        // The snapping distance becomes 25 with this reach. The terrain ends at z = 200, and a fan
        // from z = 250 comes no nearer than about 232, so the backward front cannot land.
        d.fovRange = 12.5f;
        var a = new KeloNode("A", 0, new Vector3(0, 0, 0), null);
        var b = new KeloNode("B", 1, new Vector3(0, 0, 250), null);

        var path = d.PlotPath(a, b, "R");

        Assert.Equal(20, d.dSample);
        // Ten steps per front plus the two nodes.
        Assert.Equal(22, path.Count);
        var s = KeloDesigner.SamplingSentinel;
        // Ten steps of about 17.68 carry the forward front at most 177 units from the origin, so
        // it stays on the terrain and its steps keep their full length.
        for (var i = 1; i <= 10; i++)
            Assert.Equal(12.5f * Root2, Vector3.Distance(path[i - 1], path[i]), 0.01f);
        Assert.Equal(Enumerable.Repeat(s, 10), path.Skip(11).Take(10));
        Assert.Equal(b.position, path[^1]);
        // The warnings come from the backward front alone, one for each of its ten turns.
        Assert.Equal(10, rig.Host.Logger.Count(LogLevel.Warning, KeloDesigner.NoPositionFound));
    }

    [Fact]
    public void AStepOfNoReachIsRefusedAndTheEndsAreJoined()
    {
        using var rig = new DesignerRig();
        // The step budget divides the distance by this reach, so zero has to be caught before
        // plotting starts.
        rig.Designer.fovRange = 0;
        var a = new KeloNode("A", 0, new Vector3(0, 0, -50), null);
        var b = new KeloNode("B", 1, new Vector3(0, 0, 50), null);

        Assert.Equal([a.position, b.position], rig.Designer.PlotPath(a, b, "R"));
        Assert.True(rig.Logged(LogLevel.Error, "fovRange"));
    }

    [Fact]
    public void ARoadObjectsKnotsEndWithTheLastInnerKnotTwiceThenThePulledInEnd()
    {
        using var rig = new DesignerRig(size: 200);
        var d = rig.Designer;
        // With the curve off, cpPoints holds the plain knots and they can be compared one by one.
        d.useCurve = false;
        d.curRoadWidth = 8;
        var start = new SceneObject("S");
        start.Transform.Position = new Vector3(0, 3, 0);
        var end = new SceneObject("E");
        end.Transform.Position = new Vector3(15, 7, 0);

        var obj = d.PlotRoadObject(start, end, "Road 7");

        var dir = Vector3.Normalize(new Vector3(15, 4, 0));
        // The ends are pulled in by half the road width, 4 units along the direction, but only
        // horizontally: x becomes about 3.86 while y stays 3.
        var s1 = new Vector3(dir.X * 4, 3, 0);
        var e1 = new Vector3(15 - dir.X * 4, 7, 0);
        var road = obj.GetComponent<KeloRoad>()!;
        // The inner knots sit one unit further in, about 6.4 apart. That is below the snapping
        // distance of 10, so no sampled points come between them.
        AssertPoints([s1, s1 + dir, e1 - dir, e1 - dir, e1], road.cpPoints);
        Assert.Equal(("Road 7", d.roadTag, 0f), (obj.Name, obj.Tag, obj.Transform.Position.Y));
        Assert.NotEmpty(road.origPoints);
        // Unlike CreateRoad, PlotRoadObject leaves the graph's road list alone.
        Assert.DoesNotContain(obj, rig.Graph.roads);
    }

    [Fact]
    public void ALongRoadObjectIsPlottedBetweenItsPulledInEnds()
    {
        using var rig = new DesignerRig(size: 300);
        var d = rig.Designer;
        d.useCurve = false;
        d.curRoadWidth = 8;
        var start = new SceneObject("S");
        start.Transform.Position = new Vector3(0, 0, -60);
        var end = new SceneObject("E");
        end.Transform.Position = new Vector3(0, 0, 60);

        var knots = d.PlotRoadObject(start, end, "R").GetComponent<KeloRoad>()!.cpPoints;

        AssertPoints([new(0, 0, -56), new(0, 0, -55)], knots.Take(2).ToList());
        AssertPoints([new(0, 0, 55), new(0, 0, 55), new(0, 0, 56)], knots.TakeLast(3).ToList());
        // Plotting runs between the inner knots at z = -55 and z = 55, so the budget is ⌊110 ÷ 5⌋
        // = 22.
        Assert.Equal(22, d.dSample);
        Assert.InRange(knots.Count - 5, 1, 22);
        // Every plotted knot is one full step from its neighbour on the same front.
        Assert.Equal(5f * Root2, Vector3.Distance(knots[1], knots[2]), Tolerance);
        // knots[^3] is the first copy of the inner end knot, and knots[^4] is the backward front's
        // first step from it.
        Assert.Equal(5f * Root2, Vector3.Distance(knots[^3], knots[^4]), Tolerance);
    }

    [Fact]
    public void ACurvedRoadObjectRunsFromEndToEndAndWithoutTerrainIsRaised()
    {
        using var rig = new DesignerRig(terrain: false);
        var d = rig.Designer;
        d.curRoadWidth = 8;
        var start = new SceneObject("S");
        var end = new SceneObject("E");
        end.Transform.Position = new Vector3(40, 0, 0);

        var obj = d.PlotRoadObject(start, end, "R");

        var knots = obj.GetComponent<KeloRoad>()!.cpPoints;
        // Without sampled points there would be a handful of knots at most, so a larger number
        // shows that the curve was sampled.
        Assert.True(knots.Count > 6, $"the curve has {knots.Count} samples");
        AssertPoints([new(4, 0, 0)], [knots[0]]);
        AssertPoints([new(36, 0, 0)], [knots[^1]]);
        Assert.Equal(0.11f, obj.Transform.Position.Y, 1e-5f);
    }

    [Fact]
    public void UnsmoothedRoadsAreSnappedOntoTheTerrainAndMarked()
    {
        using var rig = SlopeRig();
        var d = rig.Designer;
        d.useCurve = false;
        d.smoothRoads = false;
        d.curRoadWidth = 4;
        var start = new SceneObject("S");
        // Both ends float far above the slope, so a knot that was not snapped would show at once.
        start.Transform.Position = new Vector3(-6, 50, 0);
        var end = new SceneObject("E");
        end.Transform.Position = new Vector3(6, 50, 0);

        var knots = d.PlotRoadObject(start, end, "R").GetComponent<KeloRoad>()!.cpPoints;

        Assert.Equal(5, knots.Count);
        // The knots are at x = -4, -3, 3, 3 and 4, which gives heights from 18 to 22.
        Assert.All(knots, k => Assert.Equal(Slope(k.X), k.Y, Tolerance));
        // One cube per knot, including both copies of the repeated one.
        Assert.Equal(5, SceneObject.FindObjectsOfType<Loft.Engine.Rendering.MeshFilter>().Count(f => f.SceneObject.Name == "Cube"));
    }

    [Fact]
    public void AdjustingMovesOnlyPointsOverTheTerrain()
    {
        using var rig = SlopeRig();
        var d = rig.Designer;
        var roof = new SceneObject("Roof") { Tag = "Cell", Layer = LayerMask.NameToLayer("Cell") };
        roof.Transform.Position = new Vector3(10, 30, 10);
        roof.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 1, 4));
        // The roof's collider has to be at its new place before the rays are cast.
        Physics.SyncTransforms();
        // In order: a point above the ground, one below it that must be raised to 18, one over the
        // roof, where the ray meets the roof before the terrain, and one beyond the edge. The miss
        // must come last for the sampleHit check.
        var points = new List<Vector3> { new(2, 50, 2), new(-4, 5, 0), new(10, 50, 10), new(200, 50, 0) };

        d.AdjustPathToTerrainHeight(points);

        AssertPoints([new(2, Slope(2), 2), new(-4, Slope(-4), 0), new(10, 50, 10), new(200, 50, 0)], points);
        // The last ray missed, and its empty result is what sampleHit holds.
        Assert.Null(d.sampleHit.Collider);
    }

    [Fact]
    public void CreateRoadBuildsARoadOnTheRoadLayerAndRegistersIt()
    {
        using var rig = new DesignerRig(size: 200);
        var d = rig.Designer;

        var obj = d.CreateRoad("Made", [new(0, 5, 0), new(0, 5, 30), new(20, 5, 40)]);

        Assert.Equal(("Made", d.roadTag, LayerMask.NameToLayer("Road")), (obj.Name, obj.Tag, obj.Layer));
        Assert.Contains(obj, rig.Graph.roads);
        var road = obj.GetComponent<KeloRoad>()!;
        Assert.Equal(3, road.cpPoints.Count);
        Assert.True(road.origPoints.Count > 3);
        // The centre line lies on the flat terrain.
        Assert.All(road.origPoints, p => Assert.Equal(0f, p.Y, Tolerance));
    }

    [Fact]
    public void MarkPathPutsASphereOnEveryPoint()
    {
        using var rig = new DesignerRig(terrain: false);
        List<Vector3> points = [new(1, 2, 3), new(4, 5, 6)];

        rig.Designer.MarkPath(points);

        var spheres = SceneObject.FindObjectsOfType<Loft.Engine.Rendering.MeshFilter>().Where(f => f.SceneObject.Name == "Sphere").Select(f => f.Transform.Position);
        // Sorted by x because the order in which the objects are found is not part of the
        // contract.
        Assert.Equal(points, spheres.OrderBy(p => p.X));
    }

    static float AngleDegrees(Vector3 a, Vector3 b)
    {
        // Heights are dropped so that the angle is measured on the ground plane. The vectors are
        // copies, so the caller's values stay as they were.
        a.Y = 0;
        b.Y = 0;
        // Rounding can push the cosine just past 1, where Acos gives NaN. Neither vector may be
        // zero on the ground plane.
        var cos = Math.Clamp(Vector3.Dot(a, b) / (a.Length() * b.Length()), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    static void AssertPoints(IReadOnlyList<Vector3> expected, List<Vector3> actual)
    {
        // The count comes first, so that a missing or extra point fails here and the loop can
        // index both lists.
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < Tolerance, $"point {i}: expected {expected[i]}, got {actual[i]}");
    }
}
