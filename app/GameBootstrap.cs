using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Interaction.HandTracking;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.App;

/// <summary>
/// The one owner of the game state in the process. When created it makes the <see cref="AppState"/>, loads the local
/// save into it, decides the first mode (a saved game with the notice accepted opens on the field terminal) and
/// brings the one sound-cue player; on its first frame it brings the region-download driver and the two screens when
/// the scene lacks them. Every screen reads the state through <see cref="State"/> whenever it needs it, since a reset
/// replaces it. The save lives in the runtime's preferences, and the state's and the save store's warnings go to the
/// engine's log. A second bootstrap (from a later scene) removes itself and leaves the first in charge.
/// </summary>
public sealed class GameBootstrap : Component
{
    public const int DefaultSeed = 90210;
    public const double DefaultOriginLatitude = 42.6977;
    public const double DefaultOriginLongitude = 23.3219;
    public const int TargetFrameRate = 60;

    /// <summary>The world seed; set before the component is added.</summary>
    public int Seed { get; init; } = DefaultSeed;

    public double OriginLatitude { get; init; } = DefaultOriginLatitude;

    public double OriginLongitude { get; init; } = DefaultOriginLongitude;

    /// <summary>The platform behind device location; null means a host without any.</summary>
    public IDeviceLocationPlatform? LocationPlatform { get; init; }

    /// <summary>Forces the physical-device answer of device location (device emulation); null asks the platform.</summary>
    public bool? PhysicalDeviceRuntimeOverride { get; init; }

    /// <summary>A game already made and loaded for this start (see <see cref="PrepareStart"/>); adopted when it was
    /// loaded from the runtime's preferences, otherwise the bootstrap makes and loads its own.</summary>
    public PreparedGame? Prepared { get; init; }

    /// <summary>The current game state; null before creation and in a bootstrap that removed itself.</summary>
    public AppState? State { get; private set; }

    /// <summary>
    /// Why the game starts anew although a save was there: it could not be loaded, and a copy of it was kept (see
    /// <see cref="FreshStartNotice"/>); "" otherwise, and again after a reset. The safety notice shows it.
    /// </summary>
    public string LoadNotice { get; private set; } = "";

    /// <summary>The sentence for a save that could not be loaded and is kept under <paramref name="keptCopy"/>.</summary>
    public static string FreshStartNotice(string keptCopy) =>
        "Your saved game could not be loaded, so a new survivor starts. The old save is kept, untouched, under the name\n" + keptCopy;

    /// <summary>
    /// Makes and loads the game kept in <paramref name="store"/> exactly as a bootstrap of <paramref name="settings"/>
    /// does when it is created, and starts the save warm-up, so that a host can do it on a worker while something else
    /// takes its time (a window opening); nothing else may use the store or the save store meanwhile. The load's
    /// warnings wait in the result for the bootstrap that adopts it.
    /// </summary>
    public static PreparedGame PrepareStart(IPreferenceStore store, GameStartSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        settings ??= new GameStartSettings();
        var warnings = new List<string>();
        void Warn(string message)
        {
            lock (warnings)
            {
                warnings.Add(EngineLog.Prefix + message);
            }
        }

        LocalSaveStore.Preferences = store;
        LocalSaveStore.WarningSink = Warn;
        var origin = new GeoCoordinate(DefaultOriginLatitude, DefaultOriginLongitude);
        var state = NewState(DefaultSeed, origin, settings.PhysicalDeviceRuntimeOverride, settings.LocationPlatform, Warn);
        string notice = Load(state, settings.LocationPlatform, store);
        StartSaveWarmUp(store);
        return new PreparedGame(store, state, warnings, notice);
    }

    /// <summary>
    /// Starts the save warm-up for the game kept in <paramref name="store"/> ahead of the bootstrap, for a host that
    /// has time to spare before it builds the scene (a window opening); call it while nothing else uses the store. The
    /// bootstrap of the default world then finds it running, and its own load runs on compiled code.
    /// </summary>
    public static Task StartSaveWarmUp(IPreferenceStore store) => LocalSaveStore.StartWarmUp(store, NewDefaultWorld);

    /// <summary>Compiles the code of a first load on a worker, with a new game of the default world, while the host
    /// opens the preference file; see <see cref="LocalSaveStore.StartCodeWarmUp"/>.</summary>
    public static Task StartCodeWarmUp() => LocalSaveStore.StartCodeWarmUp(NewDefaultWorld);

    private static AppState NewDefaultWorld() =>
        new(DefaultSeed, new GeoCoordinate(DefaultOriginLatitude, DefaultOriginLongitude), requireDeviceMotionVerification: false);

    /// <summary>Starts the game over: device location off, the save gone, a fresh state in Safety mode. Nothing is
    /// saved until the next save.</summary>
    public void ResetLocalPrototype()
    {
        State?.DeviceLocationProvider.Stop();

        // The new game starts as a first one does, at the world origin; the clear's flush takes the forgetting along.
        WalkerPosition.Forget(Runtime.Preferences);
        LocalSaveStore.Clear();
        LoadNotice = "";
        State = CreateState();
        State.EnterSafety();
    }

    protected override void OnCreated()
    {
        if (Runtime.Scene.FindComponents<GameBootstrap>(includeInactive: true).Count > 1)
        {
            Runtime.Scene.Destroy(SceneObject);
            return;
        }

        Runtime.Clock.TargetFrameRate = TargetFrameRate;
        SceneObject.KeepAcrossSceneChanges = true;
        var log = Runtime.Log;
        LocalSaveStore.Preferences = Runtime.Preferences;
        FieldControlPreferences.Preferences = Runtime.Preferences;
        HandTrackingPrivacyPreferences.Preferences = Runtime.Preferences;
        AssetLibrary assets = Runtime.Assets;
        UiInventoryArt.AtlasLoader = path => assets.Load<Texture2D>(path);
        LocalSaveStore.WarningSink = message => log.Warning(EngineLog.Prefix + message);

        // The game's own sounds stand under the clip paths before the one cue player loads its first clips.
        ProjectSounds.Register(AudioSystem.Of(Runtime).Clips);
        AudioCuePlayer.Ensure(Runtime);
        if (SceneObject.GetComponent<LocalSimulationDriver>() is null)
        {
            SceneObject.AddComponent<LocalSimulationDriver>();
        }

        if (Prepared is { } prepared && ReferenceEquals(prepared.Store, Runtime.Preferences)
            && Seed == DefaultSeed && OriginLatitude == DefaultOriginLatitude && OriginLongitude == DefaultOriginLongitude)
        {
            State = prepared.State;
            LoadNotice = prepared.LoadNotice;
            State.WarningSink = message => log.Warning(EngineLog.Prefix + message);
            foreach (var warning in prepared.Warnings)
            {
                log.Warning(warning);
            }

            return;
        }

        State = CreateState();
        LoadNotice = Load(State, LocationPlatform, Runtime.Preferences);

        // While the first screen shows, a worker runs the save path on a copy of the game, so the first saves on the
        // frame thread do not pay for compiling it (a host may have started it already, see StartSaveWarmUp).
        var origin = new GeoCoordinate(OriginLatitude, OriginLongitude);
        LocalSaveStore.StartWarmUp(Runtime.Preferences, () => new AppState(Seed, origin, requireDeviceMotionVerification: false));
    }

    protected override void OnStarted()
    {
        if (State is null)
        {
            return;
        }

        if (SceneObject.GetComponent<RegionDownloadDriver>() is null)
        {
            SceneObject.AddComponent<RegionDownloadDriver>();
        }

        if (Runtime.Scene.FindComponent<PlayableMapController>(includeInactive: true) is null)
        {
            SceneObject.AddComponent<PlayableMapController>();
        }

        if (Runtime.Scene.FindComponent<PlayableEncounterController>(includeInactive: true) is null)
        {
            SceneObject.AddComponent<PlayableEncounterController>();
        }
    }

    // The first mode: Safety without a save; with a save whose notice was accepted, the field terminal (and device
    // location on a phone). A game that goes on has its walker where it was left, already while the save is applied,
    // as the save was made there; a new game starts at the origin. Answers the load notice: a save that was there and
    // could not be loaded says so.
    private static string Load(AppState state, IDeviceLocationPlatform? platform, IPreferenceStore store)
    {
        GeoCoordinate origin = state.LocationProvider.CurrentPosition;
        bool placed = WalkerPosition.TryRecall(store, out GeoCoordinate left) && state.LocationProvider.TryPlace(left);
        if (!LocalSaveStore.TryLoad(state))
        {
            if (placed)
            {
                state.LocationProvider.TryPlace(origin);
            }

            state.EnterSafety();
            return LocalSaveStore.LastLoadKeptCopy.Length > 0 ? FreshStartNotice(LocalSaveStore.LastLoadKeptCopy) : "";
        }

        if (state.HasAcceptedSafety)
        {
            if (platform is { IsMobilePlatform: true })
            {
                state.SetDeviceLocationTestMode(true);
            }

            // A game that goes on starts at the field terminal, as a newly accepted one does.
            state.OpenTacticalMap();
        }

        return "";
    }

    private static AppState NewState(int seed, GeoCoordinate origin, bool? physicalDevice, IDeviceLocationPlatform? platform, Action<string> warn)
    {
        var state = new AppState(
            seed,
            origin,
            requireDeviceMotionVerification: null,
            physicalDeviceRuntimeOverride: physicalDevice,
            locationPlatform: platform);
        state.WarningSink = message => warn(message);
        return state;
    }

    private AppState CreateState()
    {
        var log = Runtime.Log;
        return NewState(Seed, new GeoCoordinate(OriginLatitude, OriginLongitude), PhysicalDeviceRuntimeOverride, LocationPlatform,
            message => log.Warning(EngineLog.Prefix + message));
    }
}
