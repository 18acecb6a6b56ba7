using System.Numerics;
using Loft.Engine.Core;
using Loft.Platform;

namespace Loft.Game.Arena;

/// <summary>
/// A projectile's first contact, as it reports it to the arena controller.
/// </summary>
/// <param name="Projectile">The projectile that struck (its sounds play for the hit).</param>
/// <param name="Gun">The gun that fired it: its kind and effects decide what the hit leaves.</param>
/// <param name="Point">Where it struck, in world space.</param>
/// <param name="Normal">The normal of the surface struck, pointing out of it; null when the contact had no contact point.</param>
/// <param name="Explodes">True for a rocket or grenade (any projectile not tagged "Bullet").</param>
/// <param name="OnTarget">True when what it struck counts as the car.</param>
/// <param name="Damage">The damage component of the body struck, if it has one.</param>
/// <param name="Loose">The object struck when it is a part that came off a car (its marks ride on it), else null.</param>
public readonly record struct BulletHit(
    Bullet Projectile,
    Weapon Gun,
    Vector3 Point,
    Vector3? Normal,
    bool Explodes,
    bool OnTarget,
    VehicleDamage? Damage,
    SceneObject? Loose = null);
