using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;

namespace Loft.Engine.Particles;

/// <summary>
/// Ready-made procedural effects. Each adds a configured particle system to the given object
/// (and, for the explosion, a child) and returns it; on an active object it plays at once, on a
/// template it plays in each copy. All of them draw with <see cref="SoftCircleTexture"/>.
/// </summary>
public static class ParticlePresets
{
    static readonly Lazy<Texture> softCircle = new(() => CreateSoftCircleTexture(64));

    /// <summary>A white disc whose alpha falls off smoothly from the centre to the rim, shared by every effect.</summary>
    public static Texture SoftCircleTexture => softCircle.Value;

    /// <summary>Makes a new soft round particle image of <paramref name="size"/> × <paramref name="size"/> pixels.</summary>
    public static Texture CreateSoftCircleTexture(int size)
    {
        size = System.Math.Clamp(size, 2, 1024);
        var texture = new Texture("Soft Particle", size, size);
        var half = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var falloff = MathUtil.Clamp01(1f - r);
                // Smoothstep of the falloff: a soft core that fades to nothing at the rim.
                var alpha = falloff * falloff * (3f - 2f * falloff);
                texture.SetPixel(x, y, Color.White.WithAlpha(alpha));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Grey smoke that rises slowly, grows and fades; loops, left behind when its object moves.</summary>
    public static ParticleSystem Smoke(SceneObject target) => Add(target, ps =>
    {
        var main = ps.Main;
        main.Duration = 2f;
        main.Loop = true;
        main.StartLifetime = new RandomRange(2.5f, 4f);
        main.StartSpeed = new RandomRange(0.6f, 1.2f);
        main.StartSize = new RandomRange(0.5f, 0.9f);
        main.StartRotation = new RandomRange(0f, 360f);
        main.RotationSpeed = new RandomRange(-25f, 25f);
        main.StartColor = new ColorRange(new Color(0.3f, 0.3f, 0.3f, 0.7f), new Color(0.55f, 0.55f, 0.55f, 0.7f));
        main.GravityModifier = -0.03f;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 200;
        ps.Emission.RateOverTime = 10f;
        // A first puff, so the smoke shows the moment it starts.
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 3));
        Cone(ps, 12f, 0.25f);
        ps.SizeOverLifetime = new ParticleCurve((0f, 0.6f), (1f, 2.2f));
        ps.ColorOverLifetime = ParticleGradient.Fade(0.15f, 0.6f);
        ps.Renderer.Blend = BlendMode.Transparent;
    });

    /// <summary>Orange-yellow additive flames that rise, shrink and redden as they die; loops.</summary>
    public static ParticleSystem Fire(SceneObject target) => Add(target, ps =>
    {
        var main = ps.Main;
        main.Duration = 1f;
        main.Loop = true;
        main.StartLifetime = new RandomRange(0.6f, 1f);
        main.StartSpeed = new RandomRange(1f, 2f);
        main.StartSize = new RandomRange(0.45f, 0.75f);
        main.StartRotation = new RandomRange(0f, 360f);
        main.RotationSpeed = new RandomRange(-90f, 90f);
        main.StartColor = new ColorRange(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.45f, 0.1f));
        main.GravityModifier = -0.15f;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 200;
        ps.Emission.RateOverTime = 45f;
        Cone(ps, 10f, 0.25f);
        ps.SizeOverLifetime = new ParticleCurve((0f, 1f), (1f, 0.2f));
        ps.ColorOverLifetime = new ParticleGradient(
            (0f, Color.White.WithAlpha(0f)),
            (0.1f, Color.White),
            (0.6f, new Color(1f, 0.6f, 0.35f, 0.8f)),
            (1f, new Color(0.5f, 0.1f, 0.05f, 0f)));
        ps.Renderer.Blend = BlendMode.Additive;
    });

    /// <summary>A single blast: fast additive sparks in all directions that fall, and a short bright flash (a child); does not loop.</summary>
    public static ParticleSystem Explosion(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var sparks = Add(target, ps =>
        {
            OneShot(ps, duration: 1f);
            var main = ps.Main;
            main.StartLifetime = new RandomRange(0.5f, 1.2f);
            main.StartSpeed = new RandomRange(6f, 14f);
            main.StartSize = new RandomRange(0.1f, 0.25f);
            main.StartColor = new ColorRange(new Color(1f, 0.95f, 0.6f), new Color(1f, 0.5f, 0.15f));
            main.GravityModifier = 1f;
            main.MaxParticles = 120;
            ps.Emission.Bursts.Add(new ParticleBurst(0f, 80));
            ps.Shape.Type = ParticleShapeType.Sphere;
            ps.Shape.Radius = 0.3f;
            ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0.3f);
            ps.ColorOverLifetime = ParticleGradient.Fade(0f, 0.5f);
            ps.Renderer.Blend = BlendMode.Additive;
        });
        var flash = target.CreateChild("Flash");
        Add(flash, ps =>
        {
            OneShot(ps, duration: 0.5f);
            var main = ps.Main;
            main.StartLifetime = new RandomRange(0.25f, 0.3f);
            main.StartSpeed = 0f;
            main.StartSize = new RandomRange(3f, 3.6f);
            main.StartRotation = new RandomRange(0f, 360f);
            main.StartColor = new Color(1f, 0.8f, 0.45f);
            main.MaxParticles = 4;
            ps.Emission.Bursts.Add(new ParticleBurst(0f, 2));
            ps.Shape.Type = ParticleShapeType.Point;
            ps.SizeOverLifetime = ParticleCurve.Linear(0.5f, 1.5f);
            ps.ColorOverLifetime = ParticleGradient.Fade(0f, 1f);
            ps.Renderer.Blend = BlendMode.Additive;
            ps.Renderer.SortingOrder = 1;
        });
        return sparks;
    }

    /// <summary>A small burst of sparks bouncing off a surface whose normal is the object's up axis; does not loop.</summary>
    public static ParticleSystem Sparks(SceneObject target) => Add(target, ps =>
    {
        OneShot(ps, duration: 0.5f);
        var main = ps.Main;
        main.StartLifetime = new RandomRange(0.2f, 0.5f);
        main.StartSpeed = new RandomRange(3f, 7f);
        main.StartSize = new RandomRange(0.04f, 0.09f);
        main.StartColor = new ColorRange(new Color(1f, 0.95f, 0.7f), new Color(1f, 0.6f, 0.2f));
        main.GravityModifier = 1f;
        main.MaxParticles = 30;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 16));
        ps.Shape.Type = ParticleShapeType.Hemisphere;
        ps.Shape.Radius = 0.05f;
        ps.ColorOverLifetime = ParticleGradient.Fade(0f, 0.5f);
        ps.Renderer.Blend = BlendMode.Additive;
    });

    /// <summary>A very short additive flash along the object's forward axis that stays on the muzzle; does not loop.</summary>
    public static ParticleSystem MuzzleFlash(SceneObject target) => Add(target, ps =>
    {
        OneShot(ps, duration: 0.1f);
        var main = ps.Main;
        main.StartLifetime = new RandomRange(0.05f, 0.1f);
        main.StartSpeed = new RandomRange(0.5f, 2f);
        main.StartSize = new RandomRange(0.25f, 0.45f);
        main.StartRotation = new RandomRange(0f, 360f);
        main.StartColor = new ColorRange(new Color(1f, 0.9f, 0.55f), new Color(1f, 0.65f, 0.25f));
        main.SimulationSpace = ParticleSimulationSpace.Local;
        main.MaxParticles = 10;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 5));
        Cone(ps, 20f, 0.02f);
        ps.Shape.Direction = Vector3.UnitZ;
        ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0.4f);
        ps.ColorOverLifetime = ParticleGradient.Fade(0f, 0.7f);
        ps.Renderer.Blend = BlendMode.Additive;
        ps.Renderer.SortingOrder = 1;
    });

    static ParticleSystem Add(SceneObject target, Action<ParticleSystem> setup)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.AddComponent<ParticleSystem>(ps =>
        {
            ps.Renderer.Texture = SoftCircleTexture;
            setup(ps);
        });
    }

    static void OneShot(ParticleSystem ps, float duration)
    {
        ps.Main.Duration = duration;
        ps.Main.Loop = false;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 0f;
    }

    static void Cone(ParticleSystem ps, float angle, float radius)
    {
        ps.Shape.Type = ParticleShapeType.Cone;
        ps.Shape.Angle = angle;
        ps.Shape.Radius = radius;
    }
}
