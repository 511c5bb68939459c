namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// A hand-landmark detector the game drives frame by frame. The caller starts it once; every frame it calls
/// <see cref="Tick"/> and then <see cref="TryGetLatestResult"/> until it answers false; it submits frames only while
/// <see cref="State"/> is running, suspends and resumes it with the app, and disposes it at the end. No operation
/// throws for a state that does not allow it: each does nothing or answers with a status. Main thread only.
/// </summary>
public interface IHandTrackingProvider : IDisposable
{
    string ProviderId { get; }

    int TargetFramesPerSecond { get; }

    HandTrackingLifecycleState State { get; }

    HandTrackingError LastError { get; }

    void Start();

    void Suspend();

    void Resume();

    void Stop();

    HandFrameSubmissionResult SubmitFrame(HandTrackingFrame frame);

    /// <summary>Collects finished work; called once per frame.</summary>
    void Tick();

    /// <summary>The newest result not yet handed out, once; false with a null result when there is none.</summary>
    bool TryGetLatestResult(out HandTrackingResult? result);
}
