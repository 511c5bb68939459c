namespace DidovavoZE.Engine.Scene;

/// <summary>Yielded by a routine to resume on the first frame after the task has completed (in any way).</summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task;
}
