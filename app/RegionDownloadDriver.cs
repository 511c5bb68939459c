using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.World;

namespace DidovavoZE.Location;

/// <summary>
/// Keeps the offline region pack of the player's region cell in step with where the player stands. Once per frame it
/// hands the device fix to the travel state, classifies the player's spot, copies the loot-area flags into the local
/// world and decides whether to recover, activate, commit, download or fall back. Downloads, parsing and file work run
/// as step routines; reading, parsing, writing and promoting pack files happen on worker tasks whose results are used
/// only when the task ran to completion. Activating a region goes through <see cref="AppState.TryActivateTravelRegion"/>,
/// which charges the fare when one is due.
/// </summary>
public sealed partial class RegionDownloadDriver : Component
{
    public const string CacheFolderName = "OfflineArea";
    public const string FallbackResourcePath = "Maps/SofiaAreaFallback";

    /// <summary>Placed in the User-Agent until a real contact is configured; the reserved ".invalid" domain reaches
    /// no one.</summary>
    public const string DefaultContactAddress = "contact-not-configured@example.invalid";

    public const double ActivationRetrySeconds = 5;
    public const double PromotionRetrySeconds = 30;

    public const string PausedMessage =
        "Area downloads paused. Background finds remain available. Open Help / Setup, then Downloaded Area Maps to resume.";

    public const string DownloadingMessage = "Downloading your offline region. You can keep playing.";
    public const string StorageUnavailableMessage = "Offline storage unavailable. Area download will retry later.";
    public const string ProviderUnavailableMessage = "Area provider unavailable.";
    public const string DownloadFailedMessage = "Area download unavailable. Background finds remain available offline.";
    public const string IncompleteMessage = "Area data incomplete. Keeping the previous offline pack.";
    public const string PendingWriteFailedMessage = "Could not save the offline region. Existing pack retained.";
    public const string FareShortMessage = "Travel fare needs more trade credits. Each completed search earns one; walking stays free.";
    public const string NoDownloadMessage = "Area download unavailable. Offline recovery and background finds are ready; retry later.";
    public const string BusyClearMessage = "Area data is still loading or saving. Try clearing it when the operation finishes.";
    public const string BusyResumeMessage = "Area data is still loading or saving. Try resuming when the operation finishes.";

    private string privateBetaEndpoint = OverpassRequest.DefaultEndpoint;
    private GameBootstrap? bootstrap;
    private RegionRequestBudget budget = new();
    private RegionPack? cachedPack;
    private RegionPack? stagedPack;
    private RegionPack? sofiaFallback;
    private AppState? attachedState;
    private bool ready;
    private bool inFlight;
    private bool suspended;
    private string cacheFolder = "";
    private string cachePath = "";
    private string budgetPath = "";
    private string pendingPath = "";
    private double nextCommitAttempt;
    private RegionAreaRequest? request;

    /// <summary>The current UTC time in Unix seconds (milliseconds resolution).</summary>
    public static double Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000d;

    /// <summary>The version text of this build, as the User-Agent names it.</summary>
    public static string AppVersion { get; } = ReadAppVersion();

    /// <summary>The Overpass interpreter endpoint, an absolute https address; null puts back the default.</summary>
    public string? PrivateBetaEndpoint
    {
        get => privateBetaEndpoint;
        set => privateBetaEndpoint = value ?? OverpassRequest.DefaultEndpoint;
    }

    /// <summary>The maker's contact address named in the User-Agent of every download.</summary>
    public string ContactAddress { get; set; } = DefaultContactAddress;

    /// <summary>The app's persistent data folder; null takes the one the program was started with (--data-dir, else
    /// the user's data folder). Read when the component starts.</summary>
    public string? PersistentDataFolder { get; set; }

    public bool DownloadsPaused { get; private set; }

    /// <summary>Clearing is possible once loading is done and while nothing is being downloaded or saved.</summary>
    public bool CanClearDownloadedMaps => ready && !inFlight;

    /// <summary>The clock of every decision of the driver (Unix UTC seconds); tests drive their own.</summary>
    internal Func<double> UtcNow { get; set; } = () => Now;

    /// <summary>How long one download may take, headers and body together.</summary>
    internal TimeSpan RequestTimeout { get; set; } = OverpassRequest.Timeout;

    /// <summary>Downloads started since the component started, failed ones included.</summary>
    internal int StartedDownloads { get; private set; }

    /// <summary>Lets plain http reach a server on the loopback interface, for tests against a local server only.</summary>
    internal bool AllowLoopbackHttpForTests { get; set; }

    /// <summary>Deletes every downloaded area file and pauses downloads; refused while loading or saving.</summary>
    public bool TryClearDownloadedMaps(out string reason)
    {
        if (!CanClearDownloadedMaps)
        {
            reason = BusyClearMessage;
            return false;
        }

        var result = OfflineAreaPrivacyStore.TryClearDownloadedMaps(cacheFolder, out reason);
        DownloadsPaused = OfflineAreaPrivacyStore.AreDownloadsPaused(cacheFolder);
        if (DownloadsPaused)
        {
            cachedPack = null;
            stagedPack = null;

            // The fallback stays loaded: it is part of the app, not a download.
            if (bootstrap?.State is { } state)
            {
                state.RegionData.Install(null);
                state.World.LootArea = LootAreaFlags.None;
                state.RegionData.SetStatus(RegionDataStatus.Unavailable, PausedMessage);
            }
        }

        return result;
    }

    public bool TryResumeAreaDownloads(out string reason)
    {
        if (!CanClearDownloadedMaps)
        {
            reason = BusyResumeMessage;
            return false;
        }

        if (!OfflineAreaPrivacyStore.TryResumeDownloads(cacheFolder, out reason))
        {
            return false;
        }

        DownloadsPaused = false;
        return true;
    }

    protected override void OnStarted() => StartRoutine(LoadStoredPacks());

    protected override void OnUpdate()
    {
        if (!ready || suspended || bootstrap?.State is not { } state)
        {
            return;
        }

        var now = UtcNow();
        state.RegionData.NextEligibleRetryUtcSeconds = budget.NextEligibleUtc(now);
        if (!ReferenceEquals(state, attachedState))
        {
            // A reset of the game brings a new state: it gets the loaded pack at once.
            attachedState = state;
            state.RegionData.Install(cachedPack);
        }

        var device = state.DeviceLocationProvider;
        var position = device.CurrentPosition;
        var speed = device.SpeedMetersPerSecond;
        var trusted = state.HasAcceptedSafety && state.DeviceLocationTestModeEnabled
            && RegionDataState.IsFreshTrustedTravelFix(device.HasTrustedPhysicalFix, device.PermissionState, device.ServiceState,
                device.SampleUtcTimestampSeconds, now, speed);
        state.Travel.Observe(position, speed, device.SampleUtcTimestampSeconds, trusted);

        if (DownloadsPaused)
        {
            state.RegionData.SetStatus(RegionDataStatus.Unavailable, PausedMessage);
            state.World.LootArea = LootAreaFlags.None;
            return;
        }

        var fresh = trusted && speed <= RegionDataState.MaximumStationarySpeed;
        Classify(state, position, fresh);
        if (!fresh || inFlight)
        {
            return;
        }

        var activeRegion = state.Travel.ActiveRegion;
        if (stagedPack is { Complete: true } && PhysicalTravelState.RegionsMatch(stagedPack.Region, activeRegion))
        {
            if (now >= nextCommitAttempt)
            {
                StartRoutine(RecoverActivatedPack(state));
            }

            return;
        }

        // The fallback is never written to the cache folder: when its region is still the active one after a
        // restart, it is installed again as it was before, without activating the region a second time.
        if (cachedPack is null && sofiaFallback is not null && PhysicalTravelState.RegionsMatch(sofiaFallback.Region, activeRegion))
        {
            InstallAndClassify(state, sofiaFallback, position);
        }

        if (cachedPack is not null && cachedPack.Region.Contains(position))
        {
            if (!PhysicalTravelState.RegionsMatch(cachedPack.Region, activeRegion) && now >= nextCommitAttempt)
            {
                nextCommitAttempt = now + ActivationRetrySeconds;
                state.TryActivateTravelRegion(cachedPack.Region, validCachedPack: true, out _);
            }

            return;
        }

        if (RegionBounds.IsCoordinateValid(position))
        {
            DecideForDestination(state, position, now);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        suspended = paused;
        if (paused && attachedState is { } state)
        {
            state.World.LootArea = LootAreaFlags.None;
            state.RegionData.Observe(new GeoCoordinate(0, 0), freshTrustedFix: false);
        }
    }

    protected override void OnDestroyed()
    {
        request?.Dispose();
        request = null;
    }

    private static string ReadAppVersion()
    {
        var assembly = typeof(RegionDownloadDriver).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";

        // Build metadata ("+commit") says nothing to the server.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? version[..plus] : version;
    }

    private static Task<RegionPack?> ReadPackFile(string path) =>
        Task.Run(() => RegionCacheStore.TryRead(path, out var pack) ? pack : null);

    private static RegionPack? ParseFallback(string text) =>
        RegionCacheEnvelope.TryParse(text, out var envelope)
        && envelope.Version == RegionCacheEnvelope.CurrentVersion
        && envelope.Region is { } region
        && RegionPackReader.TryRead(envelope.OsmXml, region, out var pack, out _)
            ? pack
            : null;

    /// <summary>The task's result when it ran to completion; a failed, faulted or cancelled task gives none.</summary>
    private static T? Completed<T>(Task<T> task) => task.IsCompletedSuccessfully ? task.Result : default;

    private static void Classify(AppState state, GeoCoordinate position, bool fresh)
    {
        state.RegionData.Observe(position, fresh);
        state.World.LootArea = state.RegionData.Area;
    }

    private void InstallAndClassify(AppState state, RegionPack pack, GeoCoordinate position)
    {
        cachedPack = pack;
        state.RegionData.Install(pack);
        Classify(state, position, fresh: true);
    }

    private void DecideForDestination(AppState state, GeoCoordinate position, double now)
    {
        var destination = RegionBounds.For(position);
        if (!state.Travel.CanAcquire(destination, validCachedPack: false, out var fare))
        {
            return;
        }

        if (state.Player.Credits < fare)
        {
            state.RegionData.SetStatus(RegionDataStatus.OutsideCoverage, FareShortMessage);
            return;
        }

        if (stagedPack is not null && stagedPack.Region.Equals(destination))
        {
            if (now >= nextCommitAttempt)
            {
                StartRoutine(CommitStagedPack(state));
            }

            return;
        }

        if (budget.CanStart(now))
        {
            StartRoutine(Download(destination));
            return;
        }

        if (sofiaFallback is not null && sofiaFallback.Region.Contains(position) && state.Travel.ActiveRegion is null)
        {
            if (now >= nextCommitAttempt)
            {
                nextCommitAttempt = now + ActivationRetrySeconds;
                if (state.TryActivateTravelRegion(sofiaFallback.Region, validCachedPack: true, out _))
                {
                    InstallAndClassify(state, sofiaFallback, position);
                }
            }

            return;
        }

        state.RegionData.SetStatus(RegionDataStatus.Unavailable, NoDownloadMessage);
    }

    private IEnumerator LoadStoredPacks()
    {
        bootstrap = SceneObject.GetComponent<GameBootstrap>();
        var dataFolder = PersistentDataFolder ?? Runtime.DataFolder;
        cacheFolder = Path.Combine(dataFolder, CacheFolderName);
        cachePath = Path.Combine(cacheFolder, RegionCacheStore.CurrentPackFileName);
        budgetPath = Path.Combine(cacheFolder, RegionRequestBudget.RequestBudgetFileName);
        pendingPath = Path.Combine(cacheFolder, RegionCacheStore.PendingPackFileName);
        DownloadsPaused = OfflineAreaPrivacyStore.AreDownloadsPaused(cacheFolder);
        budget = RegionRequestBudget.Load(budgetPath, UtcNow());

        var current = ReadPackFile(cachePath);
        yield return new WaitForTask(current);
        if (!DownloadsPaused)
        {
            cachedPack = Completed(current);
        }

        var pending = ReadPackFile(pendingPath);
        yield return new WaitForTask(pending);
        if (!DownloadsPaused)
        {
            stagedPack = Completed(pending);
        }

        // Read even while downloads are paused: the fallback is part of the app, not a download.
        var text = Runtime.Resources.LoadText(FallbackResourcePath);
        if (text is not null)
        {
            var fallback = Task.Run(() => ParseFallback(text));
            yield return new WaitForTask(fallback);
            sofiaFallback = Completed(fallback);
        }

        ready = true;
    }

    private IEnumerator Download(RegionBounds destination)
    {
        inFlight = true;
        StartedDownloads++;
        budget.Reserve(UtcNow());
        if (!budget.TrySave(budgetPath))
        {
            FinishFailure(StorageUnavailableMessage, RegionDataStatus.Unavailable, null);
            yield break;
        }

        if (!TryResolveEndpoint(out var endpoint))
        {
            FinishFailure(ProviderUnavailableMessage, RegionDataStatus.Unavailable, null);
            yield break;
        }

        attachedState?.RegionData.SetStatus(RegionDataStatus.Downloading, DownloadingMessage);
        var uri = new Uri(endpoint.AbsoluteUri + "?data=" + OverpassRequest.EncodeQuery(RegionPackReader.BuildQuery(destination)));
        var userAgent = "DidovavoZE/" + AppVersion + " (+" + ContactAddress + ")";
        request = RegionAreaRequest.Start(uri, userAgent, RequestTimeout);
        yield return new WaitForTask(request.Transfer);

        var answer = Completed(request.Transfer);
        var body = request.Body;
        request.Dispose();
        request = null;
        if (answer is not { Succeeded: true } || body.ExceededLimit)
        {
            FinishFailure(DownloadFailedMessage, RegionDataStatus.Unavailable, answer?.RetryAfter);
            yield break;
        }

        var xml = body.ReadText();
        var parse = Task.Run(() => RegionPackReader.TryRead(xml, destination, out var read, out _) ? read : null);
        yield return new WaitForTask(parse);
        if (Completed(parse) is not { } pack)
        {
            FinishFailure(IncompleteMessage, RegionDataStatus.Incomplete, null);
            yield break;
        }

        var envelope = new RegionCacheEnvelope { Region = destination, OsmXml = xml };
        var write = Task.Run(() => RegionCacheStore.TryReplace(pendingPath, envelope));
        yield return new WaitForTask(write);
        if (!Completed(write))
        {
            FinishFailure(PendingWriteFailedMessage, RegionDataStatus.Unavailable, null);
            yield break;
        }

        stagedPack = pack;
        inFlight = false;
        if (attachedState is { } state)
        {
            yield return CommitStagedPack(state);
        }
    }

    private void FinishFailure(string message, RegionDataStatus status, string? retryAfter)
    {
        budget.MarkFailure(UtcNow(), retryAfter);

        // The failure is already reported below; a budget that cannot be written rests only until the next start.
        budget.TrySave(budgetPath);
        attachedState?.RegionData.SetStatus(status, message);
        inFlight = false;
    }

    private bool TryResolveEndpoint([NotNullWhen(true)] out Uri? endpoint)
    {
        if (OverpassRequest.TryParseEndpoint(privateBetaEndpoint, out var https) && https.Host.Length > 0)
        {
            endpoint = https;
            return true;
        }

        if (AllowLoopbackHttpForTests && Uri.TryCreate(privateBetaEndpoint, UriKind.Absolute, out var local)
            && local.Scheme == Uri.UriSchemeHttp && local.IsLoopback)
        {
            endpoint = local;
            return true;
        }

        endpoint = null;
        return false;
    }

    private IEnumerator CommitStagedPack(AppState state)
    {
        if (stagedPack is null)
        {
            yield break;
        }

        inFlight = true;
        nextCommitAttempt = UtcNow() + ActivationRetrySeconds;
        if (state.TryActivateTravelRegion(stagedPack.Region, validCachedPack: false, out var reason))
        {
            yield return RecoverActivatedPack(state);
        }
        else
        {
            state.RegionData.SetStatus(RegionDataStatus.Unavailable, reason);
            inFlight = false;
        }
    }

    private IEnumerator RecoverActivatedPack(AppState state)
    {
        if (stagedPack is null)
        {
            yield break;
        }

        cachedPack = stagedPack;
        inFlight = true;
        state.RegionData.Install(cachedPack);
        var promote = Task.Run(() => RegionCacheStore.TryPromote(pendingPath, cachePath));
        yield return new WaitForTask(promote);
        if (Completed(promote))
        {
            stagedPack = null;
        }
        else
        {
            // The pack stays staged; the recover step runs again later.
            nextCommitAttempt = UtcNow() + PromotionRetrySeconds;
        }

        inFlight = false;
    }
}
