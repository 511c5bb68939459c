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

    /// <summary>The current game state; null before creation and in a bootstrap that removed itself.</summary>
    public AppState? State { get; private set; }

    /// <summary>Starts the game over: device location off, the save gone, a fresh state in Safety mode. Nothing is
    /// saved until the next save.</summary>
    public void ResetLocalPrototype()
    {
        State?.DeviceLocationProvider.Stop();
        LocalSaveStore.Clear();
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
        State = CreateState();

        // The game's own sounds stand under the clip paths before the one cue player loads its first clips.
        ProjectSounds.Register(AudioSystem.Of(Runtime).Clips);
        AudioCuePlayer.Ensure(Runtime);
        if (SceneObject.GetComponent<LocalSimulationDriver>() is null)
        {
            SceneObject.AddComponent<LocalSimulationDriver>();
        }

        if (!LocalSaveStore.TryLoad(State))
        {
            State.EnterSafety();
        }
        else if (State.HasAcceptedSafety)
        {
            if (LocationPlatform is { IsMobilePlatform: true })
            {
                State.SetDeviceLocationTestMode(true);
            }

            // A game that goes on starts at the field terminal, as a newly accepted one does.
            State.OpenTacticalMap();
        }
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

    private AppState CreateState()
    {
        var state = new AppState(
            Seed,
            new GeoCoordinate(OriginLatitude, OriginLongitude),
            requireDeviceMotionVerification: null,
            physicalDeviceRuntimeOverride: PhysicalDeviceRuntimeOverride,
            locationPlatform: LocationPlatform);
        var log = Runtime.Log;
        state.WarningSink = message => log.Warning(EngineLog.Prefix + message);
        return state;
    }
}
