/*
 * Checks how awaited and posted work gets back to the thread that runs the frames. A test adds a
 * small component to the host's scene, calls Step, and compares frame counts, thread ids or
 * journal entries that the component left behind. Whichever thread calls Step is the frame thread
 * for that frame, and the runtime's SynchronizationContext is current only during the call.
 */
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Tests.Hosting;

public sealed class FrameContextTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with its own
    /// host at frame 0.
    /// </summary>
    private readonly HeadlessHost host = new();

    private long Frame => host.Runtime.Clock.FrameCount;

    [Fact]
    public async Task An_await_in_an_update_resumes_on_the_frame_thread_in_the_next_frame_after_completion()
    {
        // Keeps SetResult from running continuations inline on the pool thread that completes the
        // gate.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var probe = host.Runtime.Scene.CreateObject("Probe").AddComponent(new AwaitingProbe(gate.Task));
        host.Step();
        Assert.Equal(1, probe.StartedFrame);

        // Completed from a pool thread between frames, as a download or a file read would be.
        await Task.Run(gate.SetResult);
        // Zero means not resumed yet: completing the gate only queues the continuation until a
        // frame runs it.
        Assert.Equal(0, probe.ResumedFrame);
        host.Step();

        Assert.Equal(2, probe.ResumedFrame);
        // The test may itself have changed threads at its await, so it compares with the thread
        // that made the last Step; no await may come between the two.
        Assert.Equal(Environment.CurrentManagedThreadId, probe.ResumedThread);
        Assert.Same(host.Runtime.SynchronizationContext, probe.ResumedContext);
    }

    [Fact]
    public void Next_frame_resumes_at_the_start_of_each_following_frame()
    {
        List<string> journal = [];
        host.Runtime.Scene.CreateObject("Probe").AddComponent(new Recorder(journal, host.Runtime));
        host.Runtime.Scene.CreateObject("Waiter").AddComponent(new FrameWaiter(journal, host.Runtime));

        host.Step(3);

        // Each await lets the rest of its frame run and comes back before the next frame's updates.
        Assert.Equal(["update 1", "resumed 2", "update 2", "resumed 3", "update 3"], journal);
    }

    [Fact]
    public void The_context_is_the_frame_threads_only_while_a_frame_runs()
    {
        SynchronizationContext? before = SynchronizationContext.Current;
        SynchronizationContext? during = null;
        host.Runtime.Scene.CreateObject("Probe").AddComponent(new Hook(() => during = SynchronizationContext.Current));

        host.Step();

        Assert.Same(host.Runtime.SynchronizationContext, during);
        // Step puts the caller's own context back, so later awaits in the caller do not post to
        // this host.
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void A_fault_after_an_await_in_an_async_void_handler_is_logged_and_the_frames_go_on()
    {
        host.Runtime.Scene.CreateObject("Probe").AddComponent(new FaultingProbe());

        host.Step(3);

        // Both texts must be in one message, so the log line has to carry the exception's own
        // words too.
        Assert.Contains(host.LogSink.Lines, l => l.Message.Contains("main-thread work failed", StringComparison.Ordinal) && l.Message.Contains("after the await", StringComparison.Ordinal));
        Assert.Equal(3, Frame);
    }

    [Fact]
    public async Task Send_from_another_thread_waits_for_the_frame_that_runs_it()
    {
        host.Step();
        int ranOn = 0;
        // Send blocks its caller until the work has run, so it is called from a pool thread while
        // this one stays free to step.
        Task sending = Task.Run(() => host.Runtime.SynchronizationContext.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        // Waits until the work is really queued. Without this the task could be incomplete merely
        // because it had not begun, and the next Step could pass before the work arrived.
        SpinWait.SpinUntil(() => host.Runtime.MainThread.Count > 0, TimeSpan.FromSeconds(5));
        Assert.False(sending.IsCompleted);

        host.Step();

        // Read before the await, after which the test may continue on another thread.
        int frameThread = Environment.CurrentManagedThreadId;
        await sending.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(frameThread, ranOn);
    }

    private sealed class AwaitingProbe(Task gate) : Component
    {
        public long StartedFrame { get; private set; }

        public long ResumedFrame { get; private set; }

        public int ResumedThread { get; private set; }

        public SynchronizationContext? ResumedContext { get; private set; }

        /// <summary>
        /// OnStarted returns at the first incomplete await; the rest of Run goes on later as a
        /// continuation.
        /// </summary>
        protected internal override void OnStarted() => _ = Run();

        private async Task Run()
        {
            StartedFrame = Runtime.Clock.FrameCount;
            // The plain await captures the frame's context, which is what brings the next lines
            // back to the frame thread.
            await gate;
            ResumedFrame = Runtime.Clock.FrameCount;
            ResumedThread = Environment.CurrentManagedThreadId;
            ResumedContext = SynchronizationContext.Current;
        }
    }

    private sealed class Recorder(List<string> journal, EngineRuntime runtime) : Component
    {
        protected internal override void OnUpdate() => journal.Add("update " + runtime.Clock.FrameCount);
    }

    private sealed class FrameWaiter(List<string> journal, EngineRuntime runtime) : Component
    {
        protected internal override void OnStarted() => _ = Run();

        private async Task Run()
        {
            // Two waits begun in frame 1 resume in frames 2 and 3, which fills the three steps of
            // the test.
            for (int i = 0; i < 2; i++)
            {
                await runtime.NextFrame();
                journal.Add("resumed " + runtime.Clock.FrameCount);
            }
        }
    }

    private sealed class Hook(Action action) : Component
    {
        protected internal override void OnUpdate() => action();
    }

    private sealed class FaultingProbe : Component
    {
        protected internal override void OnStarted() => Run();

        /// <summary>
        /// Must stay async void: such a method posts its exception to the context it started under,
        /// whereas an async Task would keep it in a task nobody looks at.
        /// </summary>
        private async void Run()
        {
            await Runtime.NextFrame();
            throw new InvalidOperationException("after the await");
        }
    }
}
