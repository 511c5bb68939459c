using System.Numerics;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// A deterministic provider that needs no camera and no plug-in: every accepted simulation frame is answered at
/// once with a fixed hand in the chosen pose. It serves the desktop, where a held key pinches it, and tests.
/// Setting <see cref="PointerPosition"/> moves the hand so that the point between thumb tip and index tip (the
/// pointer the pinch detector reports) lies there; near the image's edges the hand shrinks to stay inside, which
/// leaves the pinch ratios unchanged.
/// </summary>
public sealed class SimulatedHandTrackingProvider : IHandTrackingProvider
{
    public const float HandConfidence = 0.99f;

    private const string DisposedText = "The simulated hand provider has been disposed.";
    private const string SimulationOnlyText = "The simulated provider accepts simulation frames only.";

    // The smallest the hand shrinks at an edge: its palm span stays 0.06, above the detector's least span.
    private const float MinimumScale = 0.25f;

    private static readonly NormalizedHandLandmark[] OpenHand = BuildHand(SimulatedHandPose.Open);
    private static readonly NormalizedHandLandmark[] PinchedHand = BuildHand(SimulatedHandPose.Pinched);

    private readonly HandTrackingFrameGate frameGate;
    private HandTrackingResult? latestResult;
    private bool hasUnreadResult;
    private NormalizedHandLandmark[]? placedOpen;
    private NormalizedHandLandmark[]? placedPinched;
    private Vector2 openPlacedAt;
    private Vector2 pinchedPlacedAt;

    public SimulatedHandTrackingProvider(int targetFramesPerSecond, SimulatedHandPose initialPose, Handedness handedness)
    {
        frameGate = new HandTrackingFrameGate(targetFramesPerSecond);
        Pose = initialPose;
        Handedness = handedness;
    }

    public string ProviderId => "deterministic-simulated-hand";

    public int TargetFramesPerSecond => frameGate.TargetFramesPerSecond;

    public HandTrackingLifecycleState State { get; private set; } = HandTrackingLifecycleState.Created;

    public HandTrackingError LastError { get; private set; } = HandTrackingError.None;

    /// <summary>The pose to report; may change at any time.</summary>
    public SimulatedHandPose Pose { get; set; }

    public Handedness Handedness { get; set; }

    /// <summary>Where the hand's pointer should lie in image coordinates (y downward); null keeps the fixed hand.</summary>
    public Vector2? PointerPosition { get; set; }

    public void Start()
    {
        if (State == HandTrackingLifecycleState.Disposed)
        {
            LastError = new HandTrackingError(HandTrackingErrorCode.Disposed, DisposedText, false);
            return;
        }

        frameGate.Reset();
        LastError = HandTrackingError.None;
        State = HandTrackingLifecycleState.Running;
    }

    public void Suspend()
    {
        if (State == HandTrackingLifecycleState.Running)
        {
            frameGate.Reset();
            State = HandTrackingLifecycleState.Suspended;
        }
    }

    public void Resume()
    {
        if (State == HandTrackingLifecycleState.Suspended)
        {
            frameGate.Reset();
            State = HandTrackingLifecycleState.Running;
        }
    }

    public void Stop()
    {
        if (State == HandTrackingLifecycleState.Disposed)
        {
            return;
        }

        frameGate.Reset();
        latestResult = null;
        hasUnreadResult = false;
        State = HandTrackingLifecycleState.Stopped;
    }

    public void Dispose()
    {
        if (State == HandTrackingLifecycleState.Disposed)
        {
            return;
        }

        Stop();
        State = HandTrackingLifecycleState.Disposed;
    }

    public HandFrameSubmissionResult SubmitFrame(HandTrackingFrame frame)
    {
        if (State != HandTrackingLifecycleState.Running)
        {
            return new HandFrameSubmissionResult(
                State == HandTrackingLifecycleState.Disposed ? HandFrameSubmissionStatus.Disposed : HandFrameSubmissionStatus.ProviderNotRunning,
                string.Empty);
        }

        if (!frame.TryValidate(out string invalid))
        {
            LastError = new HandTrackingError(HandTrackingErrorCode.InvalidFrame, invalid, true);
            return new HandFrameSubmissionResult(HandFrameSubmissionStatus.InvalidFrame, invalid);
        }

        if (frame.Kind != HandTrackingFrameKind.Simulation)
        {
            LastError = new HandTrackingError(HandTrackingErrorCode.UnsupportedFrameKind, SimulationOnlyText, true);
            return new HandFrameSubmissionResult(HandFrameSubmissionStatus.UnsupportedFrameKind, SimulationOnlyText);
        }

        HandFrameSubmissionStatus gate = frameGate.TryBegin(frame.TimestampSeconds);
        if (gate != HandFrameSubmissionStatus.Accepted)
        {
            frameGate.Complete();
            return new HandFrameSubmissionResult(gate, string.Empty);
        }

        latestResult = Pose == SimulatedHandPose.NoHand
            ? HandTrackingResult.NoHand(frame.SequenceId, frame.TimestampSeconds)
            : HandTrackingResult.TrackedSharing(frame.SequenceId, frame.TimestampSeconds, Handedness, HandConfidence, CurrentHand());
        hasUnreadResult = true;
        LastError = HandTrackingError.None;
        frameGate.Complete();
        return new HandFrameSubmissionResult(HandFrameSubmissionStatus.Accepted, string.Empty);
    }

    public void Tick()
    {
    }

    public bool TryGetLatestResult(out HandTrackingResult? result)
    {
        if (hasUnreadResult)
        {
            result = latestResult;
            hasUnreadResult = false;
            return true;
        }

        result = null;
        return false;
    }

    /// <summary>The hand of the pose, placed at <paramref name="pointer"/> when one is given; a new array each call.</summary>
    public static NormalizedHandLandmark[] PlaceHand(SimulatedHandPose pose, Vector2? pointer)
    {
        NormalizedHandLandmark[] hand = pose == SimulatedHandPose.Pinched ? PinchedHand : OpenHand;
        if (pointer is not { } target)
        {
            return (NormalizedHandLandmark[])hand.Clone();
        }

        Vector2 anchor = (hand[(int)HandLandmarkId.ThumbTip].ImagePosition + hand[(int)HandLandmarkId.IndexTip].ImagePosition) * 0.5f;

        // How far the hand reaches from its pointer on each side, at full size.
        Vector2 below = Vector2.Zero;
        Vector2 above = Vector2.Zero;
        foreach (NormalizedHandLandmark landmark in hand)
        {
            Vector2 d = landmark.ImagePosition - anchor;
            below = Vector2.Min(below, d);
            above = Vector2.Max(above, d);
        }

        // The pointer can go only where the smallest hand still fits.
        Vector2 p = Vector2.Clamp(
            Vector2.Clamp(target, Vector2.Zero, Vector2.One),
            -below * MinimumScale,
            Vector2.One - (above * MinimumScale));
        float scale = 1f;
        scale = MathF.Min(scale, Fit(p.X, below.X, above.X));
        scale = MathF.Min(scale, Fit(p.Y, below.Y, above.Y));
        scale = MathF.Max(scale, MinimumScale);

        var placed = new NormalizedHandLandmark[hand.Length];
        for (int i = 0; i < hand.Length; i++)
        {
            Vector2 at = Vector2.Clamp(p + ((hand[i].ImagePosition - anchor) * scale), Vector2.Zero, Vector2.One);
            placed[i] = new NormalizedHandLandmark(at.X, at.Y, hand[i].Z * scale, hand[i].Confidence);
        }

        return placed;
    }

    private static float Fit(float at, float below, float above)
    {
        float scale = float.PositiveInfinity;
        if (below < 0f)
        {
            scale = MathF.Min(scale, at / -below);
        }

        if (above > 0f)
        {
            scale = MathF.Min(scale, (1f - at) / above);
        }

        return scale;
    }

    private static NormalizedHandLandmark[] BuildHand(SimulatedHandPose pose)
    {
        bool pinched = pose == SimulatedHandPose.Pinched;
        (float X, float Y, float Z)[] points =
        [
            (0.50f, 0.84f, 0f),
            (0.43f, 0.72f, 0f),
            (0.37f, 0.62f, 0f),
            (0.32f, 0.52f, 0f),
            pinched ? (0.49f, 0.35f, -0.02f) : (0.27f, 0.42f, 0f),
            (0.43f, 0.59f, 0f),
            (0.43f, 0.45f, 0f),
            (0.44f, 0.31f, 0f),
            pinched ? (0.51f, 0.35f, -0.02f) : (0.44f, 0.18f, 0f),
            (0.51f, 0.57f, 0f),
            (0.51f, 0.40f, 0f),
            (0.51f, 0.26f, 0f),
            (0.51f, 0.12f, -0.01f),
            (0.59f, 0.58f, 0f),
            (0.60f, 0.43f, 0f),
            (0.61f, 0.31f, 0f),
            (0.62f, 0.20f, 0f),
            (0.67f, 0.62f, 0f),
            (0.69f, 0.50f, 0f),
            (0.70f, 0.40f, 0f),
            (0.71f, 0.31f, 0f),
        ];
        var hand = new NormalizedHandLandmark[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            hand[i] = new NormalizedHandLandmark(points[i].X, points[i].Y, points[i].Z, HandConfidence);
        }

        return hand;
    }

    // Each pose's placed hand is kept while the pointer stays, so opening and pinching in place builds no landmarks.
    private NormalizedHandLandmark[] CurrentHand()
    {
        bool pinched = Pose == SimulatedHandPose.Pinched;
        if (PointerPosition is not { } pointer)
        {
            return pinched ? PinchedHand : OpenHand;
        }

        if (pinched)
        {
            if (placedPinched is null || pinchedPlacedAt != pointer)
            {
                (placedPinched, pinchedPlacedAt) = (PlaceHand(SimulatedHandPose.Pinched, pointer), pointer);
            }

            return placedPinched;
        }

        if (placedOpen is null || openPlacedAt != pointer)
        {
            (placedOpen, openPlacedAt) = (PlaceHand(SimulatedHandPose.Open, pointer), pointer);
        }

        return placedOpen;
    }
}
