using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>Surface look: a colour (the "_Color" property), an optional texture, lighting and blending.</summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";

    readonly Dictionary<string, Color> colors = new() { [ColorProperty] = Color.White };
    readonly Dictionary<string, float> floats = new();

    public Material(string name = "Material") => Name = name;

    public Material(string name, Color color)
        : this(name) => Color = color;

    public string Name { get; set; }

    public Color Color
    {
        get => colors[ColorProperty];
        set => colors[ColorProperty] = value;
    }

    public Texture? MainTexture { get; set; }

    /// <summary>Lit by the scene's directional light; unlit materials show their colour as is.</summary>
    public bool Lit { get; set; } = true;

    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    /// <summary>Draw order among transparent things: higher draws later (on top).</summary>
    public int RenderQueueOffset { get; set; }

    /// <summary>
    /// Cut-out: where the surface's alpha (colour × texture × vertex colour) is below this, nothing
    /// is drawn, and elsewhere it is drawn opaque. 0 (the default) cuts nothing.
    /// </summary>
    public float AlphaCutoff { get; set; }

    /// <summary>Draw both sides of each triangle.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// Pulls the surface towards the camera in the depth test by this many steps of the depth
    /// buffer (and as much again per unit of its depth slope), so a surface lying just over another
    /// (a road on its ground) never shares its depth, however far off; 0 for none.
    /// </summary>
    public float DepthOffset { get; set; }

    /// <summary>Colour tint that shows unlit (glow).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>
    /// Paint shine from 0 (matt) to 1: a lit material above 0 gets the sun's highlight and a rim
    /// of sky light at grazing angles (worked out per pixel, so kept for paint, glass and chrome).
    /// </summary>
    public float Gloss
    {
        get => gloss;
        set => gloss = float.IsFinite(value) ? System.Math.Clamp(value, 0f, 1f) : 0f;
    }

    float gloss;

    /// <summary>Whether an opaque surface of this material blocks the sun (flat ground and roads need not: they shadow nothing).</summary>
    public bool CastsShadows { get; set; } = true;

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name);

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Black;

    public void SetColor(string name, Color c) => colors[name] = c;

    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float v) => floats[name] = v;

    public Material Copy()
    {
        var m = new Material(Name)
        {
            MainTexture = MainTexture,
            Lit = Lit,
            Blend = Blend,
            RenderQueueOffset = RenderQueueOffset,
            DoubleSided = DoubleSided,
            AlphaCutoff = AlphaCutoff,
            DepthOffset = DepthOffset,
            Emission = Emission,
            Gloss = Gloss,
            CastsShadows = CastsShadows,
        };
        foreach (var (k, v) in colors) m.colors[k] = v;
        foreach (var (k, v) in floats) m.floats[k] = v;
        return m;
    }
}
