/*
 * Checks that BillboardBudget keeps the screen area covered by billboards within a number of full
 * screens. View loads one camera into a headless host and Cloud builds a queue directly, so most
 * tests call Measure for the cost, Apply for the cut, then read the surviving items from the same
 * queue, which Apply changes in place. The last test goes through RenderPass.Collect instead, with
 * a real particle system and the budget set on the frame. Ranks from ParticleSystem.RankOf decide
 * which billboards stay, which is why results can be predicted and compared between frames.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Rendering;

public class BillboardBudgetTests
{
    /// <summary>
    /// The camera is assigned inside the Load callback, so the view can only be taken once Load has
    /// returned.
    /// </summary>
    static CameraView View(HeadlessHost host)
    {
        Camera camera = null!;
        host.Load(_ => camera = new SceneObject("Camera").AddComponent<Camera>(c => c.FieldOfView = 60));
        return camera.GetView();
    }

    /// <summary><paramref name="count"/> billboards of opacity <paramref name="alpha"/>, each a fifth of the screen high, ranked as particles are.</summary>
    static RenderQueue Cloud(int count, float alpha, float distance = 20)
    {
        var queue = new RenderQueue();
        var batch = queue.AddBillboards(null, BlendMode.Transparent, 0);
        // Positions cycle through 7 columns and 5 rows around the view axis. A 60° view is 2 ×
        // tan(30°) ≈ 1.155 times the distance high, so a size of 0.23 times the distance gives the
        // fifth of the screen at any distance.
        for (var i = 0; i < count; i++)
            batch.Items.Add(new Billboard(new Vector3(i % 7 - 3, i % 5 - 2, distance), distance * 0.23f, 0, new Color(1, 0.5f, 0.2f, alpha), ParticleSystem.RankOf((uint)i)));
        return queue;
    }

    [Fact]
    public void AFrameWithinTheBudgetIsLeftAlone()
    {
        using var host = new HeadlessHost();
        var view = View(host);
        var queue = Cloud(20, 0.3f);
        var before = queue.Billboards[0].Items.ToArray();
        var cost = BillboardBudget.Measure(queue, view);
        Assert.InRange(cost, 0.5f, 3f);
        // The 0.1 margin keeps the budget just above the cost; a returned share of 1 means nothing
        // was cut.
        Assert.Equal(1f, BillboardBudget.Apply(queue, view, cost + 0.1f));
        // A budget of 0 means no limit, not an empty frame.
        Assert.Equal(1f, BillboardBudget.Apply(queue, view, 0));
        Assert.Equal(before, queue.Billboards[0].Items);
    }

    [Theory]
    [InlineData(400, 3f)]
    [InlineData(400, 1f)]
    [InlineData(1000, 0.5f)]
    public void ACrowdedFrameIsThinnedToTheBudgetAndTheRestCoverAsMuch(int count, float screens)
    {
        using var host = new HeadlessHost();
        var view = View(host);
        var queue = Cloud(count, 0.3f);
        var full = queue.Billboards[0].Items.ToArray();
        var cost = BillboardBudget.Measure(queue, view);

        var keep = BillboardBudget.Apply(queue, view, screens);

        Assert.Equal(screens / cost, keep, 3);
        var kept = queue.Billboards[0].Items;
        // The ranks are evenly spread, so the kept share is the budget's to within a billboard or two.
        Assert.InRange(kept.Count, keep * count - 2, keep * count + 2);
        // Thinning removes whole billboards, so the result may exceed the budget by about two of
        // them, each costing cost / count.
        Assert.InRange(BillboardBudget.Measure(queue, view), 0, screens + 2 * cost / count);
        // Those kept are the lowest ranks, each as opaque as 1 / keep layers of the original.
        Assert.All(kept, b => Assert.True(b.Rank < keep));
        // Layers of opacity 0.3 let 0.7 of the light through each. With keep at 0.5, one billboard
        // stands for two layers: 1 - 0.7² = 0.51.
        var expectedAlpha = 1 - MathF.Pow(0.7f, 1 / keep);
        Assert.All(kept, b => Assert.Equal(expectedAlpha, b.Color.A, 3));
        Assert.Equal(full.Where(b => b.Rank < keep).Select(b => b.Center), kept.Select(b => b.Center));
    }

    [Fact]
    public void TheSameParticlesStayFromFrameToFrame()
    {
        using var host = new HeadlessHost();
        var view = View(host);
        var first = Cloud(300, 0.5f);
        BillboardBudget.Apply(first, view, 2);
        // The next frame has a few more particles (new ones get the next ranks).
        var second = Cloud(310, 0.5f);
        BillboardBudget.Apply(second, view, 2);
        var kept = first.Billboards[0].Items.Select(b => b.Rank).ToHashSet();
        // Kept as a list, not a set, so that its count is the real number of billboards.
        var again = second.Billboards[0].Items.Select(b => b.Rank).ToList();
        // A little more crowded, a little fewer kept: never others in their place.
        Assert.InRange(again.Count, kept.Count * 0.9, kept.Count);
        // The second cloud's ranks 300 to 309 by index did not exist in the first, so only ranks
        // from the first 300 are required to have been kept before.
        var old = Enumerable.Range(0, 300).Select(i => ParticleSystem.RankOf((uint)i)).ToHashSet();
        Assert.All(again.Where(old.Contains), r => Assert.Contains(r, kept));
    }

    [Fact]
    public void TheRenderPassHoldsEveryCameraToTheFrameBudget()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            new SceneObject("Camera").AddComponent<Camera>(c => c.FieldOfView = 60);
            var smoke = new SceneObject("Smoke");
            smoke.Transform.Position = new Vector3(0, 0, 15);
            smoke.AddComponent<ParticleSystem>(p =>
            {
                p.Main.StartLifetime = new RandomRange(100, 100);
                p.Main.StartSize = new RandomRange(6, 6);
                p.Main.StartSpeed = new RandomRange(0, 0);
                p.Main.MaxParticles = 500;
                p.Emission.RateOverTime = 0;
                p.Emission.Bursts.Add(new ParticleBurst(0, 500));
                p.Renderer.Blend = BlendMode.Transparent;
            });
        });
        // The burst at time 0 is only emitted once the host steps; zero speed and a lifetime of
        // 100 then hold all 500 particles in place.
        host.Step(3);
        var frame = host.Frame;
        frame.Clear();
        // An unlimited collection gives the full count and cost to compare with the limited one.
        frame.BillboardBudget = 0;
        RenderPass.Collect(host, frame);
        var all = frame.Passes[0].Queue.Billboards.Sum(b => b.Items.Count);
        Assert.Equal(500, all);
        Assert.True(BillboardBudget.Measure(frame.Passes[0].Queue, frame.Passes[0].View) > 20);

        frame.Clear();
        frame.BillboardBudget = 4;
        RenderPass.Collect(host, frame);
        Assert.InRange(BillboardBudget.Measure(frame.Passes[0].Queue, frame.Passes[0].View), 0, 4.1f);
        // The full cost is over 20 screens, so a budget of 4 keeps under a fifth, about 100 of
        // 500; the bound of 125 leaves room for rounding.
        Assert.InRange(frame.Passes[0].Queue.Billboards.Sum(b => b.Items.Count), 1, all / 4);
    }
}
