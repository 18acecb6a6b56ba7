using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Tests.Core;

public class TimeTests
{
    internal sealed class Counter : Behaviour
    {
        public int fixedSteps;
        public float scaled, unscaled;

        protected internal override void FixedUpdate() => fixedSteps++;

        protected internal override void Update()
        {
            scaled += Time.DeltaTime;
            unscaled += Time.UnscaledDeltaTime;
        }
    }

    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(0.02f, 100, 1f, 100)]
    [InlineData(1f / 60f, 60, 0.5f, 25)]
    [InlineData(1f / 60f, 60, 0f, 0)]
    [InlineData(1f, 3, 1f, 50)] // long frames count as 1/3 s each
    public void FixedStepsFollowScaledTime(float dt, int frames, float scale, int expectedSteps)
    {
        // For example, 60 frames of 1/60 s at scale 0.5 make 0.5 s of scaled time, which at 0.02 s
        // per fixed step gives 25.
        using var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<Counter>();
        host.Step(); // start
        // The first frame is used up so that its time does not enter the counts.
        c.fixedSteps = 0;
        c.scaled = c.unscaled = 0;
        host.Clock.TimeScale = scale;
        host.Step(frames, dt);
        // Rounding can leave the last step just short of due, so one fewer is accepted.
        Assert.InRange(c.fixedSteps, expectedSteps - 1, expectedSteps);
        Assert.Equal(frames * MathF.Min(dt, 1f / 3f) * scale, c.scaled, 3);
        Assert.Equal(frames * dt, c.unscaled, 3);
    }

    [Theory]
    // Before the stall 1/60 s is owed (the start frame's); after it, a frame of 0.01 s runs one step
    // only if the part of a step owed was kept, and more than one if whole steps were carried over.
    [InlineData(0.3f, 5)] // a stall runs five steps; the other ten it holds are dropped
    [InlineData(0.04f, 2)] // under the cap every step runs
    public void FixedStepsPerFrameAreCappedAndTheDebtDropped(float stall, int stallSteps)
    {
        using var host = new HeadlessHost();
        host.Clock.MaximumFixedSteps = 5;
        var c = new SceneObject("c").AddComponent<Counter>();
        host.Step(); // start
        c.fixedSteps = 0;
        var before = host.Clock.FixedTime;
        host.Step(1, stall);
        Assert.Equal(stallSteps, c.fixedSteps);
        Assert.Equal(stallSteps * 0.02, host.Clock.FixedTime - before, 5);
        c.fixedSteps = 0;
        host.Step(1, 0.01f);
        Assert.Equal(1, c.fixedSteps);
        host.Clock.MaximumFixedSteps = -1;
        Assert.Equal(5, host.Clock.MaximumFixedSteps);
        Assert.True(host.Logger.Contains(Loft.Engine.Core.LogLevel.Error, "Fixed steps per frame"));
    }

    [Fact]
    public void FrameCountAndFixedDeltaInsideAFixedStep()
    {
        using var host = new HeadlessHost();
        float seen = 0;
        new SceneObject("c").AddComponent<FixedReader>(f => f.report = v => seen = v);
        host.Step(10, 0.05f);
        Assert.Equal(10, host.Clock.FrameCount);
        // Time.DeltaTime reads as the fixed step of 0.02 here, not the frame length of 0.05.
        Assert.Equal(0.02f, seen);
    }

    internal sealed class FixedReader : Behaviour
    {
        public Action<float>? report;
        protected internal override void FixedUpdate() => report?.Invoke(Time.DeltaTime);
    }

    [Fact]
    public void ANegativeTimeScaleIsRefused()
    {
        using var host = new HeadlessHost();
        host.Clock.TimeScale = -1;
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.True(host.Logger.Contains(Loft.Engine.Core.LogLevel.Error, "Time scale"));
    }
}
