/*
 * Checks the particle system's life cycle, emission, copying and drawing in a headless host. Tests
 * configure a system while it is added during Load, then advance it either with host.Step, at 1/60
 * s a frame, or directly with Simulate, which works even while time is frozen. Counts and state
 * flags are read from the system, and what would be drawn from a RenderQueue filled by Collect.
 * Most figures follow from rate, lifetime and frame count, so changing the shared setups shifts
 * the expected values.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Particles;

public class ParticleSystemTests
{
    const float Frame = 1f / 60f;

    /// <summary>A steady emitter: <paramref name="rate"/> particles a second living <paramref name="lifetime"/> seconds each.</summary>
    static void Steady(ParticleSystem ps, float duration = 1f, bool loop = true, float rate = 20f, float lifetime = 0.5f)
    {
        // With the defaults about 20 x 0.5 = 10 particles are alive once the first ones start to
        // die.
        ps.Main.Duration = duration;
        ps.Main.Loop = loop;
        ps.Main.StartLifetime = lifetime;
        ps.Emission.RateOverTime = rate;
    }

    /// <summary>A system that makes <paramref name="count"/> motionless particles at once and never loops.</summary>
    static void OneShot(ParticleSystem ps, int count = 10, float lifetime = 0.5f, float duration = 0.2f)
    {
        ps.Main.Duration = duration;
        ps.Main.Loop = false;
        ps.Main.StartLifetime = lifetime;
        // With no speed, a particle's position depends only on its shape and the simulation space.
        ps.Main.StartSpeed = 0f;
        ps.Emission.RateOverTime = 0f;
        // The burst is due at time 0, so the first frame already shows it. A count of 0 makes a
        // system that runs its cycle without a particle.
        ps.Emission.Bursts.Add(new ParticleBurst(0f, count));
    }

    static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem> setup)
    {
        ParticleSystem? ps = null;
        // The setup runs as part of AddComponent, so the system has its settings before its first
        // frame.
        host.Load(_ => ps = new SceneObject("Effect").AddComponent(setup));
        return ps!;
    }

    [Fact]
    public void LoopingSystemKeepsEmittingAcrossCycles()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => Steady(p));

        // 5 s, which is five full cycles.
        host.Step(300);

        Assert.True(ps.IsAlive());
        Assert.True(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 8, 12); // rate × lifetime
        Assert.InRange(ps.CycleTime, 0f, 1f);
    }

    [Fact]
    public void OneShotBurstDiesAfterItsLifetime()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => OneShot(p, count: 10, lifetime: 0.5f, duration: 0.2f));

        host.Step(1);
        Assert.Equal(10, ps.ParticleCount);

        host.Step(26); // 0.45 s: the cycle is over, the particles are not
        Assert.False(ps.IsEmitting);
        // When a cycle runs out by itself, the system counts as playing until its last particle is
        // gone. Stop, in contrast, ends playing at once.
        Assert.True(ps.IsPlaying);
        Assert.True(ps.IsAlive());
        Assert.Equal(10, ps.ParticleCount);

        host.Step(6); // 0.55 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void StopEndsEmissionWhileLiveParticlesFinish()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => Steady(p, rate: 50f, lifetime: 0.5f));
        host.Step(30);

        ps.Stop();

        Assert.False(ps.IsEmitting);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive());
        var last = ps.ParticleCount;
        Assert.True(last > 0);
        // 20 frames are 0.33 s, less than the 0.5 s lifetime. The count may therefore only fall,
        // yet some particles must remain.
        for (var i = 0; i < 20; i++)
        {
            host.Step(1);
            Assert.True(ps.ParticleCount <= last, "no particle may be made after Stop");
            last = ps.ParticleCount;
        }
        Assert.True(ps.IsAlive(), "particles younger than their lifetime are still there");

        // 32 frames since the stop, 0.53 s, is longer than even the youngest particle lives.
        host.Step(12);
        Assert.False(ps.IsAlive());
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithChildrenReachesDescendantSystems(bool withChildren)
    {
        using var host = new HeadlessHost();
        ParticleSystem parent = null!, grandchild = null!;
        host.Load(_ =>
        {
            var root = new SceneObject("Effect");
            // The parent emits nothing and its 0.1 s cycle is long over after 30 frames, so
            // whatever is alive below must come from the grandchild.
            parent = root.AddComponent<ParticleSystem>(p => OneShot(p, count: 0, duration: 0.1f));
            // The object in between has no particle system, so the search must not stop at it.
            var leaf = root.CreateChild("Group").CreateChild("Flames");
            grandchild = leaf.AddComponent<ParticleSystem>(p => Steady(p, rate: 50f, lifetime: 0.5f));
        });
        host.Step(30);

        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive(withChildren: true));

        parent.Stop(withChildren);

        Assert.Equal(!withChildren, grandchild.IsEmitting);
        Assert.True(parent.IsAlive(withChildren: true), "the grandchild's particles live on");
        // 0.6 s outlasts the 0.5 s lifetime. A stopped grandchild is now empty, while one that
        // wasn't reached is still emitting.
        host.Step(36);
        Assert.Equal(!withChildren, parent.IsAlive(withChildren: true));
    }

    [Fact]
    public void SwitchingLoopOffEndsAfterTheCurrentCycle()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => Steady(p, duration: 1f, rate: 30f, lifetime: 0.3f));
        host.Step(90); // 1.5 s: halfway through the second cycle

        // The second cycle runs from 1 s to 2 s and is allowed to finish. The last particles, made
        // just before 2 s, live 0.3 s more and are gone by 2.3 s.
        ps.Main.Loop = false;

        host.Step(24); // 1.9 s
        Assert.True(ps.IsEmitting);
        host.Step(9); // 2.05 s
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        host.Step(21); // 2.4 s
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void SimulateAdvancesWhileTimeIsFrozenAndLateUpdateDoesNot()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = null!, child = null!;
        host.Load(_ =>
        {
            var root = new SceneObject("Effect");
            ps = root.AddComponent<ParticleSystem>(p => OneShot(p, count: 10, lifetime: 1f, duration: 0.5f));
            child = root.CreateChild("Child").AddComponent<ParticleSystem>(p => OneShot(p, count: 4, lifetime: 1f, duration: 0.5f));
        });
        host.Step(1);
        var frozenAt = ps.CycleTime;
        host.Clock.TimeScale = 0f;

        // Frames go by with a delta of zero, so neither the cycle nor the particles' ages move.
        host.Step(120);
        Assert.Equal(frozenAt, ps.CycleTime);
        Assert.Equal(10, ps.ParticleCount);

        ps.Simulate(0.3f, withChildren: true, restart: false);
        // restart: false continues from where the system stood, so the 0.3 s is added to the
        // frozen time, for the child too.
        Assert.Equal(frozenAt + 0.3f, ps.CycleTime, 4);
        Assert.Equal(10, ps.ParticleCount);
        Assert.Equal(frozenAt + 0.3f, child.CycleTime, 4);

        // Together with the 0.3 s before, at least 1.1 s have passed, more than the 1 s lifetime.
        ps.Simulate(0.8f, withChildren: true, restart: false);
        Assert.False(ps.IsAlive(withChildren: true));

        // A finished effect stays finished when it keeps being advanced.
        ps.Simulate(0.1f, withChildren: true, restart: false);
        Assert.False(ps.IsAlive(withChildren: true));

        // A restart goes back to time zero before it advances, so the burst fires again and the
        // cycle time is 0.1. The child is left out and stays empty.
        ps.Simulate(0.1f, withChildren: false, restart: true);
        Assert.Equal(10, ps.ParticleCount);
        Assert.Equal(0.1f, ps.CycleTime, 4);
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void UnscaledSystemsRunWhileTimeIsFrozen()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            Steady(p);
            p.Main.UseUnscaledTime = true;
        });
        host.Clock.TimeScale = 0f;

        host.Step(30);

        // 30 frames of 1/60 s count in full although the time scale is 0.
        Assert.Equal(0.5f, ps.CycleTime, 3);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void MaxParticlesCapsLiveParticles()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            // A second at this rate would make 1000 particles, and none dies within its 10 s
            // lifetime, so only the cap can hold the count at 50.
            Steady(p, rate: 1000f, lifetime: 10f);
            p.Main.MaxParticles = 50;
        });

        host.Step(60);
        Assert.Equal(50, ps.ParticleCount);

        // An explicit Emit obeys the same cap: with the system already full, it adds nothing.
        ps.Emit(100);
        Assert.Equal(50, ps.ParticleCount);
    }

    [Theory]
    [InlineData(0f, 5, 1, 0f, false, 0.5f, 5)]
    [InlineData(0f, 5, 3, 0.2f, false, 0.5f, 15)]
    [InlineData(0f, 5, 3, 0.2f, false, 0.3f, 10)]
    [InlineData(0f, 5, 3, 0f, false, 0.1f, 15)]   // no interval: every repeat at once
    [InlineData(0f, 3, 0, 0.25f, false, 0.9f, 12)] // repeats until the cycle ends: 0, 0.25, 0.5, 0.75
    [InlineData(0.5f, 4, 1, 0f, false, 0.4f, 0)]
    [InlineData(0.5f, 4, 1, 0f, false, 0.6f, 4)]
    [InlineData(0f, 5, 1, 0f, true, 2.5f, 15)]     // once per cycle: 0, 1, 2
    [InlineData(0f, 5, 1, 0f, false, 2.5f, 5)]
    public void BurstsEmitTheirCounts(float time, int count, int cycles, float interval, bool loop, float seconds, int expected)
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            // Without a steady rate, and with lifetimes longer than any row runs, the live count
            // equals the total that the bursts have emitted.
            Steady(p, duration: 1f, loop: loop, rate: 0f, lifetime: 10f);
            p.Emission.Bursts.Add(new ParticleBurst(time, count, cycles, interval));
        });

        // With an interval of 0.2 the repeats fall at 0, 0.2 and 0.4. Running 0.5 s gives 3 x 5 =
        // 15, but 0.3 s reaches only two of them, 10.
        ps.Simulate(seconds);

        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void StartDelayHoldsEmissionButCountsAsAlive()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            OneShot(p, count: 6);
            p.Main.StartDelay = 0.5f;
        });

        // 0.4 s is within the delay. The burst, due at time 0 of the cycle, comes only after 0.5
        // s, and 36 frames are 0.6 s.
        host.Step(24);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        host.Step(12);
        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void ACopiedCurveOrGradientSamplesAsTheOriginalAndEditingEitherLeavesTheOther()
    {
        var curve = ParticleCurve.Linear(1f, 3f);
        var gradient = ParticleGradient.Linear(Color.White, Color.Red);
        // Sampled once before copying, so a shared sample table would carry the edits across.
        Assert.Equal(2f, curve.EvaluateLife(0.5f), 4);
        var curveCopy = curve.Clone();
        var gradientCopy = gradient.Clone();
        Assert.Equal(2f, curveCopy.EvaluateLife(0.5f), 4);
        Assert.Equal(gradient.EvaluateLife(0.5f), gradientCopy.EvaluateLife(0.5f));
        Assert.Equal(gradient.Keys, gradientCopy.Keys);

        // One edit is made on the copy and the other on the original, so the independence is
        // checked in both directions.
        curveCopy.AddKey(0.5f, 10f);
        gradient.SetKeys((0f, Color.Blue));
        Assert.Equal(10f, curveCopy.EvaluateLife(0.5f), 4);
        Assert.Equal(2f, curve.EvaluateLife(0.5f), 4);
        // SetKeys replaces all keys, and a single key holds for the whole life, so time 1 is blue
        // too.
        Assert.Equal(Color.Blue, gradient.EvaluateLife(1f));
        Assert.Equal(Color.Red, gradientCopy.EvaluateLife(1f));
        Assert.Equal(2, gradientCopy.Keys.Count);
    }

    [Fact]
    public void InstantiateCopiesSettingsButNotCurvesOrState()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var template = SceneObject.CreateTemplate("Sparks");
        var source = template.AddComponent<ParticleSystem>(p =>
        {
            OneShot(p, count: 7, duration: 0.7f);
            p.Shape.Type = ParticleShapeType.Box;
            p.Renderer.SortingOrder = 3;
            p.SizeOverLifetime = ParticleCurve.Linear(1f, 2f);
            p.ColorOverLifetime = ParticleGradient.Linear(Color.White, Color.Red);
        });

        var copy = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // These edits come after the copy was made, and none of them may reach it.
        source.SizeOverLifetime!.SetKeys((0f, 5f));
        source.ColorOverLifetime!.SetKeys((0f, Color.Blue));
        source.Emission.Bursts.Add(new ParticleBurst(0.1f, 100));
        source.Main.Duration = 9f;

        Assert.Equal(0.7f, copy.Main.Duration);
        Assert.False(copy.Main.Loop);
        Assert.Equal(ParticleShapeType.Box, copy.Shape.Type);
        Assert.Equal(3, copy.Renderer.SortingOrder);
        // Bursts compare by value. The copy has its own list, so the burst of 100 added to the
        // source is missing here.
        Assert.Equal([new ParticleBurst(0f, 7)], copy.Emission.Bursts);
        // The curve does arrive in the copy, as a separate instance: it still ends at 2, not at
        // the source's new 5.
        Assert.Equal(2f, copy.SizeOverLifetime!.Evaluate(1f));
        Assert.Equal(Color.Red, copy.ColorOverLifetime!.Evaluate(1f));

        host.Step(1);
        Assert.Equal(7, copy.ParticleCount);
        // The template itself isn't run by the host; only its copies emit.
        Assert.Equal(0, source.ParticleCount);

        // Copied from a system with 7 live particles. The new one starts empty and fires its own
        // burst in the next frame.
        var second = EngineObject.Instantiate(copy.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, second.ParticleCount); // live particles are not copied
        host.Step(1);
        Assert.Equal(7, second.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local)]
    [InlineData(ParticleSimulationSpace.World)]
    public void CollectDrawsOneBatchOfWorldPositions(ParticleSimulationSpace space)
    {
        using var host = new HeadlessHost();
        SceneObject obj = null!;
        ParticleSystem ps = null!;
        host.Load(_ =>
        {
            obj = new SceneObject("Effect");
            obj.Transform.Position = new Vector3(10f, 0f, 0f);
            ps = obj.AddComponent<ParticleSystem>(p =>
            {
                OneShot(p, count: 3, lifetime: 5f);
                p.Shape.Type = ParticleShapeType.Point;
                p.Main.SimulationSpace = space;
                p.Main.StartSize = 0.5f;
                p.Renderer.Blend = BlendMode.Additive;
                p.Renderer.SortingOrder = 2;
            });
        });
        host.Step(1);
        // Moved after emission with no further step. Local particles follow the object to z = 20,
        // while world particles stay where they were made, at x = 10.
        obj.Transform.Position = new Vector3(0f, 0f, 20f);

        var queue = new RenderQueue();
        ps.Collect(queue, default);

        var batch = Assert.Single(queue.Billboards);
        Assert.Same(ps.Renderer.Texture, batch.Texture);
        Assert.Equal(BlendMode.Additive, batch.Blend);
        Assert.Equal(2, batch.SortingOrder);
        Assert.Equal(3, batch.Items.Count);
        var expected = space == ParticleSimulationSpace.Local ? new Vector3(0f, 0f, 20f) : new Vector3(10f, 0f, 0f);
        Assert.All(batch.Items, b =>
        {
            Assert.True(Vector3.Distance(expected, b.Center) < 1e-3f, $"{b.Center} should be at {expected}");
            Assert.Equal(0.5f, b.Size);
        });

        Assert.Contains(ps, host.Registry<IRenderable>());
        Assert.Contains(ps, host.Registry<ParticleSystem>());
        ps.Renderer.Enabled = false;
        // Collect adds to what the queue holds, so the earlier batch must go before emptiness can
        // be checked.
        queue.Clear();
        ps.Collect(queue, default);
        Assert.Empty(queue.Billboards);
        // Switching off the renderer only stops the drawing; deactivating the object takes the
        // system out of both registries.
        obj.SetActive(false);
        Assert.DoesNotContain(ps, host.Registry<IRenderable>());
        Assert.DoesNotContain(ps, host.Registry<ParticleSystem>());
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local)]
    [InlineData(ParticleSimulationSpace.World)]
    public void DrawnParticlesAreWhatIsDrawnWithTheirWorldVelocity(ParticleSimulationSpace space)
    {
        using var host = new HeadlessHost();
        SceneObject obj = null!;
        ParticleSystem ps = null!;
        host.Load(_ =>
        {
            obj = new SceneObject("Effect");
            // A quarter turn about Y takes the emission direction +Z to +X, so a speed of 3
            // becomes the world velocity 3, 0, 0 in either space.
            obj.Transform.Rotation = MathUtil.Euler(0, 90, 0);
            ps = obj.AddComponent<ParticleSystem>(p =>
            {
                OneShot(p, count: 4, lifetime: 2f);
                p.Shape.Type = ParticleShapeType.Point;
                p.Shape.Direction = Vector3.UnitZ;
                p.Main.StartSpeed = 3f;
                p.Main.RotationSpeed = 90f;
                p.Main.SimulationSpace = space;
                p.SizeOverLifetime = ParticleCurve.Linear(1f, 0.5f);
                p.ColorOverLifetime = ParticleGradient.Fade(0f, 0.5f);
            });
        });
        host.Step(10);
        // This jump moves where local particles are drawn but must not show up in their velocity.
        obj.Transform.Position = new Vector3(0f, 0f, 5f);

        var queue = new RenderQueue();
        ps.Collect(queue, default);
        // The list starts with one entry to show that GetDrawnParticles appends, and that its
        // result counts only the 4 it added.
        var drawn = new List<DrawnParticle> { default };
        Assert.Equal(4, ps.GetDrawnParticles(drawn));

        // Added after what the list held, as drawn; moving along the system's forward turned into the world.
        Assert.Equal(5, drawn.Count);
        Assert.Equal(Assert.Single(queue.Billboards).Items.Select(b => (b.Center, b.Size, b.Rotation, b.Color)),
            drawn.Skip(1).Select(p => (p.Center, p.Size, p.Rotation, p.Color)));
        Assert.All(drawn.Skip(1), p =>
        {
            Assert.True(Vector3.Distance(new Vector3(3f, 0f, 0f), p.Velocity) < 1e-4f, $"{p.Velocity}");
            // The speed is set in degrees per second and reported in radians: 90 degrees are pi /
            // 2.
            Assert.Equal(MathF.PI / 2, p.AngularVelocity, 4);
        });

        // Faded out: neither drawn nor listed.
        ps.Simulate(1.9f, restart: false);
        drawn.Clear();
        Assert.Equal(0, ps.GetDrawnParticles(drawn));
        Assert.Empty(drawn);
    }

    [Fact]
    public void OverLifetimeCurvesShapeWhatIsDrawn()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            OneShot(p, count: 1, lifetime: 1f);
            p.Main.StartSize = 2f;
            p.SizeOverLifetime = ParticleCurve.Linear(1f, 0f);
            p.ColorOverLifetime = ParticleGradient.Linear(Color.White, Color.Red.WithAlpha(0.5f));
        });
        ps.Simulate(0.5f);

        var queue = new RenderQueue();
        ps.Collect(queue, default);

        var b = Assert.Single(Assert.Single(queue.Billboards).Items);
        // At half the lifetime the curve gives 0.5, which multiplies the start size of 2. Green
        // runs from 1 to 0 and is at 0.5, and alpha from 1 to 0.5 and is at 0.75.
        Assert.Equal(1f, b.Size, 3);
        Assert.Equal(0.5f, b.Color.G, 3);
        Assert.Equal(0.75f, b.Color.A, 3);
    }

    [Fact]
    public void SameSeedGivesTheSameParticles()
    {
        static Vector3[] Run(int seed)
        {
            using var host = new HeadlessHost(new HostOptions { Seed = seed });
            ParticleSystem ps = null!;
            host.Load(_ =>
            {
                // Another emitter runs alongside, so the result has to be repeatable with more
                // than one system at work.
                new SceneObject("Other").AddComponent<ParticleSystem>(p => Steady(p));
                ps = new SceneObject("Effect").AddComponent<ParticleSystem>(p =>
                {
                    Steady(p, rate: 40f);
                    // The random speed and the sphere shape make the positions depend on the seed;
                    // fixed values would let different seeds agree.
                    p.Main.StartSpeed = new RandomRange(1f, 5f);
                    p.Shape.Type = ParticleShapeType.Sphere;
                });
            });
            host.Step(20);
            var queue = new RenderQueue();
            ps.Collect(queue, default);
            return queue.Billboards.Single().Items.Select(b => b.Center).ToArray();
        }

        // Compares exact positions, so both the order and each bit of the simulation must repeat
        // for a seed.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void BadValuesAreLoggedAndChangeNothing()
    {
        using var host = new HeadlessHost();
        ParticleSystem broken = null!, healthy = null!;
        host.Load(_ =>
        {
            broken = new SceneObject("Broken").AddComponent<ParticleSystem>(p => Steady(p));
            healthy = new SceneObject("Healthy").AddComponent<ParticleSystem>(p => Steady(p));
        });

        broken.Main.Duration = -1f;
        broken.Main.MaxParticles = -3;
        // The minimum is above the maximum. The range itself can be built, but the setting refuses
        // it.
        broken.Main.StartLifetime = new RandomRange(2f, 1f);
        broken.Simulate(float.NaN);
        broken.Emit(-1);

        // Each refused write keeps the earlier value: 1 and 0.5 come from Steady, and 1000 is the
        // default, which Steady leaves alone.
        Assert.Equal(1f, broken.Main.Duration);
        Assert.Equal(1000, broken.Main.MaxParticles);
        Assert.Equal(0.5f, broken.Main.StartLifetime.Min);
        Assert.True(host.Logger.Contains(LogLevel.Error, "Duration = -1"));
        Assert.True(host.Logger.Contains(LogLevel.Error, "MaxParticles = -3"));
        Assert.True(host.Logger.Contains(LogLevel.Error, "StartLifetime"));
        Assert.True(host.Logger.Contains(LogLevel.Error, "Simulate on 'Broken'"));
        Assert.True(host.Logger.Contains(LogLevel.Error, "cannot emit -1"));

        host.Step(10);
        // Each scale is fine on its own; together they overflow the object's matrix.
        var parent = new SceneObject("Huge");
        parent.Transform.LocalScale = new Vector3(1e30f);
        broken.Transform.SetParent(parent.Transform, false);
        // 1e30 x 1e30 = 1e60 is beyond the float maximum of about 3.4e38, so the combined scale
        // becomes infinite.
        broken.Transform.LocalScale = new Vector3(1e30f);
        host.Step(30);
        var queue = new RenderQueue();
        broken.Collect(queue, default);

        Assert.Equal(1, host.Logger.Count(LogLevel.Warning, "non-finite position, rotation or scale"));
        // The broken system goes on simulating and is only left out of drawing. Its warning comes
        // once despite 30 frames, and the healthy system isn't disturbed.
        Assert.True(broken.ParticleCount > 0);
        Assert.Empty(queue.Billboards);
        Assert.True(healthy.ParticleCount > 0);
    }
}
