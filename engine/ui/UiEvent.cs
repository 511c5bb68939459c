namespace DidovavoZE.Engine.Ui;

/// <summary>A list of callbacks invoked in the order they were added (a button's click, for one).</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener; one added or removed during the call takes effect next time.</summary>
    public void Invoke()
    {
        int count = listeners.Count;
        if (count == 1)
        {
            listeners[0]();
            return;
        }

        Action[] snapshot = [.. listeners];
        foreach (Action listener in snapshot)
        {
            listener();
        }
    }
}
