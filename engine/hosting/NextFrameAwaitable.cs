using System.Runtime.CompilerServices;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Engine.Hosting;

/// <summary>Awaited, resumes on the frame thread at the start of the next frame (see <see cref="EngineRuntime.NextFrame"/>).</summary>
public readonly struct NextFrameAwaitable
{
    private readonly MainThreadQueue queue;

    internal NextFrameAwaitable(MainThreadQueue queue) => this.queue = queue;

    public Awaiter GetAwaiter() => new(queue);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly MainThreadQueue queue;

        internal Awaiter(MainThreadQueue queue) => this.queue = queue;

        // Never complete on the spot: the point is to let the rest of this frame run first.
        public bool IsCompleted => false;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => queue.Post(continuation);

        public void UnsafeOnCompleted(Action continuation) => queue.Post(continuation);
    }
}
