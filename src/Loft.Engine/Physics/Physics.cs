using System.Numerics;
using Loft.Engine.Hosting;
using Loft.Engine.Math;

namespace Loft.Engine.Physics;

/// <summary>
/// Scene queries and physics settings of the current host. Queries cover the active scene and
/// the scene of objects kept across loads, and see colliders as of the last physics step plus
/// what code added or changed since (transforms moved by code count from the next frame or
/// <see cref="SyncTransforms"/>). Triggers are not hit unless <c>queryTriggers</c> (or
/// <see cref="QueriesHitTriggers"/>) says so. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;

    static GameHost Host => GameHost.RequireCurrent();

    /// <summary>Gravity of every physics world of the host (default (0, -9.81, 0)).</summary>
    public static Vector3 Gravity
    {
        get => PhysicsSettings.For(Host).Gravity;
        set => PhysicsSettings.For(Host).Gravity = value;
    }

    /// <summary>Whether queries that do not say otherwise hit triggers (default false).</summary>
    public static bool QueriesHitTriggers
    {
        get => PhysicsSettings.For(Host).QueriesHitTriggers;
        set => PhysicsSettings.For(Host).QueriesHitTriggers = value;
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        hit = default;
        if (!CheckRay(origin, ref direction, maxDistance))
            return false;
        // The kept scene, then the active one (no iterator: raycasts are hot).
        var scenes = Host.Scenes;
        var found = Cast(scenes.KeptScene, origin, direction, maxDistance, layerMask, queryTriggers, ref hit, false);
        return Cast(scenes.ActiveScene, origin, direction, maxDistance, layerMask, queryTriggers, ref hit, found);
    }

    static bool Cast(Core.Scene scene, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool? queryTriggers, ref RaycastHit hit, bool found)
    {
        if (!scene.HasPhysics)
            return found;
        if (!scene.Physics.Raycast(origin, direction, found ? hit.Distance : maxDistance, layerMask, queryTriggers, out var h))
            return found;
        hit = h;
        return true;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>Every collider along the ray (the nearest point of each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        if (!CheckRay(origin, ref direction, maxDistance))
            return [];
        var hits = new List<RaycastHit>();
        foreach (var scene in Host.Scenes.LoadedScenes)
            if (scene.HasPhysics)
                scene.Physics.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggers, hits);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>Colliders touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool? queryTriggers = null)
    {
        if (!MathUtil.IsFinite(center) || !float.IsFinite(radius) || radius < 0)
        {
            Core.Log.Error($"OverlapSphere({center}, {radius}): centre and radius must be finite, radius not negative.");
            return [];
        }
        var found = new List<Collider>();
        foreach (var scene in Host.Scenes.LoadedScenes)
            if (scene.HasPhysics)
                scene.Physics.OverlapSphere(center, radius, layerMask, queryTriggers, found);
        return found.ToArray();
    }

    /// <summary>Makes colliders on the two layers pass through each other (or, with false, collide again).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        PhysicsSettings.For(Host).IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        PhysicsSettings.For(Host).GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>Brings transforms moved by code into the physics worlds now, for queries later in the same frame.</summary>
    public static void SyncTransforms()
    {
        foreach (var scene in Host.Scenes.LoadedScenes)
            if (scene.HasPhysics)
                scene.Physics.Sync();
    }

    static bool CheckRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction) || direction.LengthSquared() < 1e-20f || float.IsNaN(maxDistance))
        {
            Core.Log.Error($"Raycast from {origin} along {direction} (max {maxDistance}) is not a valid ray; nothing was hit.");
            return false;
        }
        direction = Vector3.Normalize(direction);
        return maxDistance > 0;
    }
}
