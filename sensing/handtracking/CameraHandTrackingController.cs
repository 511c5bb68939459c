using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Xr;
using DidovavoZE.UI;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// Runs hand tracking during field play. Its provider exists only while the player has opted in: it creates,
/// starts, suspends and disposes one as consent, its own enablement and the app's pause change. At most six times a
/// second, one frame in flight, it takes a camera frame (from the AR camera while that runs, else from the live feed;
/// on the desktop a simulation frame), shrinks it to 224 pixels on the longer side and submits it; every frame it
/// collects results, rejects stale or early ones, runs the pinch detector and publishes the flags the field view
/// reads. The field view adds it, calls <see cref="Initialize"/> once with its live feed and AR camera manager,
/// calls <see cref="SetInteractionEnabled"/> every frame and resets its fire gate whenever
/// <see cref="InteractionEpoch"/> changes. Main thread only.
/// </summary>
public sealed partial class CameraHandTrackingController : Component
{
    /// <summary>How old the last accepted result may be for the hand to count as seen.</summary>
    public const float ResultFreshnessSeconds = 0.55f;
    public const int TargetFramesPerSecond = HandTrackingProviderFactory.TargetFramesPerSecond;

    public const string ConsentOffLabel = "HAND OFF · TOUCH READY";
    public const string PausedLabel = "HAND PAUSED";
    public const string ReadyLabel = "HAND READY";
    public const string SearchingLabel = "HAND SEARCHING";
    public const string FallbackLabel = "HAND FALLBACK";
    public const string NotInitializedText = "Hand tracking is not initialized.";
    public const string NoProviderId = "none";

    // Widened once, so the comparison is the one a 32-bit constant gives.
    private const double Freshness = ResultFreshnessSeconds;
    private const double FutureToleranceSeconds = 0.05;

    private static readonly string[] FallbackLabels = new string[Enum.GetValues<HandTrackingErrorCode>().Length];

    private readonly PinchGestureDetector pinchDetector = new();
    private readonly Action consentChanged;
    private IHandTrackingProvider? provider;
    private Func<IHandTrackingProvider>? providerFactory;
    private Func<bool> consentCheck = static () => HandTrackingPrivacyPreferences.Enabled;
    private SimulatedHandInput? simulatedInput;
    private bool appPaused;
    private LiveCameraFeedController? liveCameraFeed;
    private ArCameraManager? arCameraManager;
    private double interactionEnabledAt;
    private bool interactionEnabled;
    private PinchGestureSample latestPinch;
    private InteractionSample latestInteraction;
    private bool hasUnreadInteraction;
    private double lastResultAt = double.NegativeInfinity;
    private double lastCaptureTimestamp = double.NegativeInfinity;

    public CameraHandTrackingController() => consentChanged = SynchronizeConsent;

    public string ProviderId => provider?.ProviderId ?? NoProviderId;

    public HandTrackingLifecycleState State => provider?.State ?? HandTrackingLifecycleState.Unavailable;

    public HandTrackingError LastError =>
        provider?.LastError ?? new HandTrackingError(HandTrackingErrorCode.PlatformUnsupported, NotInitializedText, true);

    /// <summary>Hand input is switched on by the field view and the player has opted in.</summary>
    public bool InteractionEnabled => interactionEnabled && consentCheck();

    /// <summary>Rises whenever the flags' meaning breaks off: an enable change, a provider disposed, a result rejected.</summary>
    public int InteractionEpoch { get; private set; }

    /// <summary>A hand was seen within the last 0.55 s while hand input is on.</summary>
    public bool HasFreshHand =>
        InteractionEnabled && latestPinch.State != PinchGestureState.NoHand && Now - lastResultAt <= Freshness;

    public bool IsOpenHand => HasFreshHand && latestPinch.State == PinchGestureState.Open;

    public bool IsPinching => HasFreshHand && latestPinch.IsPinching;

    public float PinchStrength => HasFreshHand ? latestPinch.PinchStrength : 0f;

    /// <summary>The hand's pointer in image coordinates (y downward): between thumb tip and index tip; kept when the hand goes.</summary>
    public Vector2 PointerPosition => latestInteraction.NormalizedPosition;

    /// <summary>The running provider, if any (for diagnostics and tests).</summary>
    public IHandTrackingProvider? Provider => provider;

    /// <summary>The desktop's keyboard and mouse hand, present when the platform's default provider is the simulated one.</summary>
    public SimulatedHandInput? SimulatedInput => simulatedInput;

    public string StatusLabel
    {
        get
        {
            if (!consentCheck())
            {
                return ConsentOffLabel;
            }

            if (!interactionEnabled)
            {
                return PausedLabel;
            }

            if (State == HandTrackingLifecycleState.Running)
            {
                return HasFreshHand ? ReadyLabel : SearchingLabel;
            }

            HandTrackingErrorCode code = LastError.Code;
            if (code == HandTrackingErrorCode.None)
            {
                return FallbackLabel;
            }

            int index = (int)code;
            if ((uint)index >= FallbackLabels.Length)
            {
                return FallbackLabel + " (" + code + ")";
            }

            return FallbackLabels[index] ??= FallbackLabel + " (" + code + ")";
        }
    }

    private double Now => Runtime.Clock.RealtimeSinceStartup;

    /// <summary>
    /// Binds the frame sources (either may be none) and starts tracking when the player has opted in. The provider
    /// comes from <paramref name="factory"/>, or by default from the platform: the Android plug-in on a phone, the
    /// simulated hand driven by Space, H and the mouse on the desktop.
    /// </summary>
    public void Initialize(LiveCameraFeedController? fallbackFeed, ArCameraManager? cameraManager, Func<IHandTrackingProvider>? factory = null)
    {
        DisposeProvider();
        liveCameraFeed = fallbackFeed;
        arCameraManager = cameraManager;
        consentCheck = static () => HandTrackingPrivacyPreferences.Enabled;
        if (factory is not null)
        {
            providerFactory = factory;
            simulatedInput = null;
        }
        else
        {
            var runtime = Runtime;
            providerFactory = () => HandTrackingProviderFactory.Create(runtime);
            simulatedInput = runtime.Platform.Java.IsAvailable ? null : new SimulatedHandInput();
        }

        SynchronizeConsent();
    }

    /// <summary>Switches hand input on or off; a change raises the epoch, and switching off forgets the hand.</summary>
    public void SetInteractionEnabled(bool enabled)
    {
        if (enabled == interactionEnabled)
        {
            return;
        }

        interactionEnabled = enabled;
        InteractionEpoch++;
        nextFrameAt = 0;
        double now = Now;
        interactionEnabledAt = now;
        if (!enabled)
        {
            latestPinch = pinchDetector.Reset(Math.Max(0, now));
            latestInteraction = latestPinch.Interaction;
            hasUnreadInteraction = false;
            lastResultAt = double.NegativeInfinity;
        }
    }

    /// <summary>Hands out the pinch interaction not yet taken, once; otherwise a source-less sample now.</summary>
    public bool TryConsumeInteraction(out InteractionSample interaction)
    {
        if (hasUnreadInteraction)
        {
            interaction = latestInteraction;
            hasUnreadInteraction = false;
            return true;
        }

        interaction = InteractionSample.None(Math.Max(0, Now));
        return false;
    }

    protected override void OnEnabled()
    {
        HandTrackingPrivacyPreferences.Changed += consentChanged;
        SynchronizeConsent();
    }

    protected override void OnDisabled()
    {
        HandTrackingPrivacyPreferences.Changed -= consentChanged;
        DisposeProvider();
    }

    protected override void OnDestroyed() => DisposeProvider();

    protected override void OnApplicationPause(bool paused)
    {
        appPaused = paused;
        SynchronizeConsent();
        if (paused)
        {
            provider?.Suspend();
        }
        else
        {
            provider?.Resume();
        }
    }

    protected override void OnUpdate()
    {
        SynchronizeConsent();
        if (provider is null)
        {
            return;
        }

        provider.Tick();
        if (!interactionEnabled)
        {
            while (provider.TryGetLatestResult(out _))
            {
            }

            return;
        }

        while (provider.TryGetLatestResult(out HandTrackingResult? result))
        {
            Process(result, Now);
        }

        if (simulatedInput is not null && provider is SimulatedHandTrackingProvider simulated)
        {
            simulatedInput.Apply(Runtime.Input, Runtime.Screen, simulated);
        }

        if (provider.State != HandTrackingLifecycleState.Running)
        {
            return;
        }

        SubmitNextFrame();
    }

    private void SynchronizeConsent()
    {
        if (!consentCheck() || !IsActiveAndEnabled)
        {
            DisposeProvider();
            return;
        }

        if (provider is not null || providerFactory is null || appPaused)
        {
            return;
        }

        provider = providerFactory();
        provider.Start();
        interactionEnabledAt = Now;
        lastCaptureTimestamp = double.NegativeInfinity;
        nextFrameAt = 0;
    }

    private void DisposeProvider()
    {
        bool existed = provider is not null;
        provider?.Dispose();
        provider = null;
        livePixels = null;
        sampledBytes = null;
        hasUnreadInteraction = false;
        lastResultAt = double.NegativeInfinity;
        lastCaptureTimestamp = double.NegativeInfinity;
        latestPinch = pinchDetector.Reset(Math.Max(0, Now));
        latestInteraction = latestPinch.Interaction;
        if (existed)
        {
            InteractionEpoch++;
        }
    }

    private void Process(HandTrackingResult? result, double now)
    {
        if (result is not null
            && result.TimestampSeconds >= interactionEnabledAt
            && now - result.TimestampSeconds <= Freshness
            && result.TimestampSeconds <= now + FutureToleranceSeconds
            && result.TimestampSeconds > lastCaptureTimestamp)
        {
            lastCaptureTimestamp = result.TimestampSeconds;
            latestPinch = pinchDetector.Process(result);
            latestInteraction = latestPinch.Interaction;
            hasUnreadInteraction = latestInteraction.Source == InteractionInputSource.HandPinch;
            lastResultAt = result.TimestampSeconds;
            return;
        }

        InteractionEpoch++;
        latestPinch = pinchDetector.Reset(Math.Max(0, now));
        latestInteraction = latestPinch.Interaction;
        hasUnreadInteraction = false;
        lastResultAt = double.NegativeInfinity;
    }
}
