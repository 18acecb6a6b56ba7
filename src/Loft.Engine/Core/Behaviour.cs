using System.Collections;
using Loft.Engine.Physics;

namespace Loft.Engine.Core;

/// <summary>
/// A component with per-frame hooks. One frame runs, in this order:
/// 1. input is sampled, main-thread work is drained, the retained UI handles the pointer and the focus;
/// 2. pending scene loads swap the scene;
/// 3. <see cref="Start"/> for every enabled behaviour on an active object that has not started;
/// 4. fixed steps (0.02 s of scaled time each): <see cref="FixedUpdate"/>, one physics step,
///    then <see cref="OnCollisionEnter"/>/<see cref="OnTriggerEnter"/> and friends for that step,
///    then routines waiting for the fixed step;
/// 5. <see cref="Update"/>;
/// 6. delayed calls that are due, timed destruction; routines waiting for seconds, the next frame or a condition resume;
/// 7. <see cref="LateUpdate"/>;
/// 8. rendering: cameras, then <see cref="OnPostRender"/> (world-space line drawing), then the
///    retained UI, then <see cref="OnGUI"/> (possibly more than once), then a canvas that covers
///    everything (<see cref="UI.Canvas.CapturesInput"/>);
/// 9. routines waiting for the end of the frame resume, end-of-frame destruction happens, quit is honoured
///    (<see cref="OnApplicationQuit"/>).
/// A behaviour added during a frame starts in the next frame. Exceptions in hooks are logged.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started { get; set; }

    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnPostRender() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    Scheduler Sched => SceneObject.Scene?.Host.Scheduler
        ?? throw new InvalidOperationException($"'{Name}' is a template; it cannot schedule work.");

    // Delayed calls ------------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float seconds) => Sched.Invoke(this, methodName, seconds, -1f);

    /// <summary>Calls the method after <paramref name="seconds"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float seconds, float repeatRate) =>
        Sched.Invoke(this, methodName, seconds, repeatRate);

    /// <summary>Cancels every pending call of that name on this behaviour.</summary>
    public void CancelInvoke(string methodName) => Sched.CancelInvoke(this, methodName);

    public void CancelInvoke() => Sched.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => Sched.IsInvoking(this, methodName);

    // Routines -----------------------------------------------------------------------------

    /// <summary>Starts a routine; its first step runs at once. It stops when this behaviour's object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Sched.StartRoutine(this, routine, null);

    /// <summary>Starts the routine method of that name (a parameterless method returning IEnumerator); null if there is none.</summary>
    public Routine? StartRoutine(string methodName) => Sched.StartRoutine(this, methodName);

    public static void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops the routines started on this behaviour by that name.</summary>
    public void StopRoutines(string methodName) => Sched.StopRoutines(this, methodName);

    public void StopAllRoutines() => Sched.StopRoutines(this, null);
}
