using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.Tests.Sensing;

/// <summary>
/// A provider for controller tests: results queued with <see cref="Answer"/> become ready at the next tick and are
/// handed out one by one; every frame is accepted and recorded with a copy of its pixels; the state after a start
/// and the last error can be set.
/// </summary>
internal sealed class ScriptedHandProvider : IHandTrackingProvider
{
    private readonly Queue<HandTrackingResult?> queued = new();
    private readonly Queue<HandTrackingResult?> ready = new();

    public string ProviderId { get; set; } = "scripted-hand";

    public int TargetFramesPerSecond => 6;

    public HandTrackingLifecycleState State { get; set; } = HandTrackingLifecycleState.Created;

    public HandTrackingLifecycleState StateAfterStart { get; set; } = HandTrackingLifecycleState.Running;

    public HandTrackingError LastError { get; set; } = HandTrackingError.None;

    public List<string> Calls { get; } = [];

    public List<(HandTrackingFrame Frame, byte[]? Pixels)> Frames { get; } = [];

    public int ReadyCount => ready.Count;

    /// <summary>When set, a submission raises, as a broken frame source would.</summary>
    public bool ThrowOnSubmit { get; set; }

    public void Answer(HandTrackingResult? result) => queued.Enqueue(result);

    public void Start()
    {
        Calls.Add("Start");
        State = StateAfterStart;
    }

    public void Suspend()
    {
        Calls.Add("Suspend");
        State = State == HandTrackingLifecycleState.Running ? HandTrackingLifecycleState.Suspended : State;
    }

    public void Resume()
    {
        Calls.Add("Resume");
        State = State == HandTrackingLifecycleState.Suspended ? HandTrackingLifecycleState.Running : State;
    }

    public void Stop()
    {
        Calls.Add("Stop");
        State = HandTrackingLifecycleState.Stopped;
    }

    public void Dispose()
    {
        Calls.Add("Dispose");
        State = HandTrackingLifecycleState.Disposed;
    }

    public HandFrameSubmissionResult SubmitFrame(HandTrackingFrame frame)
    {
        if (ThrowOnSubmit)
        {
            throw new InvalidOperationException("The frame could not be taken.");
        }

        Frames.Add((frame, (byte[]?)frame.RgbaBytes?.Clone()));
        return new HandFrameSubmissionResult(HandFrameSubmissionStatus.Accepted, "");
    }

    public void Tick()
    {
        while (queued.Count > 0)
        {
            ready.Enqueue(queued.Dequeue());
        }
    }

    public bool TryGetLatestResult(out HandTrackingResult? result)
    {
        if (ready.Count > 0)
        {
            result = ready.Dequeue();
            return true;
        }

        result = null;
        return false;
    }
}
