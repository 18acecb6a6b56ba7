using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera: 3D sources are attenuated by their distance to
/// this object and panned by where they lie to its right or left. When several are enabled, the first
/// one enabled is used.
/// </summary>
public sealed class AudioListener : Component
{
    [NonSerialized]
    RegistryList<AudioListener>? registry;

    protected internal override void OnEnable()
    {
        var host = Host!;
        host.Mixer.Bind(host);
        registry = host.Registry<AudioListener>();
        registry.Add(this);
    }

    protected internal override void OnDisable()
    {
        registry?.Remove(this);
        registry = null;
    }
}
