using Loft.Engine.Core;

namespace Loft.Platform;

/// <summary>
/// What a projectile does to a deformable body it strikes: on the projectile's object, it makes
/// <see cref="VehicleDamage"/> dent the body by <see cref="Depth"/> metres within
/// <see cref="Radius"/> metres of the point struck, whatever the impulse.
/// </summary>
public sealed class DentProfile : Component
{
    /// <summary>Metres the surface at the point struck gives way.</summary>
    public float Depth { get; set; } = 0.05f;

    /// <summary>Metres from the point struck beyond which the surface is untouched.</summary>
    public float Radius { get; set; } = 0.2f;
}
