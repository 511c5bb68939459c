using DidovavoZE.Engine.Scene;
using DidovavoZE.Persistence;

namespace DidovavoZE.App;

/// <summary>
/// The game's main loop, beside the bootstrap: once per frame it ticks location, then (after the safety notice is
/// accepted) the swarms and the world, and autosaves every 20 s of unscaled time. It saves when the app is paused,
/// loses focus or quits, whatever the mode, and resumes device location only once the app is both unpaused and focused.
/// The state is read from the bootstrap every time, since a reset replaces it.
/// </summary>
public sealed class LocalSimulationDriver : Component
{
    public const float AutosaveIntervalSeconds = 20f;

    /// <summary>How close swarms may pursue while the field-action safety gate refuses field actions.</summary>
    public const float UnsafePursuitDistanceMeters = 20f;

    private GameBootstrap? bootstrap;

    private float autosaveTimer;

    /// <summary>Saves the state, and beside it where the walker stands; a failure is only logged, and the next save
    /// tries again.</summary>
    public static void SaveState(AppState state, string reason)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (LocalSaveStore.Preferences is { } preferences)
        {
            WalkerPosition.Remember(preferences, state);
        }

        if (!LocalSaveStore.TrySave(state))
        {
            state.WarningSink(reason + " failed: " + LocalSaveStore.LastSaveFailure);
        }
    }

    protected override void OnCreated() => bootstrap = SceneObject.GetComponent<GameBootstrap>();

    protected override void OnUpdate()
    {
        if (bootstrap?.State is not { } state)
        {
            return;
        }

        float unscaled = Runtime.Clock.UnscaledDeltaTime;
        float scaled = Runtime.Clock.DeltaTime;
        state.TickLocation(unscaled, tickSimulatedLocation: state.Mode != AppMode.Patrol);
        if (!state.HasAcceptedSafety)
        {
            return;
        }

        float minimumPursuit = state.RecheckFieldActionSafety().CanContinue ? 0f : UnsafePursuitDistanceMeters;
        state.SwarmSimulation.Tick(scaled, state.GameplayPosition, state.GetAttentionMultiplier(),
            state.ActiveEncounter?.SourceSwarmId, minimumPursuit);
        state.TickWorld(scaled);
        autosaveTimer += unscaled;
        if (autosaveTimer >= AutosaveIntervalSeconds)
        {
            autosaveTimer = 0f;
            SaveState(state, "autosave");
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (bootstrap?.State is not { } state)
        {
            return;
        }

        if (paused)
        {
            SaveState(state, "pause");
            state.DeviceLocationProvider.Suspend();
        }
        else if (Runtime.HasFocus)
        {
            // A window restored while another has the focus stays in the background until it gets it back.
            state.DeviceLocationProvider.Resume();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (bootstrap?.State is not { } state)
        {
            return;
        }

        if (focused)
        {
            if (!Runtime.IsPaused)
            {
                state.DeviceLocationProvider.Resume();
            }
        }
        else
        {
            SaveState(state, "focus loss");
            state.DeviceLocationProvider.Suspend();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (bootstrap?.State is { } state)
        {
            SaveState(state, "quit");
        }
    }
}
