/*
 * Checks the STORY tab in its three states (story off, chapter running, story finished), together
 * with the pure helpers that build its checklist text and crop its hero picture. The helper tests
 * call StoryTerminalPanel directly with plain values. The others take a rig from AtStory, put the
 * expedition where they need it with RestoreExpedition, step frames and then read the widgets. The
 * longest test walks one chapter from following the signal to continuing, and its steps depend on
 * each other in that order.
 */
using DidovavoZE.App;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Terminal.Pages;

/// <summary>The STORY tab over a real state: the three story states, the checklist and the claim and continue flow.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class StoryPageTests
{
    /// <summary>
    /// The target stays at two caches and the count is not capped, so three caches read 3/2. The
    /// second row passes a book and a base as done yet gains no fourth line, because chapter 1 has
    /// no task of its own; chapter 2 adds the book and chapter 3 the base.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, false, false, false, "○ Different caches 1/2\n○ Survive contact (victory or retreat)\n○ Craft a Field Medkit or ready rounds")]
    [InlineData(1, 2, true, false, true, true, "✓ Different caches 2/2\n✓ Survive contact (victory or retreat)\n○ Craft a Field Medkit or ready rounds")]
    [InlineData(2, 0, false, true, true, false, "○ Different caches 0/2\n○ Survive contact (victory or retreat)\n✓ Craft a Field Medkit or ready rounds\n✓ Discover a book")]
    [InlineData(3, 3, true, true, false, true, "✓ Different caches 3/2\n✓ Survive contact (victory or retreat)\n✓ Craft a Field Medkit or ready rounds\n✓ Establish your base")]
    public void The_checklist_ticks_what_is_done_and_adds_each_chapters_own_task(int chapter, int caches, bool contact, bool crafted, bool book, bool hasBase, string lines) =>
        Assert.Equal("ANY ORDER · WHILE STORY IS ACTIVE\n" + lines, StoryTerminalPanel.Checklist(chapter, caches, contact, crafted, book, hasBase));

    [Fact]
    public void With_the_story_off_the_tab_offers_open_survival_and_the_signal()
    {
        // No toggle is pressed here, so this also fixes that the rig's state starts with the story
        // off.
        using var rig = AtStory();

        rig.Expect("ChapterTitle", StoryTerminalPanel.OffTitle)
            .Expect("StoryText", StoryTerminalPanel.OffNarrative)
            .Expect("ExpeditionChecklist", StoryTerminalPanel.OpenWorldChecklist)
            .Expect("ExpeditionReward", rig.State.SurvivorUpgradeSummary);
        Assert.Equal("FOLLOW THE SIGNAL", rig.Caption("ToggleCampaign"));
        Assert.False(rig.IsActive("ExpeditionProgress"));
        Assert.False(rig.IsActive("ClaimExpedition"));
        Assert.False(rig.IsActive("NextExpedition"));
    }

    [Fact]
    public void A_chapter_is_followed_claimed_and_continued_each_step_sounding_the_story_cue_and_saving()
    {
        using var rig = AtStory();
        rig.Cues.Take();
        rig.Press("ToggleCampaign");
        Assert.True(rig.State.IsCampaignEnabled);
        Assert.Equal([AudioCue.CampaignUpdate], rig.Cues.Take());
        // The snapshot sets the progress directly instead of playing to it. One collected cache
        // gives 1/2 and leaves the chapter unfinished, so the claim button must be shown but
        // unavailable.
        rig.State.RestoreExpedition(new ExpeditionSnapshot { Number = 1, CollectedCacheIds = ["expedition-1-a"] });
        rig.Step(5);

        rig.Expect("ChapterTitle", rig.State.CampaignChapterTitle)
            .Expect("StoryText", rig.State.CampaignStoryText)
            .Expect("ExpeditionReward", "CHAPTER REWARD\n" + rig.State.ExpeditionRewardSummary);
        Assert.Contains("○ Different caches 1/2", rig.Text("ExpeditionChecklist"), StringComparison.Ordinal);
        Assert.Equal("COMPLETE THE CHECKLIST", rig.Caption("ClaimExpedition"));
        Assert.False(rig.IsAvailable("ClaimExpedition"));
        // The unavailable button carries the current objective as its reason, so the player learns
        // what is still missing.
        Assert.Equal(rig.State.ExpeditionObjective, rig.Find<UiButtonAvailability>("ClaimExpedition").Reason);
        Assert.Equal("PAUSE STORY / OPEN SURVIVAL", rig.Caption("ToggleCampaign"));
        // The fill is sized by width: 940 units is the full bar, so half the progress would give
        // 470.
        Assert.Equal(940f * rig.State.ExpeditionProgress01, rig.Find<RectTransform>("ExpeditionProgress/Fill").SizeDelta.X, 0.01f);

        // Two caches, a resolved encounter and a crafted item are the three tasks of chapter 1,
        // which is just enough to open the claim.
        rig.State.RestoreExpedition(new ExpeditionSnapshot
        {
            Number = 1, CollectedCacheIds = ["expedition-1-a", "expedition-1-b"], EncounterResolved = true, SurvivalItemCrafted = true,
        });
        rig.Step(5);
        Assert.Equal("CLAIM CHAPTER REWARD", rig.Caption("ClaimExpedition"));
        // The flush count is taken after the restore and its frames, and the cues are emptied, so
        // what follows is measured from the claim press.
        int saves = rig.Flushes;
        rig.Cues.Take();
        rig.Press("ClaimExpedition");
        Assert.Equal([AudioCue.CampaignUpdate], rig.Cues.Take());
        Assert.True(rig.Flushes > saves);
        Assert.True(rig.IsActive("NextExpedition"));
        Assert.False(rig.IsActive("ClaimExpedition"));

        rig.Press("NextExpedition");
        Assert.Equal([AudioCue.CampaignUpdate], rig.Cues.Take());
        // Continuing raises the expedition number from 1 to 2, brings the claim button back for
        // the new chapter and ends the checklist with chapter 2's own unticked task.
        Assert.Equal(2, rig.State.CaptureExpedition().Number);
        Assert.True(rig.IsActive("ClaimExpedition"));
        Assert.EndsWith("○ Discover a book", rig.Text("ExpeditionChecklist"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_finished_story_keeps_the_light_on_without_bar_claim_or_continue()
    {
        using var rig = AtStory();
        rig.Press("ToggleCampaign");
        // The story counts as completed with chapter 3 both current and claimed. It stays switched
        // on, which is why the toggle below still offers to pause it.
        rig.State.RestoreExpedition(new ExpeditionSnapshot { Number = 3, ClaimedNumber = 3 });
        rig.Step(5);

        Assert.True(rig.State.CampaignCompleted);
        rig.Expect("ChapterTitle", StoryTerminalPanel.DoneTitle)
            .Expect("StoryText", rig.State.ExpeditionObjective)
            .Expect("ExpeditionChecklist", StoryTerminalPanel.OpenWorldChecklist)
            .Expect("ExpeditionReward", rig.State.SurvivorUpgradeSummary);
        Assert.False(rig.IsActive("ExpeditionProgress"));
        Assert.False(rig.IsActive("ClaimExpedition"));
        Assert.False(rig.IsActive("NextExpedition"));
        Assert.Equal("PAUSE STORY / OPEN SURVIVAL", rig.Caption("ToggleCampaign"));
    }

    /// <summary>
    /// The visible height is the aspect divided by 4.043103, and the rest is split evenly above and
    /// below. For an aspect of 2 the height is 2 / 4.043103 = 0.49467, and y is (1 - 0.49467) / 2 =
    /// 0.25267.
    /// </summary>
    [Theory]
    [InlineData(4.043103f, 0f, 1f)]
    [InlineData(2f, 0.2526651f, 0.4946698f)]
    public void The_hero_art_keeps_its_full_width_and_the_middle_band_of_its_height(float aspect, float y, float height)
    {
        var uv = StoryTerminalPanel.HeroUv(aspect);

        Assert.Equal((0f, 1f), (uv.X, uv.Width));
        Assert.Equal(y, uv.Y, 4);
        Assert.Equal(height, uv.Height, 4);
    }

    /// <summary>
    /// The caller disposes the rig. One frame runs first so that the tab has been updated before
    /// anything is read.
    /// </summary>
    private static TerminalRig AtStory()
    {
        var rig = TerminalRig.AtTerminal(TacticalTab.Story);
        rig.Step();
        return rig;
    }
}
