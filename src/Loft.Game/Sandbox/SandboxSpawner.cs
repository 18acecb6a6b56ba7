/*
 * Start schedules Drop by name, and the panel can call it as well. Each call builds a coloured
 * body with a collider and a Rigidbody, and queues it so that the oldest leaves first. Update only
 * fills the bar from the time since the last drop.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.UI;

namespace Loft.Game.Sandbox;

/// <summary>Drops a crate or a ball every second and a bit (a repeating delayed call); keeps at most 40.</summary>
public sealed class SandboxSpawner : Behaviour
{
    public const float Interval = 1.2f;
    public const int MaxBodies = 40;

    public UiImage? nextDropBar;
    public readonly Queue<SceneObject> bodies = new();
    float sinceDrop;
    int dropped;

    protected override void Start() => InvokeRepeating(nameof(Drop), 0.3f, Interval);

    protected override void Update()
    {
        sinceDrop += Time.DeltaTime;
        if (nextDropBar is not null)
            nextDropBar.FillAmount = sinceDrop / Interval;
    }

    public void Drop()
    {
        sinceDrop = 0;
        var rng = Host!.Random;
        // Every third body is a ball: the test sees the old count and the name the new one, so an
        // old count of 2 gives "Ball 3".
        var ball = dropped++ % 3 == 2;
        var body = Primitives.Create(ball ? PrimitiveType.Sphere : PrimitiveType.Cube, (ball ? "Ball " : "Crate ") + dropped);
        var hue = (float)rng.NextDouble();
        body.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(body.Name, Hue(hue));
        body.Transform.Position = new Vector3(rng.Next(-50, 51) / 10f, 8 + rng.Next(0, 30) / 10f, rng.Next(-50, 51) / 10f);
        body.Transform.Rotation = MathUtil.Euler(rng.Next(0, 360), rng.Next(0, 360), 0);
        if (ball)
            body.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        else
            body.AddComponent<BoxCollider>();
        body.AddComponent<Rigidbody>(r => r.Mass = ball ? 2 : 5);
        bodies.Enqueue(body);
        while (bodies.Count > MaxBodies)
            Destroy(bodies.Dequeue());
    }

    /// <summary>
    /// Turns h from 0 to 1 into a colour on the wheel, each channel kept within 0.25 to 0.95: h = 0
    /// gives (0.95, 0.25, 0.25).
    /// </summary>
    static Color Hue(float h)
    {
        var r = MathUtil.Clamp01(MathF.Abs(h * 6 - 3) - 1);
        var g = MathUtil.Clamp01(2 - MathF.Abs(h * 6 - 2));
        var b = MathUtil.Clamp01(2 - MathF.Abs(h * 6 - 4));
        return new Color(0.25f + 0.7f * r, 0.25f + 0.7f * g, 0.25f + 0.7f * b);
    }
}
