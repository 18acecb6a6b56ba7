using System.Numerics;
using System.Runtime.CompilerServices;
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Physics;

/// <summary>
/// The physics settings of one host: layer names, the layer collision matrix, gravity and
/// whether queries hit triggers by default. Each host has its own, so hosts running side by
/// side do not see each other's layer names. Reach it through <see cref="LayerMask"/> and
/// <see cref="Physics"/>, or <see cref="For(GameHost)"/>.
/// </summary>
public sealed class PhysicsSettings
{
    public const int LayerCount = 32;

    static readonly ConditionalWeakTable<GameHost, PhysicsSettings> PerHost = new();
    static readonly PhysicsSettings Defaults = new();

    readonly string[] names = new string[LayerCount];
    readonly uint[] collides = new uint[LayerCount];
    Vector3 gravity = new(0, -9.81f, 0);

    public PhysicsSettings()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        Array.Fill(collides, uint.MaxValue);
    }

    /// <summary>The settings of a host (made on first use).</summary>
    public static PhysicsSettings For(GameHost host) => PerHost.GetValue(host, _ => new PhysicsSettings());

    /// <summary>The settings of the current host; built-in defaults (read-only use) when no host runs.</summary>
    internal static PhysicsSettings Current => GameHost.Current is { } h ? For(h) : Defaults;

    /// <summary>Bumped whenever the collision matrix changes, so worlds can refresh their pair lists.</summary>
    internal int MatrixVersion { get; private set; }

    /// <summary>Gravity of every physics world of the host; changing it changes the running worlds at their next step.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!Math.MathUtil.IsFinite(value))
            {
                Log.Error($"Gravity {value} is not finite; kept {gravity}.");
                return;
            }
            gravity = value;
        }
    }

    /// <summary>Whether raycasts hit trigger colliders when a query does not say. Default false.</summary>
    public bool QueriesHitTriggers { get; set; }

    public string LayerToName(int layer) => (uint)layer < LayerCount ? names[layer] ?? "" : "";

    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (var i = 0; i < LayerCount; i++)
            if (names[i] == name)
                return i;
        return -1;
    }

    /// <summary>Names a layer (or clears its name with null or ""). An index outside 0..31 is logged and ignored.</summary>
    public void SetLayerName(int layer, string? name)
    {
        if ((uint)layer >= LayerCount)
        {
            Log.Error($"Layer index {layer} is outside 0..31; the name '{name}' was not set.");
            return;
        }
        if (!string.IsNullOrEmpty(name))
        {
            var other = NameToLayer(name);
            if (other >= 0 && other != layer)
            {
                Log.Error($"Layer name '{name}' is already used by layer {other}; layer {layer} was not renamed.");
                return;
            }
        }
        names[layer] = string.IsNullOrEmpty(name) ? null! : name;
    }

    /// <summary>Makes colliders on the two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= LayerCount || (uint)layerB >= LayerCount)
        {
            Log.Error($"IgnoreLayerCollision({layerA}, {layerB}): layers must be in 0..31.");
            return;
        }
        if (ignore)
        {
            collides[layerA] &= ~(1u << layerB);
            collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            collides[layerA] |= 1u << layerB;
            collides[layerB] |= 1u << layerA;
        }
        MatrixVersion++;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < LayerCount && (uint)layerB < LayerCount && (collides[layerA] & (1u << layerB)) == 0;

    internal bool LayersCollide(int layerA, int layerB) => (collides[layerA & 31] & (1u << (layerB & 31))) != 0;

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int GetCollisionMask(int layer) => (uint)layer < LayerCount ? unchecked((int)collides[layer]) : 0;
}
