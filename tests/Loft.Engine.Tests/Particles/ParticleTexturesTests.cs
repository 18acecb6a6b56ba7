/*
 * Samples the soft circle's alpha at its middle, halfway out, a corner and the right-hand edge,
 * pinning a fade from nearly opaque down to nothing.
 */
using Loft.Engine.Particles;

namespace Loft.Engine.Tests.Particles;

public class ParticleTexturesTests
{
    [Fact]
    public void SoftCircleFadesFromCentreToRim()
    {
        var t = ParticleTextures.SoftCircle;
        var centre = t.GetPixel(t.Width / 2, t.Height / 2).A;
        var halfway = t.GetPixel(t.Width / 2 + t.Width / 4, t.Height / 2).A;

        Assert.True(centre > 0.95f);
        Assert.InRange(halfway, 0.2f, 0.8f);
        Assert.Equal(0f, t.GetPixel(0, 0).A);
        Assert.Equal(0f, t.GetPixel(t.Width - 1, t.Height / 2).A, 2);
    }
}
