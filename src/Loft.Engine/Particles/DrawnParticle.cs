using System.Numerics;
using Loft.Engine.Math;

namespace Loft.Engine.Particles;

/// <summary>
/// One live particle as it is drawn now, in world space: its billboard (centre, size and colour
/// after the curves over life, rotation in radians) and the world velocity and spin (radians per
/// second) that move it on, so a recording can place it between two frames.
/// </summary>
public readonly record struct DrawnParticle(Vector3 Center, Vector3 Velocity, float Size, float Rotation, float AngularVelocity, Color Color);
