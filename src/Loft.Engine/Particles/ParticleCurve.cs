using Loft.Engine.Core;

namespace Loft.Engine.Particles;

/// <summary>
/// A value over a particle's life (time 0 at birth, 1 at death): a few keys joined by straight
/// lines, flat before the first key and after the last. With no keys it is 1. A class so that
/// Instantiate gives each copy its own curve.
/// </summary>
public sealed class ParticleCurve : ICloneable
{
    readonly List<(float Time, float Value)> keys = new();
    float[] times = [];
    float[] values = [];
    float[]? table;

    /// <summary>Samples over a particle's life kept for drawing: a key search per particle per frame mispredicts badly.</summary>
    const int TableSteps = 64;

    public ParticleCurve(params (float Time, float Value)[] keys) => SetKeys(keys);

    public static ParticleCurve Constant(float value) => new((0f, value));

    /// <summary>From <paramref name="from"/> at birth to <paramref name="to"/> at death.</summary>
    public static ParticleCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public IReadOnlyList<(float Time, float Value)> Keys => keys;

    /// <summary>Replaces the keys; they are sorted by time. Keys with a non-finite time or value are dropped with a log line.</summary>
    public void SetKeys(params (float Time, float Value)[] newKeys)
    {
        ArgumentNullException.ThrowIfNull(newKeys);
        keys.Clear();
        Bake();
        foreach (var k in newKeys)
            AddKey(k.Time, k.Value);
    }

    public void AddKey(float time, float value)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value))
        {
            Log.Error($"Particle curve key ({time}, {value}) is not finite; ignored.");
            return;
        }
        var i = keys.Count;
        while (i > 0 && keys[i - 1].Time > time)
            i--;
        keys.Insert(i, (time, value));
        Bake();
    }

    // Evaluate runs per particle per frame: plain arrays keep it cheap.
    void Bake()
    {
        times = new float[keys.Count];
        values = new float[keys.Count];
        for (var k = 0; k < keys.Count; k++)
            (times[k], values[k]) = keys[k];
        table = null;
    }

    /// <summary><see cref="Evaluate"/> for t in 0..1 from a table of 65 samples: exact on linear stretches and at sixty-fourths.</summary>
    internal float EvaluateLife(float t)
    {
        var samples = table ??= BuildTable();
        var x = MathF.Min(MathF.Max(t, 0f), 1f) * TableSteps;
        var i = System.Math.Min((int)x, TableSteps - 1);
        return samples[i] + (samples[i + 1] - samples[i]) * (x - i);
    }

    float[] BuildTable()
    {
        var samples = new float[TableSteps + 1];
        for (var i = 0; i <= TableSteps; i++)
            samples[i] = Evaluate(i / (float)TableSteps);
        return samples;
    }

    public float Evaluate(float t)
    {
        var ts = times;
        var vs = values;
        var n = ts.Length;
        if (n == 0)
            return 1f;
        if (t <= ts[0])
            return vs[0];
        for (var i = 1; i < n; i++)
        {
            if (t <= ts[i])
            {
                var span = ts[i] - ts[i - 1];
                return span <= 0f ? vs[i] : vs[i - 1] + (vs[i] - vs[i - 1]) * ((t - ts[i - 1]) / span);
            }
        }
        return vs[n - 1];
    }

    public ParticleCurve Clone()
    {
        // The baked arrays are replaced, never written into, when keys change: a copy can share
        // them (and one sample table) until either side is edited. Effects are copied per shot.
        var copy = new ParticleCurve();
        copy.keys.AddRange(keys);
        copy.times = times;
        copy.values = values;
        copy.table = table ??= BuildTable();
        return copy;
    }

    object ICloneable.Clone() => Clone();
}
