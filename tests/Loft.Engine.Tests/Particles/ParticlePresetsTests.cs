/*
 * Checks the ready-made particle effects and the soft round texture they share. Each preset is
 * built on a fresh object and run for a moment to see that it draws something visible, then for 6
 * s more to see whether it loops or ends. The texture is checked by reading the alpha of a few
 * pixels.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Particles;
using Loft.Engine.Rendering;

namespace Loft.Engine.Tests.Particles;

public class ParticlePresetsTests
{
    /// <summary>
    /// Pairs each preset with whether it should run on. A name added here also needs its own arm in
    /// the switch below, or it ends up in the last one.
    /// </summary>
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
        // A preset may consist of several systems on child objects, so all of them are collected
        // into the same queue.
        foreach (var system in ps.SceneObject.GetComponentsInChildren<ParticleSystem>())
            system.Collect(queue, default);
        Assert.NotEmpty(queue.Billboards);
        Assert.All(queue.Billboards, b => Assert.Same(ParticlePresets.SoftCircleTexture, b.Texture));
        Assert.All(queue.Billboards.SelectMany(b => b.Items), b => Assert.True(b.Size > 0f && b.Color.A > 0f));

        host.Step(360);
        // The children are included, so an ending preset must have no particle left anywhere in
        // its tree.
        Assert.Equal(loops, ps.IsAlive(withChildren: true));
        Assert.Equal(loops, ps.Main.Loop);
    }

    [Fact]
    public void SoftCircleFadesFromCentreToRim()
    {
        var t = ParticlePresets.SoftCircleTexture;
        var centre = t.GetPixel(t.Width / 2, t.Height / 2).A;
        // A quarter of the width from the centre is half the radius, where the alpha should be
        // neither full nor gone.
        var halfway = t.GetPixel(t.Width / 2 + t.Width / 4, t.Height / 2).A;

        Assert.True(centre > 0.95f);
        Assert.InRange(halfway, 0.2f, 0.8f);
        Assert.Equal(0f, t.GetPixel(0, 0).A);
        // The rim's middle pixel needs to be zero only to two decimals, while the corner, which
        // lies outside the circle, is exactly zero.
        Assert.Equal(0f, t.GetPixel(t.Width - 1, t.Height / 2).A, 2);
    }
}
