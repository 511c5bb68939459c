using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.World;

namespace DidovavoZE.Tests.App.Story;

/// <summary>Story chapters for tests, put in place through the saved chapter record.</summary>
public static class StoryStates
{
    /// <summary>A chapter with <paramref name="caches"/> caches found, and the contact survived and the survival item
    /// crafted when <paramref name="tasksDone"/>.</summary>
    public static ExpeditionSnapshot Chapter(int number, bool tasksDone = true, bool claimed = false, int caches = 2) => new()
    {
        Number = number,
        ClaimedNumber = claimed ? number : number - 1,
        CollectedCacheIds = [.. Enumerable.Range(0, caches).Select(index => $"expedition-{number}:{index}")],
        EncounterResolved = tasksDone,
        SurvivalItemCrafted = tasksDone,
    };

    /// <summary>A Patrol state with the story on in <paramref name="chapter"/>.</summary>
    public static (AppState State, RecordingWriter Writer) InChapter(ExpeditionSnapshot chapter)
    {
        var (state, writer) = GameStates.Patrol();
        state.SetCampaignEnabled(true);
        state.RestoreExpedition(chapter);
        return (state, writer);
    }

    public static void FindBook(AppState state) =>
        Assert.True(state.Knowledge.TryReadBook(CraftingKnowledgeState.AvailableBooks[0].Id, "library-test", out _));

    public static void FoundBase(AppState state) =>
        state.Base.Restore(new BaseSnapshot { Id = "base-test", Name = "Test Base", WorldId = state.World.WorldId, Version = 1 });

    public static IEnumerable<string> LoadedCacheIds(AppState state) =>
        state.World.LoadedCells.SelectMany(cell => cell.Resources).Select(node => node.Id);
}
