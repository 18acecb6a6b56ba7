using Loft.Engine.Core;

namespace Loft.Engine.Input;

/// <summary>
/// The virtual input layer of one host: named float axes and on/off buttons that on-screen
/// controls feed and game code reads like keys (<see cref="Input.GetAxis"/> adds a registered
/// axis to the key axis of the same name). Reach it through <see cref="VirtualInput"/> or
/// <c>host.Input.Virtual</c>. Main thread only. Under a cover (<see cref="InputState.IsCaptured"/>)
/// axes read 0 and buttons read up, like every other input.
/// </summary>
public sealed class VirtualInputRegistry
{
    readonly Dictionary<string, VirtualAxis> axes = new(StringComparer.Ordinal);
    readonly Dictionary<string, VirtualButton> buttons = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);

    /// <summary>The input state this layer belongs to; its cover empties the reads.</summary>
    internal InputState? Owner { get; init; }

    bool Covered => Owner is { IsCaptured: true };

    /// <summary>The input frame counter; buttons compare their press frame with it.</summary>
    internal int Frame { get; set; }

    public IReadOnlyCollection<VirtualAxis> Axes => axes.Values;

    // Axes ---------------------------------------------------------------------------------

    /// <summary>Makes and registers an axis; a name already registered logs an error and returns the existing axis.</summary>
    public VirtualAxis RegisterAxis(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (axes.TryGetValue(name, out var existing))
        {
            Log.Error($"Virtual axis '{name}' is already registered; the existing one is used.");
            return existing;
        }
        var axis = new VirtualAxis(name);
        Add(axis);
        return axis;
    }

    /// <summary>Registers an axis made by the caller; false (and an error) when the name is taken or the axis is registered elsewhere.</summary>
    public bool RegisterAxis(VirtualAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        if (axes.TryGetValue(axis.Name, out var existing))
        {
            if (existing != axis)
                Log.Error($"Virtual axis '{axis.Name}' is already registered; the second one was not.");
            return existing == axis;
        }
        if (axis.Registry is not null)
        {
            Log.Error($"Virtual axis '{axis.Name}' is registered with another host; it was not registered here.");
            return false;
        }
        Add(axis);
        return true;
    }

    void Add(VirtualAxis axis)
    {
        axes.Add(axis.Name, axis);
        axis.Registry = this;
    }

    /// <summary>Removes the axis of that name; its record keeps its value but is no longer read.</summary>
    public void UnregisterAxis(string name)
    {
        if (axes.Remove(name, out var axis))
            axis.Registry = null;
    }

    public bool AxisExists(string name) => axes.ContainsKey(name);

    /// <summary>The registered axis of that name, or null.</summary>
    public VirtualAxis? FindAxis(string name) => axes.GetValueOrDefault(name);

    internal bool TryGetAxisValue(string name, out float value)
    {
        if (axes.TryGetValue(name, out var axis))
        {
            value = axis.Value;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>Writes an axis; an unknown name logs one error per name and has no effect.</summary>
    public void SetAxis(string name, float value)
    {
        if (axes.TryGetValue(name, out var axis))
            axis.Update(value);
        else
            ReportUnknown("axis", name);
    }

    public void SetAxisPositive(string name) => SetAxis(name, 1f);
    public void SetAxisNegative(string name) => SetAxis(name, -1f);
    public void SetAxisZero(string name) => SetAxis(name, 0f);

    /// <summary>The axis value; 0 (and one error per name) for an unknown name.</summary>
    public float GetAxis(string name)
    {
        if (axes.TryGetValue(name, out var axis))
            return Covered ? 0f : axis.Value;
        ReportUnknown("axis", name);
        return 0f;
    }

    // Buttons ------------------------------------------------------------------------------

    /// <summary>Makes and registers a button; a name already registered logs an error and returns the existing button.</summary>
    public VirtualButton RegisterButton(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (buttons.TryGetValue(name, out var existing))
        {
            Log.Error($"Virtual button '{name}' is already registered; the existing one is used.");
            return existing;
        }
        var button = new VirtualButton(name) { Registry = this };
        buttons.Add(name, button);
        return button;
    }

    public void UnregisterButton(string name)
    {
        if (buttons.Remove(name, out var button))
            button.Registry = null;
    }

    public bool ButtonExists(string name) => buttons.ContainsKey(name);

    public VirtualButton? FindButton(string name) => buttons.GetValueOrDefault(name);

    public void SetButtonDown(string name)
    {
        if (buttons.TryGetValue(name, out var b))
            b.Pressed();
        else
            ReportUnknown("button", name);
    }

    public void SetButtonUp(string name)
    {
        if (buttons.TryGetValue(name, out var b))
            b.Released();
        else
            ReportUnknown("button", name);
    }

    public bool GetButton(string name) => Button(name) is { GetButton: true } && !Covered;
    public bool GetButtonDown(string name) => Button(name) is { GetButtonDown: true } && !Covered;
    public bool GetButtonUp(string name) => Button(name) is { GetButtonUp: true } && !Covered;

    VirtualButton? Button(string name)
    {
        if (buttons.TryGetValue(name, out var b))
            return b;
        ReportUnknown("button", name);
        return null;
    }

    void ReportUnknown(string kind, string name)
    {
        if (reportedUnknown.Add(kind + ":" + name))
            Log.Error($"Virtual {kind} '{name}' is not registered.");
    }
}
