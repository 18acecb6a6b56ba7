using Loft.Engine.Core;
using Loft.Engine.Math;

namespace Loft.Engine.Particles;

/// <summary>
/// A colour over a particle's life (time 0 at birth, 1 at death): a few colour keys blended
/// linearly, flat before the first key and after the last. With no keys it is white. A class so
/// that Instantiate gives each copy its own gradient.
/// </summary>
public sealed class ParticleGradient : ICloneable
{
    readonly List<(float Time, Color Color)> keys = new();
    float[] times = [];
    Color[] colors = [];
    Color[]? table;

    /// <summary>Samples over a particle's life kept for drawing: a key search per particle per frame mispredicts badly.</summary>
    const int TableSteps = 64;

    public ParticleGradient(params (float Time, Color Color)[] keys) => SetKeys(keys);

    /// <summary>From <paramref name="from"/> at birth to <paramref name="to"/> at death.</summary>
    public static ParticleGradient Linear(Color from, Color to) => new((0f, from), (1f, to));

    /// <summary>White, with alpha fading in over <paramref name="fadeIn"/> and out over <paramref name="fadeOut"/> of the life.</summary>
    public static ParticleGradient Fade(float fadeIn, float fadeOut) =>
        new((0f, Color.White.WithAlpha(fadeIn > 0f ? 0f : 1f)), (fadeIn, Color.White), (1f - fadeOut, Color.White), (1f, Color.White.WithAlpha(0f)));

    public IReadOnlyList<(float Time, Color Color)> Keys => keys;

    /// <summary>Replaces the keys; they are sorted by time. Keys with a non-finite time are dropped with a log line.</summary>
    public void SetKeys(params (float Time, Color Color)[] newKeys)
    {
        ArgumentNullException.ThrowIfNull(newKeys);
        keys.Clear();
        Bake();
        foreach (var k in newKeys)
            AddKey(k.Time, k.Color);
    }

    public void AddKey(float time, Color color)
    {
        if (!float.IsFinite(time))
        {
            Log.Error($"Particle gradient key at time {time} is not finite; ignored.");
            return;
        }
        var i = keys.Count;
        while (i > 0 && keys[i - 1].Time > time)
            i--;
        keys.Insert(i, (time, color));
        Bake();
    }

    // Evaluate runs per particle per frame: plain arrays keep it cheap.
    void Bake()
    {
        times = new float[keys.Count];
        colors = new Color[keys.Count];
        for (var k = 0; k < keys.Count; k++)
            (times[k], colors[k]) = keys[k];
        table = null;
    }

    /// <summary><see cref="Evaluate"/> for t in 0..1 from a table of 65 samples: exact on linear stretches and at sixty-fourths.</summary>
    internal Color EvaluateLife(float t)
    {
        var samples = table ??= BuildTable();
        var x = MathF.Min(MathF.Max(t, 0f), 1f) * TableSteps;
        var i = System.Math.Min((int)x, TableSteps - 1);
        var f = x - i;
        ref readonly var a = ref samples[i];
        ref readonly var b = ref samples[i + 1];
        return new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
    }

    Color[] BuildTable()
    {
        var samples = new Color[TableSteps + 1];
        for (var i = 0; i <= TableSteps; i++)
            samples[i] = Evaluate(i / (float)TableSteps);
        return samples;
    }

    public Color Evaluate(float t)
    {
        var ts = times;
        var n = ts.Length;
        if (n == 0)
            return Color.White;
        if (t <= ts[0])
            return colors[0];
        for (var i = 1; i < n; i++)
        {
            if (t <= ts[i])
            {
                var span = ts[i] - ts[i - 1];
                if (span <= 0f)
                    return colors[i];
                var f = (t - ts[i - 1]) / span;
                ref readonly var a = ref colors[i - 1];
                ref readonly var b = ref colors[i];
                return new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
            }
        }
        return colors[n - 1];
    }

    public ParticleGradient Clone()
    {
        // The baked arrays are replaced, never written into, when keys change: a copy can share
        // them (and one sample table) until either side is edited. Effects are copied per shot.
        var copy = new ParticleGradient();
        copy.keys.AddRange(keys);
        copy.times = times;
        copy.colors = colors;
        copy.table = table ??= BuildTable();
        return copy;
    }

    object ICloneable.Clone() => Clone();
}
