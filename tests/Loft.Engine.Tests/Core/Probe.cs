/*
 * Turns hook calls into "label.hook" strings in a list that the test owns, so a test can compare
 * the order of calls as plain text. Several probes may share one list, told apart by their labels.
 */
using System.Collections;
using Loft.Engine.Core;

namespace Loft.Engine.Tests.Core;

/// <summary>Records every hook it receives, with its name, into a shared list.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// While this is null, entries are dropped silently. Set it in the AddComponent callback, or
    /// Awake and OnEnable go unrecorded.
    /// </summary>
    public List<string>? journal;
    public string label = "p";

    void Note(string hook) => journal?.Add($"{label}.{hook}");

    protected internal override void Awake() => Note(nameof(Awake));
    protected internal override void OnEnable() => Note(nameof(OnEnable));
    protected internal override void Start() => Note(nameof(Start));
    protected internal override void FixedUpdate() => Note(nameof(FixedUpdate));
    protected internal override void Update() => Note(nameof(Update));
    protected internal override void LateUpdate() => Note(nameof(LateUpdate));
    protected internal override void OnGUI() => Note(nameof(OnGUI));
    protected internal override void OnPostRender() => Note(nameof(OnPostRender));
    protected internal override void OnDisable() => Note(nameof(OnDisable));
    protected internal override void OnDestroy() => Note(nameof(OnDestroy));
    protected internal override void OnApplicationQuit() => Note(nameof(OnApplicationQuit));

    public IEnumerator EndOfFrameRoutine()
    {
        // The first step records nothing; the entry appears when the scheduler resumes the routine
        // at the end of the frame.
        yield return new WaitForEndOfFrame();
        Note("EndOfFrame");
    }

    public void Ping() => Note(nameof(Ping));
}
