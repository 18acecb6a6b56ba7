/*
 * Checks the two helper components that stop a particle effect after a delay and destroy its
 * object once it has finished. Tests build small effects inside Load, step the host at 60 frames a
 * second and watch the emitters or the object itself. Both helpers sit on the root object but act
 * on the whole tree below it.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Particles;

namespace Loft.Engine.Tests.Particles;

public class ParticleHelperTests
{
    static ParticleSystem Looping(SceneObject obj) => obj.AddComponent<ParticleSystem>(p =>
    {
        // The cycle is longer than the 0.5 s stop delay used below, so emission can't have ended
        // merely because a cycle did.
        p.Main.Duration = 1f;
        p.Main.StartLifetime = 0.5f;
        p.Emission.RateOverTime = 20f;
    });

    // A single burst of short-lived particles, as an impact's sparks are.
    static ParticleSystem OneShot(SceneObject obj) => obj.AddComponent<ParticleSystem>(p =>
    {
        p.Main.Duration = 0.5f;
        p.Main.Loop = false;
        // Each particle draws its own lifetime, so the 16 die at different moments up to 0.5 s.
        p.Main.StartLifetime = new RandomRange(0.2f, 0.5f);
        p.Emission.RateOverTime = 0f;
        p.Emission.Bursts.Add(new ParticleBurst(0f, 16));
    });

    [Fact]
    public void AutoStopStopsTheSystemAndItsChildrenAfterTheDelay()
    {
        using var host = new HeadlessHost();
        ParticleSystem root = null!, child = null!;
        host.Load(_ =>
        {
            var obj = new SceneObject("Smoke");
            root = Looping(obj);
            child = Looping(obj.CreateChild("Embers"));
            obj.AddComponent<ParticleAutoStop>(a => a.Delay = 0.5f);
        });

        host.Step(24); // 0.4 s
        Assert.True(root.IsEmitting);
        Assert.True(child.IsEmitting);

        host.Step(12); // 0.6 s
        Assert.False(root.IsEmitting);
        Assert.False(child.IsEmitting);
        // A particle made just before the stop at 0.5 s lives until about 1 s.
        Assert.True(root.IsAlive(), "live particles finish after the stop");
    }

    [Fact]
    public void AutoDestroyWaitsForTheLastParticleOfTheWholeTree()
    {
        using var host = new HeadlessHost();
        SceneObject obj = null!;
        ParticleSystem root = null!;
        host.Load(_ =>
        {
            obj = new SceneObject("Fire");
            root = Looping(obj);
            Looping(obj.CreateChild("Sparks")).Main.StartLifetime = 0.8f;
            obj.AddComponent<ParticleAutoStop>(a => a.Delay = 0.5f);
            obj.AddComponent<ParticleAutoDestroy>();
        });

        var frames = 0;
        // The limit of 300 frames, 5 s, keeps a failure from looping forever; the assertion after
        // the loop then reports it.
        while (obj.IsAlive() && frames < 300)
        {
            // Taken before the step, since the step may destroy the object. The tree must already
            // have been dead one frame before the removal.
            var aliveBefore = root.IsAlive(withChildren: true);
            host.Step(1);
            frames++;
            if (!obj.IsAlive())
                Assert.False(aliveBefore, "destroyed while a particle was still alive");
        }

        Assert.False(obj.IsAlive());
        // The children's last particles (made until 0.5 s, living 0.8 s) go at 1.3 s; checks run every 0.5 s.
        Assert.InRange(frames * (1f / 60f), 1.3f, 2.1f);
    }

    [Fact]
    public void AutoDestroyRemovesAFinishedOneShot()
    {
        using var host = new HeadlessHost();
        SceneObject obj = null!;
        host.Load(_ =>
        {
            obj = new SceneObject("Impact");
            OneShot(obj);
            // An interval of 0 checks without waiting, so removal follows closely on the last
            // particle.
            obj.AddComponent<ParticleAutoDestroy>(d => d.CheckInterval = 0f);
        });

        // 0.33 s is still inside the 0.5 s cycle, so the object must not be gone yet.
        host.Step(20);
        Assert.True(obj.IsAlive());
        Assert.True(host.StepUntil(() => !obj.IsAlive(), maxFrames: 60));
    }
}
