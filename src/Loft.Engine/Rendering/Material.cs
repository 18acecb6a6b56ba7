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

    /// <summary>Colour tint that shows unlit (glow).</summary>
    public Color Emission { get; set; } = Color.Black;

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
            Emission = Emission,
        };
        foreach (var (k, v) in colors) m.colors[k] = v;
        foreach (var (k, v) in floats) m.floats[k] = v;
        return m;
    }
}
