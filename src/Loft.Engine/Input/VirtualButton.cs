namespace Loft.Engine.Input;

/// <summary>
/// A named on/off control that on-screen buttons feed. "Down" and "up" are true during the
/// frame in which <see cref="Pressed"/> or <see cref="Released"/> was called, and only then.
/// </summary>
public sealed class VirtualButton
{
    int downFrame = int.MinValue;
    int upFrame = int.MinValue;

    public VirtualButton(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>The registry this button is registered in; null when it is not registered.</summary>
    public VirtualInputRegistry? Registry { get; internal set; }

    public bool IsRegistered => Registry is not null;

    int Frame => Registry?.Frame ?? 0;

    /// <summary>Held since the last press, until a release.</summary>
    public bool GetButton { get; private set; }

    public bool GetButtonDown => downFrame == Frame && IsRegistered;
    public bool GetButtonUp => upFrame == Frame && IsRegistered;

    public void Pressed()
    {
        if (GetButton)
            return;
        GetButton = true;
        downFrame = Frame;
    }

    public void Released()
    {
        if (!GetButton)
            return;
        GetButton = false;
        upFrame = Frame;
    }

    /// <summary>Unregisters the button from its registry.</summary>
    public void Remove() => Registry?.UnregisterButton(Name);
}
