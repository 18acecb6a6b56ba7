using Loft.Engine.Hosting;

namespace Loft.Engine.Core;

/// <summary>
/// Base of scene objects and components. A destroyed object stays a valid C# reference but
/// reports <see cref="IsDestroyed"/>; test stale references with <see cref="ObjectExtensions.IsAlive"/>.
/// The static helpers reach the running host (<see cref="GameHost.Current"/>).
/// </summary>
public abstract class EngineObject
{
    public abstract string Name { get; set; }

    /// <summary>True once the object was destroyed (its hooks no longer run).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys the object at the end of the frame (children and components with it).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object after <paramref name="seconds"/> of scaled time, at the end of that frame.</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        var scene = SceneOf(obj);
        if (scene is null)
        {
            // Templates live outside every scene: nothing runs on them, so they go at once.
            DestroyImmediate(obj);
            return;
        }
        scene.ScheduleDestroy(obj, seconds);
    }

    /// <summary>Destroys the object now, running its disable and destroy hooks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case SceneObject so:
                so.DestroyNow();
                break;
            case Transform t:
                t.SceneObject.DestroyNow();
                break;
            case Component c:
                c.DestroyNow();
                break;
        }
    }

    /// <summary>Copies a template (or any object) into the active scene; see <see cref="Cloner"/>.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) where T : EngineObject =>
        Cloner.Instantiate(original, null, position, rotation);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, parent, position, rotation);

    /// <summary>Marks a root object (or the root of the object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj as SceneObject ?? (obj as Component)?.SceneObject;
        so?.Transform.Root.SceneObject.MoveToKeptScene();
    }

    /// <summary>The first living, active component of type T in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component => GameHost.RequireCurrent().Scenes.FindObjectOfType<T>(false);

    public static T? FindObjectOfType<T>(bool includeInactive) where T : Component =>
        GameHost.RequireCurrent().Scenes.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>() where T : Component => GameHost.RequireCurrent().Scenes.FindObjectsOfType<T>(false);

    internal static Scene? SceneOf(EngineObject obj) => obj switch
    {
        SceneObject so => so.Scene,
        Component c => c.SceneObject.Scene,
        _ => null,
    };

    public override string ToString() => $"{Name} ({GetType().Name})";
}
