using Loft.Engine.Hosting;

namespace Loft.Engine.Core;

/// <summary>
/// The build list and the loaded scenes of one host: the active scene plus the scene that
/// holds objects marked to survive loads. Loads are requested at any time and carried out at
/// frame step 2; an asynchronous load swaps when it is done.
/// </summary>
public sealed class SceneManager
{
    readonly GameHost host;
    readonly List<SceneDefinition> buildList = new();
    readonly Queue<PendingLoad> pending = new();
    Scene? building;

    sealed record PendingLoad(SceneDefinition Definition, AsyncOperation? Operation, double RequestedAt, int RequestedFrame);

    internal SceneManager(GameHost host)
    {
        this.host = host;
        KeptScene = new Scene(host, "Kept", -1);
        ActiveScene = new Scene(host, "Empty", -1);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene KeptScene { get; }

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>True from an asynchronous load's request until its scene is active.</summary>
    public bool IsLoading => pending.Any(p => p.Operation is not null);

    /// <summary>Shortest time, in unscaled seconds, an asynchronous load takes (so a loading screen can show).</summary>
    public float MinimumAsyncLoadSeconds { get; set; }

    /// <summary>Raised after a scene was built and its creation hooks ran.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    public SceneDefinition Register(string name, Action<Scene> build)
    {
        if (buildList.Exists(d => d.Name == name))
            throw new ArgumentException($"Scene '{name}' is already in the build list.", nameof(name));
        var def = new SceneDefinition(name, buildList.Count, build);
        buildList.Add(def);
        return def;
    }

    public SceneDefinition? GetDefinition(string name) => buildList.Find(d => d.Name == name);

    public SceneDefinition? GetDefinition(int index) => index >= 0 && index < buildList.Count ? buildList[index] : null;

    /// <summary>Loads a scene by name at the start of the next frame. An unknown name is logged and changes nothing.</summary>
    public void LoadScene(string name) => Request(GetDefinition(name), $"'{name}'", async: false);

    public void LoadScene(int buildIndex) => Request(GetDefinition(buildIndex), $"index {buildIndex}", async: false);

    /// <summary>Starts an asynchronous load; the operation completes when the scene is active. Null for an unknown scene.</summary>
    public AsyncOperation? LoadSceneAsync(string name) => Request(GetDefinition(name), $"'{name}'", async: true);

    public AsyncOperation? LoadSceneAsync(int buildIndex) => Request(GetDefinition(buildIndex), $"index {buildIndex}", async: true);

    AsyncOperation? Request(SceneDefinition? def, string what, bool async)
    {
        if (def is null)
        {
            Log.Error($"Scene {what} couldn't be loaded because it has not been added to the build list.");
            return null;
        }
        var op = async ? new AsyncOperation() : null;
        pending.Enqueue(new PendingLoad(def, op, host.Clock.UnscaledTime, host.Clock.FrameCount));
        return op;
    }

    /// <summary>Frame step 2: carries out the load at the head of the queue, if it is due.</summary>
    internal void ProcessLoads()
    {
        if (!pending.TryPeek(out var next))
            return;
        if (next.Operation is not null)
        {
            var elapsed = host.Clock.UnscaledTime - next.RequestedAt;
            var due = host.Clock.FrameCount > next.RequestedFrame && elapsed >= MinimumAsyncLoadSeconds;
            if (!due)
            {
                next.Operation.Progress = MinimumAsyncLoadSeconds > 0 ? (float)System.Math.Min(0.9, 0.9 * elapsed / MinimumAsyncLoadSeconds) : 0.5f;
                return;
            }
        }
        pending.Dequeue();
        Swap(next.Definition);
        next.Operation?.Complete();
    }

    /// <summary>Replaces the active scene at once (used by hosts at start-up and by tests).</summary>
    public Scene LoadNow(SceneDefinition def)
    {
        Swap(def);
        return ActiveScene;
    }

    /// <summary>Builds a scene outside the build list and makes it active at once (tests and tools).</summary>
    public Scene LoadNow(string name, Action<Scene> build) => LoadNow(new SceneDefinition(name, -1, build));

    void Swap(SceneDefinition def)
    {
        var old = ActiveScene;
        old.Unload();
        var scene = new Scene(host, def.Name, def.BuildIndex);
        ActiveScene = scene;
        building = scene;
        scene.SuspendAwake();
        try
        {
            def.Build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{def.Name}' failed: {e}");
        }
        finally
        {
            building = null;
            scene.ResumeAwake();
        }
        Log.Info($"Scene '{def.Name}' loaded.");
        SceneLoaded?.Invoke(scene);
    }

    internal IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return KeptScene;
            yield return ActiveScene;
        }
    }

    // Queries -------------------------------------------------------------------------------

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null && (includeInactive || found.IsActiveAndEnabled || found is not Behaviour))
                    return found;
            }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : Component =>
        LoadedScenes.SelectMany(s => s.RootObjects).SelectMany(r => r.GetComponentsInChildren<T>(includeInactive)).ToArray();

    internal SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var scene in LoadedScenes)
                foreach (var root in scene.RootObjects)
                    if (root.Name == parts[0] && root.ActiveInHierarchy)
                    {
                        var t = parts.Length > 1 ? root.Transform.Find(parts[1]) : root.Transform;
                        if (t is not null && t.SceneObject.ActiveInHierarchy)
                            return t.SceneObject;
                    }
            return null;
        }
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.RootObjects)
                foreach (var t in root.Transform.SelfAndDescendants())
                    if (t.SceneObject.Name == nameOrPath && t.SceneObject.ActiveInHierarchy)
                        return t.SceneObject;
        return null;
    }

    internal IEnumerable<SceneObject> FindWithTag(string tag) =>
        LoadedScenes.SelectMany(s => s.RootObjects)
            .SelectMany(r => r.Transform.SelfAndDescendants())
            .Select(t => t.SceneObject)
            .Where(o => o.ActiveInHierarchy && o.Tag == tag);
}
