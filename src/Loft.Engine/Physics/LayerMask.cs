namespace Loft.Engine.Physics;

/// <summary>
/// A set of the 32 physics layers as a bit mask (bit n = layer n), convertible to and from int.
/// The static helpers read the layer names of the current host (see <see cref="PhysicsSettings"/>);
/// built-in names: "Default" (0), "TransparentFX" (1), "Ignore Raycast" (2), "Water" (4), "UI" (5).
/// </summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) => Value = value;

    public int Value { get; }

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer index of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => PhysicsSettings.Current.NameToLayer(name);

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => PhysicsSettings.Current.LayerToName(layer);

    /// <summary>Names a layer on the current host. Out-of-range indices and names already taken are logged and ignored.</summary>
    public static void SetLayerName(int layer, string? name) =>
        PhysicsSettings.For(Hosting.GameHost.RequireCurrent()).SetLayerName(layer, name);

    /// <summary>The mask of the named layers; an unknown name is logged and adds nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var settings = PhysicsSettings.Current;
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = settings.NameToLayer(name);
            if (layer < 0)
            {
                Core.Log.Warning($"LayerMask.GetMask: no layer is named '{name}'.");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
