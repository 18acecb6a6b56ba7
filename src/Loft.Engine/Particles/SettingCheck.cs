/*
 * Guards particle setting setters: each check returns the new value if it passes, otherwise logs
 * an error and returns the old one, so the caller assigns the result either way.
 */
using Loft.Engine.Core;

namespace Loft.Engine.Particles;

/// <summary>Setter checks: a bad value is logged and the old one kept.</summary>
internal static class SettingCheck
{
    public static float AtLeast(float value, float min, float old, string name)
    {
        if (float.IsFinite(value) && value >= min)
            return value;
        Log.Error($"Particle setting {name} = {value} must be a finite number of at least {min}; kept {old}.");
        return old;
    }

    public static float Finite(float value, float old, string name)
    {
        if (float.IsFinite(value))
            return value;
        Log.Error($"Particle setting {name} = {value} is not a finite number; kept {old}.");
        return old;
    }

    public static RandomRange Range(RandomRange value, float min, RandomRange old, string name)
    {
        // Checking the lower end and the order bounds Max too; equal ends pass, so a constant is
        // valid.
        if (value.IsFinite && value.Min >= min && value.Max >= value.Min)
            return value;
        Log.Error($"Particle setting {name} = {value.Min}..{value.Max} must be finite, ordered and at least {min}; kept {old.Min}..{old.Max}.");
        return old;
    }

    /// <summary>
    /// float.MinValue is the lowest finite float, so negative ranges pass and only finiteness and
    /// order count.
    /// </summary>
    public static RandomRange Range(RandomRange value, RandomRange old, string name) => Range(value, float.MinValue, old, name);
}
