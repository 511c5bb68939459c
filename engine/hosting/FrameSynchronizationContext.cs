using System.Runtime.ExceptionServices;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Engine.Hosting;

/// <summary>
/// The synchronisation context of the frame thread: a continuation posted to it runs on the frame
/// thread at the start of the next frame, through the main-thread queue. The frame loop installs it
/// while a frame runs, so an <c>await</c> in game code comes back to the frame thread within a frame;
/// a host whose thread does nothing but run frames may install it for good.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue queue;
    private readonly Func<bool> onFrameThread;

    internal FrameSynchronizationContext(MainThreadQueue queue, Func<bool> onFrameThread)
    {
        this.queue = queue;
        this.onFrameThread = onFrameThread;
    }

    public override void Post(SendOrPostCallback d, object? state) => queue.Post(d, state);

    /// <summary>Runs at once on the frame thread; from another thread it waits until the next frame has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (onFrameThread())
        {
            d(state);
            return;
        }

        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        queue.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    // One context per runtime: copies are the same context, so a continuation never escapes the queue.
    public override SynchronizationContext CreateCopy() => this;
}
