namespace DidovavoZE.Engine.Ui;

/// <summary>A list of callbacks that take one argument (a slider's new value, for one).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener; one added or removed during the call takes effect next time.</summary>
    public void Invoke(T value)
    {
        int count = listeners.Count;
        if (count == 1)
        {
            listeners[0](value);
            return;
        }

        Action<T>[] snapshot = [.. listeners];
        foreach (Action<T> listener in snapshot)
        {
            listener(value);
        }
    }
}
