namespace DidovavoZE.Safety;

/// <summary>One verdict of the stationary-motion verifier on an Android GPS sample.</summary>
public readonly struct StationaryMotionVerificationResult
{
    private readonly string? reason;

    public StationaryMotionVerificationResult(
        StationaryMotionVerificationState state,
        bool hasUsableFix,
        float conservativeSpeedMetersPerSecond,
        double observationSeconds,
        string? reason)
    {
        State = state;
        HasUsableFix = hasUsableFix;
        ConservativeSpeedMetersPerSecond = conservativeSpeedMetersPerSecond;
        ObservationSeconds = observationSeconds;
        this.reason = reason;
    }

    public StationaryMotionVerificationState State { get; }

    /// <summary>The sample may be used as a position.</summary>
    public bool HasUsableFix { get; }

    /// <summary>Reported speed plus twice its accuracy, at most 12 m/s; NaN when there is none.</summary>
    public float ConservativeSpeedMetersPerSecond { get; }

    /// <summary>Length of the current slow observation in seconds.</summary>
    public double ObservationSeconds { get; }

    /// <summary>One player-facing sentence; never null.</summary>
    public string Reason => reason ?? "";

    /// <summary>The speed is trustworthy, whether or not it is slow.</summary>
    public bool HasUsableMotion =>
        State is StationaryMotionVerificationState.Ready or StationaryMotionVerificationState.MovingTooFast;
}
