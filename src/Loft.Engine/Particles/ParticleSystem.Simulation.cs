using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>Longest single step: longer advances are cut so emission and gravity stay smooth.</summary>
    const float MaxStep = 0.05f;

    /// <summary>The object's pose for one advance, and gravity in the simulation space.</summary>
    readonly record struct Pose(Matrix4x4 Matrix, Quaternion Rotation, Vector3 Gravity, bool World);

    void Advance(float seconds, bool fixedStep)
    {
        if (seconds <= 0f || (!playing && count == 0) || !TryPose(out var pose))
            return;
        var step = fixedStep ? (Host?.Clock.FixedDeltaTime ?? 0.02f) : MaxStep;
        while (seconds > 0f && (playing || count > 0))
        {
            var dt = seconds - step < 1e-6f ? seconds : step;
            Step(dt, pose);
            seconds -= dt;
        }
    }

    bool TryPose(out Pose pose)
    {
        var m = Transform.LocalToWorldMatrix;
        if (!IsFinite(m))
        {
            if (!poseWarned)
                Log.Warning($"Particle system on '{Name}' has a non-finite position, rotation or scale; it is held until that is fixed.");
            poseWarned = true;
            pose = default;
            return false;
        }
        poseWarned = false;
        var world = Main.SimulationSpace == ParticleSimulationSpace.World;
        var gravity = Gravity * Main.GravityModifier;
        if (!world && gravity != Vector3.Zero && Matrix4x4.Invert(m, out var inverse))
            gravity = Vector3.TransformNormal(gravity, inverse);
        pose = new Pose(m, world ? Transform.Rotation : Quaternion.Identity, gravity, world);
        return true;
    }

    void Step(float dt, in Pose pose)
    {
        MoveParticles(dt, pose.Gravity);
        if (emitting)
            RunEmission(dt, pose);
        if (playing && !emitting && count == 0)
            playing = false;
    }

    void MoveParticles(float dt, Vector3 gravity)
    {
        var dv = gravity * dt;
        var ps = particles;
        for (var i = 0; i < count;)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--count];
                continue;
            }
            p.Velocity += dv;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    /// <summary>Runs the emission clock over one step, crossing into new cycles or ending the last one.</summary>
    void RunEmission(float dt, in Pose pose)
    {
        var remaining = dt;
        if (delayLeft > 0f)
        {
            if (delayLeft >= remaining)
            {
                delayLeft -= remaining;
                return;
            }
            remaining -= delayLeft;
            delayLeft = 0f;
        }
        while (remaining > 0f && emitting)
        {
            var duration = Main.Duration;
            var span = MathF.Min(remaining, duration - cycleTime);
            if (span > 0f)
            {
                remaining -= span;
                // Particles made in this slice have also lived through the rest of the step.
                EmitBetween(cycleTime, cycleTime + span, remaining, pose);
                cycleTime += span;
            }
            if (cycleTime >= duration - 1e-5f)
            {
                if (Main.Loop)
                {
                    cycleTime = 0f;
                    Array.Clear(burstsFired);
                }
                else
                {
                    cycleTime = duration;
                    emitting = false;
                }
            }
        }
    }

    /// <summary>Emits what falls in the cycle slice [t0, t1); each particle is aged from its own moment to the end of the step.</summary>
    void EmitBetween(float t0, float t1, float ageAfter, in Pose pose)
    {
        if (!Emission.Enabled)
            return;
        var rate = Emission.RateOverTime;
        if (rate > 0f)
        {
            var before = rateRemainder;
            rateRemainder += rate * (t1 - t0);
            var n = (int)MathF.Min(rateRemainder, int.MaxValue / 2f);
            rateRemainder -= n;
            // More than the pool holds cannot show; the cap also bounds the loop for absurd rates.
            n = System.Math.Min(n, Main.MaxParticles);
            for (var k = 1; k <= n; k++)
            {
                // The k-th whole particle of the accumulator is due when it crosses k.
                var due = t0 + (k - before) / rate;
                if (!Spawn(t1 - due + ageAfter, pose))
                    break;
            }
        }

        var bursts = Emission.Bursts;
        if (bursts.Count == 0)
            return;
        if (burstsFired.Length != bursts.Count)
            Array.Resize(ref burstsFired, bursts.Count);
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            var interval = MathF.Max(burst.Interval, 0f);
            var cycles = burst.Cycles > 0 ? burst.Cycles : interval > 0f ? int.MaxValue : 1;
            while (burstsFired[b] < cycles)
            {
                var due = burst.Time + burstsFired[b] * interval;
                if (due >= t1)
                    break;
                burstsFired[b]++;
                var age = t1 - MathF.Max(due, t0) + ageAfter;
                for (var i = 0; i < burst.Count; i++)
                    if (!Spawn(age, pose))
                        break;
            }
        }
    }

    /// <summary>Adds one particle that has already lived <paramref name="age"/> seconds; false when the pool is full.</summary>
    bool Spawn(float age, in Pose pose)
    {
        var main = Main;
        if (count >= main.MaxParticles)
            return false;
        var rng = Rng;
        var lifetime = main.StartLifetime.Sample(rng);
        Shape.Sample(rng, out var position, out var direction);
        var velocity = direction * main.StartSpeed.Sample(rng);
        var size = main.StartSize.Sample(rng);
        var rotation = main.StartRotation.Sample(rng) * MathUtil.Deg2Rad;
        var spin = main.RotationSpeed.Sample(rng) * MathUtil.Deg2Rad;
        var color = main.StartColor.Sample(rng);
        if (age >= lifetime)
            return true;
        if (pose.World)
        {
            position = Vector3.Transform(position, pose.Matrix);
            velocity = Vector3.Transform(velocity, pose.Rotation);
        }
        if (count == particles.Length)
            Grow();
        ref var p = ref particles[count++];
        p.Lifetime = lifetime;
        p.Age = age;
        p.Size = size;
        p.Color = color;
        // From a count of its own, so the ranks leave the seeded random sequence as it was.
        p.Rank = RankOf(spawned++);
        p.AngularVelocity = spin;
        p.Rotation = rotation + spin * age;
        p.Position = position + velocity * age + 0.5f * age * age * pose.Gravity;
        p.Velocity = velocity + pose.Gravity * age;
        return true;
    }

    void Grow()
    {
        var size = System.Math.Min(System.Math.Max(16, particles.Length * 2), System.Math.Max(Main.MaxParticles, count + 1));
        Array.Resize(ref particles, size);
    }

    static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14) &&
        float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24) &&
        float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34) &&
        float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);

    // Rendering -----------------------------------------------------------------------------

    [NonSerialized] uint spawned;

    /// <summary>Spawn numbers spread evenly over 0..1: the golden-ratio sequence, so any first share of them is evenly mixed.</summary>
    internal static float RankOf(uint n) => (float)(n * 0.6180339887498949 % 1.0);

    /// <summary>
    /// Adds this system's live particles as they would be drawn now to <paramref name="into"/>, in
    /// world space, with their world velocity and spin, and returns how many were added. Particles
    /// that would not show (no size or no alpha) are left out, as they are from the drawing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int GetDrawnParticles(List<DrawnParticle> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var m = Transform.LocalToWorldMatrix;
        if (count == 0 || !IsFinite(m))
            return 0;
        var local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var added = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            if (!TryLook(p, m, local, out var look))
                continue;
            var velocity = local ? Vector3.TransformNormal(p.Velocity, m) : p.Velocity;
            into.Add(new DrawnParticle(look.Center, velocity, look.Size, look.Rotation, p.AngularVelocity, look.Color));
            added++;
        }
        return added;
    }

    /// <summary>
    /// Adds this system's live particles to a camera's queue as one billboard batch, in world
    /// space. Called by the render pass for each camera that sees the object's layer.
    /// </summary>
    public void Collect(RenderQueue queue, in CameraView view)
    {
        var settings = Renderer;
        if (!settings.Enabled || count == 0)
            return;
        var m = Transform.LocalToWorldMatrix;
        if (!IsFinite(m))
            return;
        var batch = queue.AddBillboards(settings.Texture, settings.Blend, settings.SortingOrder);
        var items = batch.Items;
        var start = items.Count;
        // Written straight into the list's storage, then trimmed to what was drawn.
        CollectionsMarshal.SetCount(items, start + count);
        var output = CollectionsMarshal.AsSpan(items)[start..];
        var local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var ps = particles;
        var drawn = 0;
        for (var i = 0; i < count; i++)
            if (TryLook(ps[i], m, local, out var look))
                output[drawn++] = look;
        CollectionsMarshal.SetCount(items, start + drawn);
    }

    /// <summary>A particle's billboard after the curves over its life; false when it would not show.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool TryLook(in Particle p, in Matrix4x4 m, bool local, out Billboard look)
    {
        var t = p.Age / p.Lifetime;
        var size = SizeOverLifetime is { } sizeCurve ? p.Size * sizeCurve.EvaluateLife(t) : p.Size;
        var color = ColorOverLifetime is { } gradient ? p.Color * gradient.EvaluateLife(t) : p.Color;
        if (size <= 0f || color.A <= 0f)
        {
            look = default;
            return false;
        }
        look = new Billboard(local ? Vector3.Transform(p.Position, m) : p.Position, size, p.Rotation, color, p.Rank);
        return true;
    }
}
