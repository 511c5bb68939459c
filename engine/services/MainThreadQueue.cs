using System.Collections.Concurrent;

namespace DidovavoZE.Engine.Services;

/// <summary>
/// Work posted from any thread and run on the main thread, once per frame. Task continuations
/// that touch game state come back through here.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly EngineLog log;

    public MainThreadQueue(EngineLog log) => this.log = log;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>Runs what was posted before this call; work posted while pumping waits a frame.</summary>
    public void Pump()
    {
        int count = pending.Count;
        for (int i = 0; i < count && pending.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                log.Error(EngineLog.Prefix + "main-thread work failed: " + ex);
            }
        }
    }
}
