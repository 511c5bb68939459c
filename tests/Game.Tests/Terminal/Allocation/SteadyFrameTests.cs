using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Tests.Shared;

namespace DidovavoZE.Tests.Terminal.Allocation;

/// <summary>
/// The full game as the program starts it from a crowded save (places, 64 swarms, 40 searches, the story followed):
/// once a view has shown, its frames allocate nothing, refreshes of the open terminal included, whichever tab and page
/// is open, and with the terminal closed in Patrol.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class SteadyFrameTests
{
    public static TheoryData<string> Views => [.. Openings.Keys];

    /// <summary>Each view and how it is opened from the terminal as a loaded save shows it (on MAP).</summary>
    private static readonly Dictionary<string, Action<TerminalRig>> Openings = new()
    {
        ["MAP"] = static _ => { },
        ["MAP, a restocking search selected"] = static rig =>
        {
            rig.Screen.MapPage.SelectSearchResource(CrowdedGame.SearchId(rig.State.World.GetCellId(rig.State.GameplayPosition), CrowdedGame.RestockingSearch));
            Assert.Equal("RESTOCK 10m", rig.Caption("CollectButton"));
        },
        ["PACK, CARE"] = static rig => rig.Press("Tab-PACK"),
        ["PACK, ITEMS"] = static rig => rig.Press("Tab-PACK").Press("PackTab-ITEMS"),
        ["PACK, GEAR"] = static rig => rig.Press("Tab-PACK").Press("PackTab-GEAR"),
        ["CRAFT, field recipes"] = static rig => rig.Press("Tab-CRAFT"),
        ["CRAFT, workbench recipes"] = static rig => rig.Press("Tab-CRAFT").Press("WorkbenchRecipes"),
        ["CRAFT, an experiment chosen"] = static rig => rig.Press("Tab-CRAFT").Press("CraftTab-EXPERIMENT")
            .Press("Ingredient-Wood/More-Wood").Press("Ingredient-Cloth/More-Cloth"),
        ["CRAFT, books"] = static rig => rig.Press("Tab-CRAFT").Press("CraftTab-BOOKS"),
        ["STORY"] = static rig => rig.Press("Tab-STORY"),
        ["HOME"] = static rig => rig.Press("Tab-HOME"),
        ["HELP / SETUP"] = static rig => rig.Press("DetailsButton"),
        ["terminal closed"] = static rig => rig.Press("CloseMap"),
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_steady_frame_of_the_full_game_allocates_nothing(string view)
    {
        var store = new InMemoryPreferenceStore();
        LocalSaveStore.Preferences = store;
        // Saved just now, so the start credits no time away and the searched ones still restock.
        Assert.True(LocalSaveStore.TrySave(CrowdedGame.Build(), DateTime.UtcNow), LocalSaveStore.LastSaveFailure);
        using var rig = new TerminalRig(store, step: 1f / 60f);
        rig.Step(300);
        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Assert.True(rig.State.TacticalMapOpen, "a loaded save opens on the terminal");
        Assert.Equal(CrowdedGame.SwarmCount, rig.State.SwarmSimulation.Swarms.Count);
        Openings[view](rig);
        rig.Step(60);
        long least = SteadyAllocation.LeastBytes(() => rig.Step(120));

        Assert.True(least == 0, view + ": " + least + " bytes");
    }
}
