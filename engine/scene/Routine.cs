using System.Collections;

namespace DidovavoZE.Engine.Scene;

/// <summary>A running step routine: an enumerator resumed once per frame until it ends or is stopped.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Stack.Push(steps);
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal Stack<IEnumerator> Stack { get; } = new();

    internal object? Waiting { get; set; }

    internal double WaitUntil { get; set; }

    public void Stop() => IsRunning = false;
}
