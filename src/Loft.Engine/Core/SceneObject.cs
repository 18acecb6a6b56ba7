using Loft.Engine.Hosting;

namespace Loft.Engine.Core;

/// <summary>
/// An object in a scene: a transform, a name, a tag, a physics layer, an active flag and a list
/// of components. Made with <c>new SceneObject(name)</c> it joins the running host's active scene;
/// <see cref="CreateTemplate"/> makes one outside every scene, to be copied with Instantiate.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> componentList = new();
    string name;
    string tag = Tags.Untagged;
    bool activeSelf = true;
    bool activeInHierarchy;

    public SceneObject(string name = "New Object")
        : this(name, GameHost.RequireCurrent().Scenes.SceneForNewObjects)
    {
    }

    public SceneObject(string name, params Type[] components)
        : this(name)
    {
        foreach (var t in components)
            AddComponent(t);
    }

    internal SceneObject(string name, Scene? scene)
    {
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        componentList.Add(Transform);
        Scene = scene;
        if (scene is not null)
        {
            scene.AddRoot(this);
            activeInHierarchy = true;
        }
    }

    /// <summary>A detached, inactive-in-hierarchy object tree root: a template for Instantiate.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, (Scene?)null);

    /// <summary>Makes a child object in the same scene (or template) as this one, at the local origin.</summary>
    public SceneObject CreateChild(string childName)
    {
        var child = new SceneObject(childName, (Scene?)null);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsTemplate => Scene is null;

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Log.Error($"Layer {value} on '{name}' is outside 0..31; kept {layer}.");
                return;
            }
            if (layer == value)
                return;
            layer = value;
            LayerChanged?.Invoke();
        }
    }
    int layer;

    internal event Action? LayerChanged;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, and in a scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool CompareTag(string t) => tag == t;

    public IReadOnlyList<Component> Components => componentList;

    /// <summary>Activates or deactivates the object; enable and disable hooks run at once.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value)
            return;
        activeSelf = value;
        var parentActive = Transform.Parent is null ? Scene is not null : Transform.Parent.SceneObject.activeInHierarchy;
        RefreshActive(parentActive && !IsDestroyed);
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs the hooks for what changed.</summary>
    internal void RefreshActive(bool parentActive)
    {
        var now = parentActive && activeSelf && Scene is not null;
        if (now == activeInHierarchy)
            return;
        activeInHierarchy = now;
        if (now)
        {
            Scene!.OnObjectActivated(this);
        }
        else
        {
            foreach (var c in componentList.ToArray())
                c.OnObjectDeactivated();
        }
        foreach (var child in Transform.ChildrenSnapshot())
            child.SceneObject.RefreshActive(now);
    }

    // Components ----------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component and lets <paramref name="init"/> set its fields before its creation hook runs.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        init(c);
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (IsDestroyed)
        {
            Log.Error($"AddComponent<{c.GetType().Name}> on destroyed object '{name}' was ignored.");
            return;
        }
        c.Attach(this);
        componentList.Add(c);
        Scene?.OnComponentAdded(c);
    }

    internal void Detach(Component c) => componentList.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        if (!CheckAlive(typeof(T)))
            return null;
        foreach (var c in componentList)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (!CheckAlive(type))
            return null;
        foreach (var c in componentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        if (!CheckAlive(typeof(T)))
            return [];
        return componentList.Where(c => !c.IsDestroyed).OfType<T>().ToArray();
    }

    /// <summary>First component of type T on this object or a descendant (depth first), active ones only unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!CheckAlive(typeof(T)))
            return null;
        return FindInChildren<T>(this, includeInactive);
    }

    static T? FindInChildren<T>(SceneObject so, bool includeInactive) where T : class
    {
        if (!includeInactive && !so.activeSelf)
            return null;
        foreach (var c in so.componentList)
            if (c is T t && !c.IsDestroyed)
                return t;
        foreach (var child in so.Transform.Children)
        {
            var found = FindInChildren<T>(child.SceneObject, includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!CheckAlive(typeof(T)))
            return [];
        var result = new List<T>();
        Collect(this, includeInactive, result);
        return result.ToArray();
    }

    static void Collect<T>(SceneObject so, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !so.activeSelf)
            return;
        foreach (var c in so.componentList)
            if (c is T t && !c.IsDestroyed)
                result.Add(t);
        foreach (var child in so.Transform.Children)
            Collect(child.SceneObject, includeInactive, result);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    bool CheckAlive(Type wanted)
    {
        if (!IsDestroyed)
            return true;
        Log.Error($"GetComponent<{wanted.Name}> on destroyed object '{name}': the object no longer exists.");
        return false;
    }

    // Lookups -------------------------------------------------------------------------------

    /// <summary>Finds an active object by name, or a path "a/b/c" from a root, in the loaded scenes.</summary>
    public static SceneObject? Find(string nameOrPath) => GameHost.RequireCurrent().Scenes.Find(nameOrPath);

    /// <summary>First active object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => GameHost.RequireCurrent().Scenes.FindWithTag(tag).FirstOrDefault();

    public static SceneObject[] FindObjectsWithTag(string tag) => GameHost.RequireCurrent().Scenes.FindWithTag(tag).ToArray();

    // Lifetime ------------------------------------------------------------------------------

    internal void MoveToKeptScene()
    {
        if (Scene is null || Transform.Parent is not null)
            return;
        var kept = Scene.Host.Scenes.KeptScene;
        if (Scene == kept)
            return;
        MoveToScene(kept);
    }

    internal void MoveToScene(Scene target) => ChangeScene(Scene, target);

    /// <summary>Moves this subtree from one scene (or none) to another (or none) after a re-parent.</summary>
    internal void ChangeScene(Scene? oldScene, Scene? newScene)
    {
        oldScene?.RemoveRoot(this);
        foreach (var t in Transform.SelfAndDescendants())
        {
            oldScene?.OnObjectLeaving(t.SceneObject);
            t.SceneObject.Scene = newScene;
            newScene?.OnObjectJoining(t.SceneObject);
        }
        if (Transform.Parent is null)
            newScene?.AddRoot(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        // Children first, so that destroy hooks of a child can still see its parent.
        foreach (var child in Transform.ChildrenSnapshot())
            child.SceneObject.DestroyNow();
        if (activeInHierarchy)
        {
            activeInHierarchy = false;
            foreach (var c in componentList.ToArray())
                c.OnObjectDeactivated();
        }
        foreach (var c in componentList.ToArray())
            c.DestroyNow(fromObject: true);
        Transform.SetParentRaw(null);
        Scene?.RemoveObject(this);
        IsDestroyed = true;
    }
}
