using Loft.Engine.Hosting;

namespace Loft.Engine.Core;

/// <summary>
/// Something attached to a scene object. Hooks, in the order they can run:
/// <see cref="Awake"/> once, when the component is on an active object for the first time (for
/// objects built by scene content or Instantiate: after the whole tree exists and its fields are
/// set); <see cref="OnEnable"/> each time it becomes enabled on an active object;
/// <see cref="OnDisable"/> each time that ends; <see cref="OnDestroy"/> once, if it was awoken.
/// All hooks run on the main thread. See <see cref="Behaviour"/> for the per-frame hooks.
/// </summary>
public abstract class Component : EngineObject
{
    bool enabled = true;
    SceneObject? owner;

    internal bool Awoken { get; set; }
    internal bool EnableHookActive { get; set; }

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The host whose scene holds this component; null on templates.</summary>
    public GameHost? Host => owner?.Scene?.Host;

    public override string Name
    {
        get => owner?.Name ?? GetType().Name;
        set
        {
            if (owner is not null)
                owner.Name = value;
        }
    }

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>An enabled component on an active object runs its hooks; a disabled one does not.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed)
                return;
            enabled = value;
            if (owner is not null && owner.ActiveInHierarchy && Awoken)
            {
                if (value)
                    RunEnable();
                else
                    RunDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && owner is not null && owner.ActiveInHierarchy && !IsDestroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    internal void Attach(SceneObject so) => owner = so;

    /// <summary>Creation hook plus enable hook, if due. Called by the scene when the object is active.</summary>
    internal void RunAwakeAndEnable()
    {
        if (IsDestroyed || owner is null || !owner.ActiveInHierarchy)
            return;
        if (!Awoken)
        {
            Awoken = true;
            try
            {
                Awake();
            }
            catch (Exception e)
            {
                HookFailed(nameof(Awake), e);
            }
            owner.Scene?.OnComponentAwoken(this);
        }
        if (enabled && !EnableHookActive && owner.ActiveInHierarchy && !IsDestroyed)
            RunEnable();
    }

    void RunEnable()
    {
        EnableHookActive = true;
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            HookFailed(nameof(OnEnable), e);
        }
    }

    void RunDisable()
    {
        if (!EnableHookActive)
            return;
        EnableHookActive = false;
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            HookFailed(nameof(OnDisable), e);
        }
        owner?.Scene?.Host.Scheduler.OnComponentDisabled(this);
    }

    internal void OnObjectDeactivated() => RunDisable();

    internal void DestroyNow(bool fromObject = false)
    {
        if (IsDestroyed)
            return;
        if (this is Transform && !fromObject)
        {
            Log.Error("A transform cannot be destroyed on its own; destroy its object.");
            return;
        }
        RunDisable();
        if (Awoken)
        {
            try
            {
                OnDestroy();
            }
            catch (Exception e)
            {
                HookFailed(nameof(OnDestroy), e);
            }
        }
        owner?.Scene?.OnComponentRemoved(this);
        IsDestroyed = true;
        if (!fromObject)
            owner?.Detach(this);
    }

    /// <summary>Runs a hook; an exception is logged with the object's name and does not stop the frame.</summary>
    internal void Guard(Action hook, string hookName)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            HookFailed(hookName, e);
        }
    }

    // The lifecycle hooks are called directly rather than through Guard: a delegate made for every
    // hook call of every component is a lot of garbage when a scene builds or clears many objects.
    void HookFailed(string hookName, Exception e) => Log.Error($"{GetType().Name}.{hookName} on '{Name}' failed: {e}");

    /// <summary>
    /// Copies the fields of <paramref name="source"/> into this fresh instance during Instantiate.
    /// The default copies every field not marked [NonSerialized], remapping references into the copied tree.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, Cloner cloner) => cloner.CopyFields(source, this);
}
