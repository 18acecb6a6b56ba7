using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Math;

namespace Loft.Engine.Rendering;

/// <summary>
/// A directional light: it shines along its transform's forward axis with <see cref="Color"/> ×
/// <see cref="Intensity"/>, and sets the scene's ambient level. The first enabled light of the host
/// lights the frame; without one a default light from above is used.
/// </summary>
public sealed class Light : Component
{
    float intensity = 1f;
    float ambient = 0.35f;

    [NonSerialized]
    GameHost? registeredIn;

    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get => intensity;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                Log.Error($"Light '{Name}': intensity {value} must be a finite non-negative number; kept {intensity}.");
                return;
            }
            intensity = value;
        }
    }

    /// <summary>Light every surface gets regardless of its direction, 0..1.</summary>
    public float Ambient
    {
        get => ambient;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"Light '{Name}': ambient {value} is not a number; kept {ambient}.");
                return;
            }
            ambient = System.Math.Clamp(value, 0f, 1f);
        }
    }

    protected internal override void OnEnable()
    {
        registeredIn = Host;
        registeredIn?.Registry<Light>().Add(this);
    }

    protected internal override void OnDisable()
    {
        registeredIn?.Registry<Light>().Remove(this);
        registeredIn = null;
    }
}
