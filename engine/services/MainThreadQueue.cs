using System.Collections.Concurrent;

namespace DidovavoZE.Engine.Services;

/// <summary>
/// Work posted from any thread and run on the main thread, once per frame. Task continuations
/// that touch game state come back through here.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Entry> pending = new();
    private readonly EngineLog log;

    public MainThreadQueue(EngineLog log) => this.log = log;

    /// <summary>Work waiting for the next pump.</summary>
    public int Count => pending.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(new Entry(action, null, null));
    }

    /// <summary>Posts a callback with its state, without a closure: the synchronisation context's way in.</summary>
    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        pending.Enqueue(new Entry(null, callback, state));
    }

    /// <summary>Runs what was posted before this call; work posted while pumping waits a frame.</summary>
    public void Pump()
    {
        int count = pending.Count;
        for (int i = 0; i < count && pending.TryDequeue(out Entry entry); i++)
        {
            try
            {
                if (entry.Action is not null)
                {
                    entry.Action();
                }
                else
                {
                    entry.Callback!(entry.State);
                }
            }
            catch (Exception ex)
            {
                log.Error(EngineLog.Prefix + "main-thread work failed: " + ex);
            }
        }
    }

    private readonly record struct Entry(Action? Action, SendOrPostCallback? Callback, object? State);
}
