/*
 * Runs a hand landmarker behind a Java object and turns its polled JSON into results the game can
 * read. Start builds the object, SubmitFrame passes it a frame once the frame gate agrees, Tick
 * polls for the answer and frees the gate, and TryGetLatestResult hands the decoded result out
 * once. State decides which calls do anything, and LastError explains the latest failure. After a
 * fault, the held object stays until Start, Stop or Dispose releases it.
 */
using DidovavoZE.Engine.Services.Bridge;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// The phone's hand tracking: drives the Android plug-in class <see cref="NativeBridgeClassName"/>, which runs the
/// hand landmarker on frames the game hands it and answers each processed frame with one JSON text, polled once per
/// frame. Every call into the plug-in comes from the main thread; the plug-in works on threads of its own.
/// Where the plug-in is missing (a desktop, where the Java bridge refuses every class) the provider ends
/// <see cref="HandTrackingLifecycleState.Unavailable"/> with <see cref="HandTrackingErrorCode.NativeBridgeMissing"/>.
/// </summary>
public sealed class AndroidMediaPipeHandTrackingProvider : IHandTrackingProvider
{
    public const string NativeBridgeClassName = "com.quorvale.didovavoze.handtracking.MediaPipeHandBridge";

    private const string DisposedText = "The Android hand provider has been disposed.";
    private const string InitializationFailedText = "The MediaPipe native bridge could not initialize.";
    private const string UnavailablePrefix = "Android hand bridge is unavailable: ";
    private const string RgbaOnlyText = "The current Android bridge contract accepts caller-supplied RGBA32 frames only.";
    private const string RejectedFrameText = "The native bridge rejected the frame.";

    private readonly IJavaBridge java;
    /// <summary>
    /// Claimed by TryBegin in SubmitFrame and given back by Complete, either when the frame is
    /// refused or throws, or in Tick once it is answered or dropped. A path that forgets Complete
    /// would leave the frame counted as in flight.
    /// </summary>
    private readonly HandTrackingFrameGate frameGate;
    /// <summary>
    /// Set only by Start and cleared only by ShutdownBridge, so it is non-null whenever State is
    /// Running.
    /// </summary>
    private IJavaObject? bridge;
    private HandTrackingResult? latestResult;
    /// <summary>
    /// Tells a new result from one already handed out, as latestResult keeps its value after being
    /// read.
    /// </summary>
    private bool hasUnreadResult;

    public AndroidMediaPipeHandTrackingProvider(int targetFramesPerSecond, IJavaBridge java)
    {
        ArgumentNullException.ThrowIfNull(java);
        frameGate = new HandTrackingFrameGate(targetFramesPerSecond);
        this.java = java;
    }

    public string ProviderId => "android-mediapipe-hand";

    public int TargetFramesPerSecond => frameGate.TargetFramesPerSecond;

    public HandTrackingLifecycleState State { get; private set; } = HandTrackingLifecycleState.Created;

    public HandTrackingError LastError { get; private set; } = HandTrackingError.None;

    /// <summary>Whether a plug-in instance is held (for diagnostics and tests).</summary>
    public bool HasBridge => bridge is not null;

    /// <summary>
    /// Works from every state but Disposed, so it also serves as the restart after a fault. It ends
    /// in Running or Unavailable and reports failure through State and LastError instead of
    /// throwing.
    /// </summary>
    public void Start()
    {
        if (State == HandTrackingLifecycleState.Disposed)
        {
            LastError = new HandTrackingError(HandTrackingErrorCode.Disposed, DisposedText, false);
            return;
        }

        // Releases the instance of an earlier run first; otherwise the assignment below would drop
        // the only reference to it without a shutdown.
        ShutdownBridge();
        frameGate.Reset();
        LastError = HandTrackingError.None;
        State = HandTrackingLifecycleState.Initializing;
        try
        {
            bridge = java.Construct(NativeBridgeClassName);
            if (bridge.Call<bool>("initialize", MediaPipeHandResultDecoder.BridgeContractVersion))
            {
                State = HandTrackingLifecycleState.Running;
                return;
            }

            // Must be read before ShutdownBridge clears the field, or only the fallback code and
            // text would be left.
            HandTrackingError error = ReadNativeError(HandTrackingErrorCode.InitializationFailed, InitializationFailedText, false);
            ShutdownBridge();
            LastError = error;
            State = HandTrackingLifecycleState.Unavailable;
        }
        catch (Exception ex)
        {
            // Reached when construction, initialize or reading the error throws. If construction
            // failed there is no instance yet and this call returns at once.
            ShutdownBridge();
            LastError = new HandTrackingError(HandTrackingErrorCode.NativeBridgeMissing, UnavailablePrefix + ex.Message, false);
            State = HandTrackingLifecycleState.Unavailable;
        }
    }

    /// <summary>
    /// Acts only while Running and keeps the plug-in instance, so Resume can go on without building
    /// a new one. An unread result stays available.
    /// </summary>
    public void Suspend()
    {
        if (State != HandTrackingLifecycleState.Running)
        {
            return;
        }

        frameGate.Reset();
        try
        {
            bridge?.Call("suspend");
        }
        catch (Exception ex)
        {
            MarkFaulted("Failed to suspend Android hand tracking.", ex);
            return;
        }

        // Set only after the plug-in call returned; a throw has already led to Faulted.
        State = HandTrackingLifecycleState.Suspended;
    }

    public void Resume()
    {
        if (State != HandTrackingLifecycleState.Suspended)
        {
            return;
        }

        frameGate.Reset();
        try
        {
            bridge?.Call("resume");
        }
        catch (Exception ex)
        {
            MarkFaulted("Failed to resume Android hand tracking.", ex);
            return;
        }

        State = HandTrackingLifecycleState.Running;
    }

    /// <summary>
    /// Releases the plug-in and drops any unread result, but leaves LastError as it was. Start may
    /// be called again afterwards.
    /// </summary>
    public void Stop()
    {
        if (State == HandTrackingLifecycleState.Disposed)
        {
            return;
        }

        ShutdownBridge();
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

        // Has to come before the state change, because Stop returns early once State is Disposed
        // and the plug-in would never be released.
        Stop();
        State = HandTrackingLifecycleState.Disposed;
    }

    /// <summary>
    /// Checks state, frame, kind and gate in that order, so a frame that could not be used never
    /// claims the gate. Accepted means only that the plug-in took the frame; the answer arrives
    /// later through Tick.
    /// </summary>
    public HandFrameSubmissionResult SubmitFrame(HandTrackingFrame frame)
    {
        switch (State)
        {
            case HandTrackingLifecycleState.Running:
                break;
            case HandTrackingLifecycleState.Disposed:
                return new HandFrameSubmissionResult(HandFrameSubmissionStatus.Disposed, string.Empty);
            case HandTrackingLifecycleState.Unavailable:
                return new HandFrameSubmissionResult(HandFrameSubmissionStatus.Unavailable, LastError.Message);
            case HandTrackingLifecycleState.Faulted:
                return new HandFrameSubmissionResult(HandFrameSubmissionStatus.Faulted, LastError.Message);
            // Covers Created, Initializing, Suspended and Stopped.
            default:
                return new HandFrameSubmissionResult(HandFrameSubmissionStatus.ProviderNotRunning, string.Empty);
        }

        if (!frame.TryValidate(out string invalid))
        {
            // Recoverable: State stays Running, and the next good frame that is accepted clears
            // the error.
            LastError = new HandTrackingError(HandTrackingErrorCode.InvalidFrame, invalid, true);
            return new HandFrameSubmissionResult(HandFrameSubmissionStatus.InvalidFrame, invalid);
        }

        if (frame.Kind != HandTrackingFrameKind.Rgba32)
        {
            LastError = new HandTrackingError(HandTrackingErrorCode.UnsupportedFrameKind, RgbaOnlyText, true);
            return new HandFrameSubmissionResult(HandFrameSubmissionStatus.UnsupportedFrameKind, RgbaOnlyText);
        }

        HandFrameSubmissionStatus gate = frameGate.TryBegin(frame.TimestampSeconds);
        // A gate refusal is passed on as its own status and leaves LastError alone, as nothing has
        // failed.
        if (gate != HandFrameSubmissionStatus.Accepted)
        {
            return new HandFrameSubmissionResult(gate, string.Empty);
        }

        try
        {
            // Seconds become whole microseconds, so 1.5 becomes 1500000. A value too large for a
            // long throws here and is handled by the catch below as a fault.
            long microseconds = checked((long)Math.Round(frame.TimestampSeconds * 1_000_000d, MidpointRounding.ToEven));
            bool taken = bridge!.Call<bool>(
                "submitRgba8888",
                frame.RgbaBytes,
                frame.Width,
                frame.Height,
                frame.RowStrideBytes,
                (int)frame.Rotation,
                frame.IsMirrored,
                frame.SequenceId,
                microseconds);
            if (taken)
            {
                LastError = HandTrackingError.None;
                return new HandFrameSubmissionResult(HandFrameSubmissionStatus.Accepted, string.Empty);
            }

            // A refused frame is not a fault: the next one may be tried as soon as the gate allows.
            frameGate.Complete();
            // The returned status says Faulted, yet State remains Running, so callers should look
            // at State to learn whether the provider itself has stopped.
            LastError = ReadNativeError(HandTrackingErrorCode.InferenceFailed, RejectedFrameText, true);
            return new HandFrameSubmissionResult(HandFrameSubmissionStatus.Faulted, LastError.Message);
        }
        catch (Exception ex)
        {
            frameGate.Complete();
            MarkFaulted("Failed to submit an Android hand frame.", ex);
            return new HandFrameSubmissionResult(HandFrameSubmissionStatus.Faulted, LastError.Message);
        }
    }

    /// <summary>
    /// Needs calling regularly while Running, since polling here is what collects answers and frees
    /// the gate for the next frame.
    /// </summary>
    public void Tick()
    {
        if (State != HandTrackingLifecycleState.Running || bridge is null)
        {
            return;
        }

        try
        {
            string? json = bridge.Call<string>("pollResultJson");
            if (!string.IsNullOrEmpty(json))
            {
                // Comes before decoding so that the gate is freed whether or not the text can be
                // read.
                frameGate.Complete();
                if (MediaPipeHandResultDecoder.TryDecode(json, out HandTrackingResult? result, out string error))
                {
                    latestResult = result;
                    hasUnreadResult = true;
                    LastError = HandTrackingError.None;
                }
                else
                {
                    // An unreadable answer ends the run: later submissions return Faulted with
                    // this message until Start is called again.
                    LastError = new HandTrackingError(HandTrackingErrorCode.NativeProtocolError, error, false);
                    State = HandTrackingLifecycleState.Faulted;
                }
            }
            else if (frameGate.IsInFlight && !bridge.Call<bool>("isProcessing"))
            {
                // The plug-in dropped the frame without an answer.
                frameGate.Complete();
            }
        }
        catch (Exception ex)
        {
            frameGate.Complete();
            MarkFaulted("Failed to poll Android hand tracking.", ex);
        }
    }

    /// <summary>
    /// Hands out each result once, then returns false until Tick decodes another. A newer result
    /// replaces one that was not read in time.
    /// </summary>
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

    /// <summary>
    /// Asks the plug-in for its last error, using the fallbacks where it gives no known code or a
    /// blank message. The calls may throw, so callers run it inside their own try.
    /// </summary>
    private HandTrackingError ReadNativeError(HandTrackingErrorCode fallbackCode, string fallbackMessage, bool fallbackRecoverable)
    {
        if (bridge is null)
        {
            return new HandTrackingError(fallbackCode, fallbackMessage, fallbackRecoverable);
        }

        string code = bridge.Call<string>("getLastErrorCode") ?? string.Empty;
        string message = bridge.Call<string>("getLastErrorMessage") ?? string.Empty;
        // The first match wins: a code holding both "CONTRACT" and "MODEL" becomes
        // ContractMismatch. Matching is case-sensitive.
        HandTrackingErrorCode mapped =
            code.Contains("CONTRACT", StringComparison.Ordinal) ? HandTrackingErrorCode.ContractMismatch
            : code.Contains("DEPENDENCY", StringComparison.Ordinal) ? HandTrackingErrorCode.NativeDependencyMissing
            : code.Contains("MODEL", StringComparison.Ordinal) ? HandTrackingErrorCode.ModelMissing
            : fallbackCode;
        return new HandTrackingError(mapped, string.IsNullOrWhiteSpace(message) ? fallbackMessage : message, fallbackRecoverable);
    }

    /// <summary>
    /// Keeps the plug-in instance; only the state changes, which stops Tick and SubmitFrame from
    /// using it.
    /// </summary>
    private void MarkFaulted(string message, Exception error)
    {
        LastError = new HandTrackingError(HandTrackingErrorCode.InferenceFailed, message + " " + error.Message, false);
        State = HandTrackingLifecycleState.Faulted;
    }

    private void ShutdownBridge()
    {
        if (bridge is null)
        {
            return;
        }

        IJavaObject held = bridge;
        // Cleared before the calls below, so the provider no longer refers to the instance
        // whatever they throw, and a second call does nothing.
        bridge = null;
        try
        {
            held.Call("shutdown");
        }
        catch (Exception)
        {
            // Releasing the detector is best effort; the reference goes either way.
        }

        // A separate try, so that a failing shutdown does not skip the disposal of the Java
        // reference.
        try
        {
            held.Dispose();
        }
        catch (Exception)
        {
            // Same: a failed release must not keep a dead instance around.
        }
    }
}
