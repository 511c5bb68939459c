using DidovavoZE.App;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.App.Search;

/// <summary>Caches, threats and kits placed by hand around the player, so each test knows exactly what lies where.</summary>
public static class SearchFixture
{
    public const string TestCacheId = LocalWorldState.DefaultWorldId + ":test-cache";

    public const string SecondCacheId = LocalWorldState.DefaultWorldId + ":test-second";

    /// <summary>Adds a cache of the template <paramref name="northMeters"/> north of the player to the player's
    /// cell.</summary>
    public static ResourceNodeState AddCache(AppState state, double northMeters, string id = TestCacheId,
        string templateId = "wood-trees")
    {
        var position = state.GameplayPosition.OffsetMeters(northMeters, 0);
        var cell = state.World.GetOrCreateCell(state.GameplayPosition, state.WorldTimeSeconds);
        var node = new ResourceNodeState
        {
            Id = id,
            TemplateId = templateId,
            CellId = cell.CellId,
            Latitude = position.Latitude,
            Longitude = position.Longitude,
            EnvironmentTag = EnvironmentTag.Trees,
            Amount = 2,
        };
        cell.Resources.Add(node);
        return node;
    }

    public static void AddHiddenThreat(AppState state, float intensity)
    {
        var cell = state.World.GetOrCreateCell(state.GameplayPosition, state.WorldTimeSeconds);
        cell.Overlays.Add(new EnvironmentOverlayState
        {
            Id = cell.CellId + ":threat",
            CellId = cell.CellId,
            AnchorId = "room",
            Kind = EnvironmentOverlayKind.HiddenThreat,
            Intensity = intensity,
            ExpiresAtSeconds = state.WorldTimeSeconds + 3600,
        });
    }

    public static void GiveBarricadeKit(AppState state) =>
        state.Player.RestoreCraftingState(state.Player.CaptureResourceSnapshot(), state.Player.BarricadeKits + 1,
            state.Player.HasWorkbench);

    /// <summary>Starts the search of the node and holds the camera on it until the focus is complete.</summary>
    public static void StartFocused(AppState state, string? nodeId)
    {
        Assert.True(state.TryStartResourceCollection(nodeId), state.LastResourceMessage);
        state.ActiveCollection!.AddFocus(60f);
    }

    /// <summary>A writer that saves the first <paramref name="working"/> times and refuses after.</summary>
    public static Func<AppState, bool> WriterThatFailsAfter(int working)
    {
        var calls = 0;
        return _ => ++calls <= working;
    }
}
