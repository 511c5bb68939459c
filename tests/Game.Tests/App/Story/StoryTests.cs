/*
 * Checks the optional three-chapter story of an AppState: its texts, its progress, when a reward
 * can be claimed and how the next chapter starts. StoryStates puts a chapter in place by restoring
 * its saved record, so a test can begin with the tasks done and needs to supply only the step it
 * is about. A claim needs the story on, Patrol mode and the chapter's tasks, plus a book in
 * chapter two or a base in chapter three. Starting the next chapter needs the current one claimed.
 */
using DidovavoZE.App;

namespace DidovavoZE.Tests.App.Story;

public class StoryTests
{
    /// <summary>
    /// Chapter(1) has its caches and tasks done and is unclaimed, so with the story on it could be
    /// claimed. The refusals below therefore come from the switch alone.
    /// </summary>
    [Fact]
    public void With_the_story_off_every_line_reads_open_survival_and_nothing_can_be_claimed()
    {
        var (state, _) = GameStates.Patrol();
        state.RestoreExpedition(StoryStates.Chapter(1));
        state.SetCampaignEnabled(false);

        Assert.Equal("Open survival. Story progress is saved and paused.", state.LastResourceMessage);
        Assert.Equal("Open survival: scavenge, experiment, discover books and build your base.", state.ExpeditionObjective);
        Assert.Equal("OPEN SURVIVAL · STORY OPTIONAL", state.ExpeditionStatus);
        Assert.False(state.CanClaimExpedition);
        Assert.False(state.ClaimExpeditionReward());
        Assert.False(state.CanStartNextExpedition);
        Assert.False(state.TryStartNextExpedition());
        Assert.Equal(0, state.Player.CompletedExpeditions);
    }

    /// <summary>
    /// With no cache found, the three chapters share the same first objective; what chapters two
    /// and three ask for in addition is not shown yet.
    /// </summary>
    [Theory]
    [InlineData(1, "1 · A Voice in the Static", "An emergency radio breaks the silence.")]
    [InlineData(2, "2 · What We Leave Behind", "Mara's group cannot keep moving forever.")]
    [InlineData(3, "3 · A Light to Come Home To", "The promised evacuation never arrived.")]
    public void Each_chapter_has_its_title_and_story(int number, string title, string storyStart)
    {
        var (state, _) = StoryStates.InChapter(StoryStates.Chapter(number, tasksDone: false, caches: 0));

        Assert.Equal(title, state.CampaignChapterTitle);
        Assert.StartsWith(storyStart, state.CampaignStoryText, StringComparison.Ordinal);
        Assert.Equal("Scavenge 2 different caches (0/2).", state.ExpeditionObjective);
    }

    [Fact]
    public void Chapter_two_waits_for_a_book_once_its_tasks_are_done()
    {
        var (state, _) = StoryStates.InChapter(StoryStates.Chapter(2));

        Assert.False(state.CampaignExtraObjectiveSatisfied);
        Assert.False(state.CanClaimExpedition);
        Assert.False(state.ClaimExpeditionReward());
        Assert.Equal("Recover a book while searching. Libraries and education areas improve the chance.",
            state.ExpeditionObjective);
        Assert.EndsWith(" · BOOK NEEDED", state.ExpeditionStatus, StringComparison.Ordinal);
        // Four of six steps are done: two caches, the contact and the crafted item. The book is
        // the fifth, giving 5/6 below, and the claim itself is the last.
        Assert.Equal(4f / 6f, state.ExpeditionProgress01, 5);

        StoryStates.FindBook(state);

        Assert.True(state.CanClaimExpedition);
        Assert.Equal("Claim your field-medic upgrade and supply reward.", state.ExpeditionObjective);
        Assert.Equal("EXPEDITION 2  •  CACHES 2/2  •  REWARD READY · BOOK FOUND", state.ExpeditionStatus);
        Assert.Equal(5f / 6f, state.ExpeditionProgress01, 5);
    }

    /// <summary>
    /// The base takes the place that the book has in chapter two. No book is found here, and the
    /// chapter can still be claimed once the base exists.
    /// </summary>
    [Fact]
    public void Chapter_three_waits_for_an_own_base()
    {
        var (state, _) = StoryStates.InChapter(StoryStates.Chapter(3));
        Assert.Equal("Establish your own persistent base.", state.ExpeditionObjective);
        Assert.EndsWith(" · BASE NEEDED", state.ExpeditionStatus, StringComparison.Ordinal);

        StoryStates.FoundBase(state);

        Assert.True(state.CanClaimExpedition);
        Assert.EndsWith(" · BASE READY", state.ExpeditionStatus, StringComparison.Ordinal);
    }

    [Fact]
    public void Claiming_pays_the_reward_and_saves()
    {
        var (state, writer) = StoryStates.InChapter(StoryStates.Chapter(1));
        // Chapter one has no extra objective, so it counts five steps, not six: four done is 0.8,
        // and the claim brings it to 1.
        Assert.Equal(0.8f, state.ExpeditionProgress01, 5);

        Assert.True(state.ClaimExpeditionReward());

        Assert.Equal("Expedition complete. +25 XP, +8 ammo, +1 supply. Field healing: 32 HP.", state.LastResourceMessage);
        Assert.Equal(1, state.Player.CompletedExpeditions);
        Assert.Equal(25, state.Player.Experience);
        // The fresh player has 24 ammo and 2 supplies, so +8 and +1 give 32 and 3. The 32 HP in
        // the message is another figure: 30 base healing plus 2 for one completed expedition.
        Assert.Equal(32, state.Player.Ammo);
        Assert.Equal(3, state.Player.Supplies);
        Assert.Equal(1f, state.ExpeditionProgress01);
        Assert.Equal(1, writer.Saves);
        // The chapter is already claimed, so a second call is refused and cannot pay twice.
        Assert.False(state.ClaimExpeditionReward());
    }

    [Fact]
    public void Claiming_outside_patrol_does_nothing()
    {
        var (state, writer) = StoryStates.InChapter(StoryStates.Chapter(1));
        state.EnterSafety();
        // Kept after the mode change, to show that the refused claim does not overwrite the
        // message already there.
        var message = state.LastResourceMessage;

        Assert.False(state.CanClaimExpedition);
        Assert.False(state.ClaimExpeditionReward());

        Assert.Equal(message, state.LastResourceMessage);
        Assert.Equal(0, state.Player.CompletedExpeditions);
        // Attempts is checked instead of Saves, so that a save which was tried and failed would be
        // noticed too.
        Assert.Equal(0, writer.Attempts);
    }

    [Fact]
    public void The_next_chapter_starts_with_its_two_caches()
    {
        var (state, writer) = StoryStates.InChapter(StoryStates.Chapter(1));
        // Finished tasks are not enough to move on; the reward of the current chapter has to be
        // claimed first.
        Assert.False(state.CanStartNextExpedition);
        Assert.True(state.ClaimExpeditionReward());

        Assert.True(state.TryStartNextExpedition());

        Assert.Equal("New supply run. Two nearby caches are ready; there is no time limit.", state.LastResourceMessage);
        Assert.Equal(2, state.CaptureExpedition().Number);
        Assert.Contains("expedition-2:0", StoryStates.LoadedCacheIds(state));
        Assert.Contains("expedition-2:1", StoryStates.LoadedCacheIds(state));
        // The caches of the claimed chapter leave the loaded cells when those of the next one are
        // placed.
        Assert.DoesNotContain("expedition-1:0", StoryStates.LoadedCacheIds(state));
        // The one save belongs to the claim; starting the chapter adds none. The next call is
        // refused because chapter two is not claimed yet.
        Assert.Equal(1, writer.Saves);
        Assert.False(state.TryStartNextExpedition());
    }

    /// <summary>
    /// There is no fourth chapter: the third claim completes the story, and both the check and the
    /// attempt to go on are refused.
    /// </summary>
    [Fact]
    public void After_the_third_claim_the_story_is_complete()
    {
        var (state, _) = StoryStates.InChapter(StoryStates.Chapter(3));
        StoryStates.FoundBase(state);
        Assert.True(state.ClaimExpeditionReward());

        Assert.True(state.CampaignCompleted);
        Assert.False(state.CanStartNextExpedition);
        Assert.False(state.TryStartNextExpedition());
        Assert.Equal("Mara's signal is safe. Your story continues in open survival.", state.ExpeditionObjective);
        Assert.Equal("STORY COMPLETE · OPEN WORLD CONTINUES", state.ExpeditionStatus);
        Assert.False(state.CanClaimExpedition);
    }

    [Fact]
    public void Switching_the_story_on_brings_the_chapter_caches_back()
    {
        var (state, _) = GameStates.Patrol();
        state.RestoreExpedition(StoryStates.Chapter(2, tasksDone: false, caches: 0));
        // Restoring the chapter record places no caches here. Switching the story on does, so the
        // order is the reverse of StoryStates.InChapter, which switches it on first.
        Assert.DoesNotContain("expedition-2:0", StoryStates.LoadedCacheIds(state));

        state.SetCampaignEnabled(true);

        Assert.True(state.CampaignEnabled);
        Assert.Contains("expedition-2:0", StoryStates.LoadedCacheIds(state));
        Assert.Equal("Optional story resumed. Survival remains open; objectives can be completed in any order.",
            state.LastResourceMessage);
    }

    /// <summary>
    /// In the second row seven expeditions at +2 would give 14, but the bonus stops at 10. 120 XP
    /// holds two full steps of 50, which gives +2 healing and rank 3, so a supply heals 30 + 10 + 2
    /// = 42. An infection of 25 lowers the healing cap from 100 to 95.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "+25 XP • +8 ammo • +1 supply • permanent +2 healing per supply",
        "RANK 1 • STORY MEDKIT BONUS +0 HP • SUPPLIES HEAL 30 HP\nEvery 50 XP: +1 healing (up to +3). Healing cap: 100 HP.")]
    [InlineData(7, 120, 25, "+25 XP • +8 ammo • +1 supply • field-medic upgrade already mastered",
        "RANK 3 • STORY MEDKIT BONUS +10 HP • SUPPLIES HEAL 42 HP\nEvery 50 XP: +1 healing (up to +3). Healing cap: 95 HP.")]
    public void The_reward_and_upgrade_lines_follow_the_player(int expeditions, int experience, int infection,
        string reward, string upgrade)
    {
        var (state, _) = GameStates.Patrol();
        state.Player.RestoreProgression(expeditions);
        state.Player.Restore(100, 24, 2, experience);
        state.Player.RestoreSurvivalState(0, infection);

        Assert.Equal(reward, state.ExpeditionRewardSummary);
        Assert.Equal(upgrade, state.SurvivorUpgradeSummary);
    }
}
