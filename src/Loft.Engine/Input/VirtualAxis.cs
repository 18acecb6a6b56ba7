using Loft.Engine.Core;

namespace Loft.Engine.Input;

/// <summary>
/// A named float value that on-screen controls feed and game code reads like a key axis. It is
/// read through <see cref="Input.GetAxis"/> only while registered (<see cref="VirtualInput.RegisterAxis(VirtualAxis)"/>).
/// Several controls may share one axis: each <see cref="Update"/> replaces the value, so the axis
/// holds whatever the last control wrote.
/// </summary>
public sealed class VirtualAxis
{
    public VirtualAxis(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    public float Value { get; private set; }

    /// <summary>The registry this axis is registered in; null when it is not registered.</summary>
    public VirtualInputRegistry? Registry { get; internal set; }

    public bool IsRegistered => Registry is not null;

    /// <summary>Sets the value; a value that is not a finite number is refused with a log line.</summary>
    public void Update(float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"Virtual axis '{Name}' was given {value}; kept {Value}.");
            return;
        }
        Value = value;
    }

    /// <summary>Unregisters the axis from its registry (for every control sharing it); the value is kept.</summary>
    public void Remove() => Registry?.UnregisterAxis(Name);
}
