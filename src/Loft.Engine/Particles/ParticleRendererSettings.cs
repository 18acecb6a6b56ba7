using Loft.Engine.Rendering;

namespace Loft.Engine.Particles;

/// <summary>How a particle system's particles are drawn: camera-facing quads with one texture and blending.</summary>
public sealed class ParticleRendererSettings : ICloneable
{
    /// <summary>Off: the particles still simulate but are not drawn.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The quad's image; the soft round particle unless set (null draws plain quads).</summary>
    public Texture? Texture { get; set; } = ParticleTextures.SoftCircle;

    /// <summary>Additive for glowing things (fire, sparks), transparent for smoke and dust.</summary>
    public BlendMode Blend { get; set; } = BlendMode.Transparent;

    /// <summary>Draw order among transparent things: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    public ParticleRendererSettings Clone() => (ParticleRendererSettings)MemberwiseClone();

    object ICloneable.Clone() => Clone();
}
