using System.Text.Json;
using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.App;

namespace DidovavoZE.Tests.Persistence;

/// <summary>Installs an in-memory preference store and collects the store's warnings; puts the store back to
/// "not configured" afterwards.</summary>
public sealed class SaveStoreRig : IDisposable
{
    public static readonly DateTime Now = new(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);

    public SaveStoreRig()
    {
        LocalSaveStore.Preferences = Store;
        LocalSaveStore.WarningSink = Warnings.Add;
        LocalSaveStore.Clear();
    }

    public InMemoryPreferenceStore Store { get; } = new();

    public List<string> Warnings { get; } = [];

    /// <summary>A state in Boot whose writer is the store itself.</summary>
    public static AppState NewState()
    {
        var state = new AppState(GameStates.Seed, GameStates.Origin, requireDeviceMotionVerification: false);
        state.WarningSink = _ => { };
        state.PersistenceWriter = LocalSaveStore.TrySave;
        return state;
    }

    /// <summary>A state with the safety notice accepted and every saved record changed.</summary>
    public static AppState RichState()
    {
        var state = NewState();
        state.AcceptSafety();
        StateMutations.ChangeEverything(state);

        // The mutations deploy a workbench; a saved one must be owned.
        state.Player.RestoreCraftingState(state.Player.CaptureResourceSnapshot(), 2, hasWorkbench: true);
        return state;
    }

    /// <summary>The saved view of a state, for comparing two states.</summary>
    public static string Record(AppState state) => JsonSerializer.Serialize(LocalSaveStore.CapturePayload(state));

    public static string Envelope(LocalSaveStore.SavePayload payload, int version = LocalSaveStore.CurrentSaveVersion, long? ticks = null) =>
        JsonSerializer.Serialize(new LocalSaveStore.SaveEnvelope
        {
            Format = LocalSaveStore.EnvelopeFormat,
            SchemaVersion = version,
            SavedAtUtcTicks = ticks ?? Now.Ticks,
            Payload = payload,
        });

    public string Durable(string key) => Store.Durable.TryGetValue(key, out var value) ? value.Text : "";

    public void Dispose()
    {
        LocalSaveStore.Preferences = null;
        LocalSaveStore.WarningSink = _ => { };
        LocalSaveStore.ResetLoadObservability();
    }
}
