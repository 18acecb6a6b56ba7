/*
 * Runs each particle preset in a headless scene and looks at it twice: after 3 frames it must give
 * visible billboards, and after 360 more just the looping presets may still be alive. Presets
 * supplies a name and the expected looping, and the test turns the name back into the matching
 * factory call.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;
using Loft.Game.Content.Effects;

namespace Loft.Game.Tests.Content.Effects;

public class ParticlePresetsTests
{
    public static TheoryData<string, bool> Presets => new()
    {
        { nameof(ParticlePresets.Smoke), true },
        { nameof(ParticlePresets.Fire), true },
        { nameof(ParticlePresets.Explosion), false },
        { nameof(ParticlePresets.Sparks), false },
        { nameof(ParticlePresets.MuzzleFlash), false },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void PresetsShowAtOnceAndLoopOrEnd(string preset, bool loops)
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = null!;
        host.Load(_ =>
        {
            var obj = new SceneObject(preset);
            // The last arm takes any name not listed above it, so a preset added to Presets also
            // needs an arm here or the test would run MuzzleFlash in its place.
            ps = preset switch
            {
                nameof(ParticlePresets.Smoke) => ParticlePresets.Smoke(obj),
                nameof(ParticlePresets.Fire) => ParticlePresets.Fire(obj),
                nameof(ParticlePresets.Explosion) => ParticlePresets.Explosion(obj),
                nameof(ParticlePresets.Sparks) => ParticlePresets.Sparks(obj),
                _ => ParticlePresets.MuzzleFlash(obj),
            };
        });

        host.Step(3);
        var queue = new RenderQueue();
        // Systems on child objects are collected too, since their billboards belong to the effect
        // as well.
        foreach (var system in ps.SceneObject.GetComponentsInChildren<ParticleSystem>())
            system.Collect(queue, default);
        // Assert.All passes on an empty sequence, so this line is what proves that something is
        // drawn.
        Assert.NotEmpty(queue.Billboards);
        Assert.All(queue.Billboards, b => Assert.Same(ParticleTextures.SoftCircle, b.Texture));
        Assert.All(queue.Billboards.SelectMany(b => b.Items), b => Assert.True(b.Size > 0f && b.Color.A > 0f));

        host.Step(360);
        Assert.Equal(loops, ps.IsAlive(withChildren: true));
        Assert.Equal(loops, ps.Main.Loop);
    }
}
