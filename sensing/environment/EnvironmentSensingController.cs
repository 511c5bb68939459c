using System.Globalization;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.SceneUnderstanding;

/// <summary>
/// Every 3.5 s of live camera picture, classifies the picture and shows the answer as a short status; when two
/// confident answers in a row agree, hands the observation to the local world at the player's gameplay position,
/// and again with every further agreeing answer. A missing feed, picture or game state pauses sensing and starts the
/// timer over. Main thread only.
/// </summary>
public sealed class EnvironmentSensingController : Component
{
    public const float SampleIntervalSeconds = 3.5f;
    public const int RequiredStableObservations = 2;
    public const float MinimumStableConfidence = 0.58f;

    public const string WaitingLabel = "ENVIRONMENT WAITING";
    public const string FramePendingLabel = "ENVIRONMENT FRAME PENDING";

    private LiveCameraFeedController? cameraFeed;
    private GameBootstrap? bootstrap;
    private byte[]? pixels;
    private float sampleElapsed;
    private EnvironmentVisualClass pendingClass = EnvironmentVisualClass.Unknown;
    private int stableCount;

    /// <summary>The last analysis; all zero (unknown) until the first.</summary>
    public EnvironmentObservation LatestObservation { get; private set; }

    /// <summary>Status for the field view's diagnostics line, such as "STREET 60%".</summary>
    public string StatusLabel { get; private set; } = WaitingLabel;

    /// <summary>How many observations reached the local world (for diagnostics and tests).</summary>
    public int AppliedObservations { get; private set; }

    public void Initialize(LiveCameraFeedController? liveCameraFeed, GameBootstrap? gameBootstrap)
    {
        cameraFeed = liveCameraFeed;
        bootstrap = gameBootstrap;
    }

    /// <summary>The class in capitals and the confidence as whole percent, the percent sign right after the digits.</summary>
    public static string FormatStatus(EnvironmentObservation observation) =>
        string.Create(
            CultureInfo.InvariantCulture,
            $"{observation.Classification.ToString().ToUpperInvariant()} {Math.Round(observation.Confidence * 100d, MidpointRounding.AwayFromZero):0}%");

    protected override void OnUpdate()
    {
        AppState? state = bootstrap?.State;
        if (cameraFeed is null || state is null || !cameraFeed.IsDisplayingLiveFrame)
        {
            sampleElapsed = 0f;
            return;
        }

        sampleElapsed += Runtime.Clock.UnscaledDeltaTime;
        if (sampleElapsed < SampleIntervalSeconds)
        {
            return;
        }

        sampleElapsed = 0f;
        if (!cameraFeed.TryCopyLatestFrame(ref pixels, out int width, out int height))
        {
            StatusLabel = FramePendingLabel;
            return;
        }

        EnvironmentObservation observation = EnvironmentVisualAnalyzer.Analyze(pixels, width, height);
        LatestObservation = observation;
        StatusLabel = FormatStatus(observation);
        if (observation.Classification == EnvironmentVisualClass.Unknown || !(observation.Confidence >= MinimumStableConfidence))
        {
            pendingClass = EnvironmentVisualClass.Unknown;
            stableCount = 0;
            return;
        }

        if (observation.Classification != pendingClass)
        {
            pendingClass = observation.Classification;
            stableCount = 1;
            return;
        }

        stableCount++;
        if (stableCount >= RequiredStableObservations)
        {
            state.World.ApplyEnvironmentObservation(state.GameplayPosition, observation, state.WorldTimeSeconds);
            AppliedObservations++;
        }
    }
}
