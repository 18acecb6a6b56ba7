using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loft.Engine.Math;
using Loft.Engine.Particles;

namespace Loft.Game.Arena.Replay;

/// <summary>
/// One drawn particle in 22 bytes of fixed-point numbers: the centre on a grid of 1/256 m within
/// ±128 m of the world origin, the velocity in 1/128 m/s steps (up to ±256 m/s), the size in 1/4096 m
/// steps (up to 16 m), the rotation in 1/10,430 of a radian, the spin in 1/512 rad/s steps and the
/// colour as four bytes. Enough for what the eye sees of a particle; the poses of objects and the
/// body shapes are kept exactly. Values beyond a range are held at its end.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal readonly struct PackedParticle
{
    public const float GridStep = 1f / 256f;
    const float VelocityStep = 1f / 128f, SizeStep = 1f / 4096f, SpinStep = 1f / 512f;
    const float RotationStep = MathF.PI / short.MaxValue;

    readonly short x, y, z, vx, vy, vz;
    readonly ushort size;
    readonly short rotation, spin;
    readonly uint rgba;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PackedParticle(in DrawnParticle p)
    {
        x = Fixed(p.Center.X, GridStep);
        y = Fixed(p.Center.Y, GridStep);
        z = Fixed(p.Center.Z, GridStep);
        vx = Fixed(p.Velocity.X, VelocityStep);
        vy = Fixed(p.Velocity.Y, VelocityStep);
        vz = Fixed(p.Velocity.Z, VelocityStep);
        size = (ushort)(System.Math.Clamp(p.Size * (1f / SizeStep), 0f, ushort.MaxValue) + 0.5f);
        // Rotation grows with age: kept within a half turn either way.
        var turns = p.Rotation * (1f / MathF.Tau);
        rotation = Fixed((turns - MathF.Round(turns)) * MathF.Tau, RotationStep);
        spin = Fixed(p.AngularVelocity, SpinStep);
        rgba = Byte(p.Color.R) | Byte(p.Color.G) << 8 | Byte(p.Color.B) << 16 | Byte(p.Color.A) << 24;
    }

    public Vector3 Center => new(x * GridStep, y * GridStep, z * GridStep);

    /// <summary>The particle as it was <paramref name="seconds"/> after it was recorded, moved on by its velocity and spin.</summary>
    public DrawnParticle At(float seconds)
    {
        var velocity = new Vector3(vx, vy, vz) * VelocityStep;
        var turn = spin * SpinStep;
        var color = Color.FromBytes((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
        return new DrawnParticle(Center + velocity * seconds, velocity, size * SizeStep, rotation * RotationStep + turn * seconds, turn, color);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static short Fixed(float v, float step)
    {
        var scaled = System.Math.Clamp(v * (1f / step), -short.MaxValue, short.MaxValue);
        return (short)(scaled < 0 ? scaled - 0.5f : scaled + 0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Byte(float v) => (uint)(System.Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
