/*
 * Turns hook calls into text so that tests can compare whole sequences. Each override passes a
 * short label to Log, which adds "name:label" to the list given by the caller and may then throw
 * on request. The list is not copied, so recorders that are given the same one write a single
 * interleaved history.
 */
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Scene;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    private readonly List<string> journal;
    private readonly string name;

    public Recorder(List<string> journal, string name)
    {
        this.journal = journal;
        this.name = name;
    }

    public Action? OnUpdateAction { get; set; }

    /// <summary>
    /// Must equal a label as logged, such as "update" or "late", not a method name. Null matches
    /// none, so nothing is thrown.
    /// </summary>
    public string? ThrowIn { get; set; }

    protected internal override void OnCreated() => Log("created");

    protected internal override void OnEnabled() => Log("enabled");

    protected internal override void OnStarted() => Log("started");

    /// <summary>
    /// Logging comes first, so whatever the action writes appears after the update entry. If
    /// ThrowIn is "update", the action is not reached.
    /// </summary>
    protected internal override void OnUpdate()
    {
        Log("update");
        OnUpdateAction?.Invoke();
    }

    protected internal override void OnLateUpdate() => Log("late");

    protected internal override void OnDisabled() => Log("disabled");

    protected internal override void OnDestroyed() => Log("destroyed");

    protected internal override void OnApplicationPause(bool paused) => Log(paused ? "pause" : "resume");

    protected internal override void OnApplicationFocus(bool focused) => Log(focused ? "focus" : "blur");

    protected internal override void OnApplicationQuit() => Log("quit");

    /// <summary>
    /// The entry is added before the throw, so a failing hook still leaves its trace in the
    /// journal.
    /// </summary>
    private void Log(string hook)
    {
        journal.Add(name + ":" + hook);
        if (ThrowIn == hook)
        {
            throw new InvalidOperationException("boom in " + hook);
        }
    }
}
