using DidovavoZE.App;
using DidovavoZE.Tests.App;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Terminal;

[Collection(SaveStoreCollection.Name)]
public sealed class FeedbackLineTests
{
    [Theory]
    [InlineData(1, 1, 0.0, "found")]
    [InlineData(1, 1, 4.99, "found")]
    [InlineData(1, 1, 5.0, "")]
    [InlineData(1, 1, -0.1, "")]
    [InlineData(1, 0, 1.0, "")]
    [InlineData(0, 0, 1.0, "")]
    public void A_message_shows_only_on_the_tab_where_it_was_first_seen_and_for_5_s(int sequence, int readTab, double age, string shown)
    {
        var feedback = new TerminalFeedback();
        feedback.Observe(sequence, "found", 100d, currentTab: 1);

        Assert.Equal(shown, feedback.Read(readTab, 100d + age));
    }

    [Fact]
    public void A_number_is_taken_once_a_new_one_replaces_it_and_a_dismissed_one_never_returns()
    {
        var feedback = new TerminalFeedback();
        feedback.Observe(3, "first", 10d, 0);
        feedback.Observe(3, "again", 11d, 2);
        Assert.Equal("first", feedback.Read(0, 12d));

        feedback.Observe(4, "second", 12d, 0);
        Assert.Equal("second", feedback.Read(0, 12d));

        feedback.Dismiss();
        feedback.Observe(4, "second", 12d, 0);
        Assert.Equal("", feedback.Read(0, 12d));

        feedback.Observe(5, null, 12d, 0);
        Assert.Equal("", feedback.Read(0, 12d));
    }

    [Fact]
    public void The_terminal_shows_a_message_on_its_own_tab_and_a_tab_change_or_closing_consumes_it()
    {
        using var rig = TerminalRig.AtTerminal(TacticalTab.Pack, step: 0.5f);
        rig.State.SetResourceMessage("Bandage applied.");
        rig.Step()
            .Expect("Outcome", "Bandage applied.")
            .Press("Tab-MAP")
            .Expect("Outcome", "")
            .Press("Tab-PACK")
            .Expect("Outcome", "");

        rig.State.SetResourceMessage("Weather shifted.");
        rig.Step().Expect("Outcome", "Weather shifted.");
        rig.State.CloseTacticalMap();
        rig.Step();
        PlayableMapController.OpenTab(rig.State, TacticalTab.Pack);
        rig.Step().Expect("Outcome", "");
    }

    [Fact]
    public void Without_a_resource_message_the_line_shows_the_encounter_outcome_for_5_s_of_world_time()
    {
        using var rig = TerminalRig.AtTerminal(step: 0.5f);
        Assert.True(rig.State.EncounterTrigger.TryFindNearbySwarm(rig.State.SwarmSimulation, rig.State.GameplayPosition, out var swarm, 100_000));
        rig.State.StartEncounter(swarm);
        rig.State.ResolveEncounter(DidovavoZE.Encounter.EncounterOutcome.Retreat);
        PlayableMapController.OpenTab(rig.State, TacticalTab.Map);
        rig.Step();

        string outcome = rig.State.LastOutcomeMessage;
        Assert.StartsWith("Retreated.", outcome, StringComparison.Ordinal);
        rig.Expect("Outcome", outcome);
        rig.Step(8).Expect("Outcome", outcome);
        rig.Step(2).Expect("Outcome", "");
    }

    [Fact]
    public void After_a_reset_the_new_game_s_messages_show_even_when_their_numbers_repeat_the_old_game_s()
    {
        using var rig = TerminalRig.AtTerminal(step: 0.5f);
        for (int i = 0; i < 3; i++)
        {
            rig.State.SetResourceMessage("Old message " + i);
        }

        rig.Step().Expect("Outcome", "Old message 2");
        int oldNumber = rig.State.FeedbackSequence;

        rig.Bootstrap.ResetLocalPrototype();
        rig.Step();
        while (rig.State.FeedbackSequence < oldNumber - 1)
        {
            rig.State.MarkFeedback();
        }

        rig.State.SetResourceMessage("New message");
        Assert.Equal(oldNumber, rig.State.FeedbackSequence);
        rig.Press("AcceptSafety").Expect("Outcome", "New message");
    }

    [Theory]
    [InlineData(1, 0.0, "Search complete.\n+1 trade credit")]
    [InlineData(2, 3.49, "Search complete.\n+2 trade credits")]
    [InlineData(2, 3.5, "Search complete.")]
    [InlineData(0, 0.0, "Search complete.")]
    public void A_search_that_earned_credits_adds_them_on_a_second_line_while_the_message_is_fresh(int gained, double age, string expected)
    {
        var (state, _) = GameStates.Patrol();
        int before = state.Player.Credits;
        state.World.LastLootReceipt = new LootReceipt(1, "loot:1", new LootOutcome());
        state.Player.GrantCredits(gained);
        state.SetResourceMessage("Search complete.");
        SearchRewardFeedback.RecordResult(state, before, committed: true);
        if (age > 0)
        {
            state.TickWorld((float)age);
        }

        Assert.Equal(expected, SearchRewardFeedback.Format(state, "Search complete."));
        Assert.Equal(gained > 0, SearchRewardFeedback.Find(state) is not null);
    }

    [Fact]
    public void Only_a_committed_search_with_loot_records_and_only_its_own_message_gets_the_line()
    {
        var (state, _) = GameStates.Patrol();
        state.Player.GrantCredits(1);
        SearchRewardFeedback.RecordResult(state, 0, committed: true);
        Assert.Null(SearchRewardFeedback.Find(state));

        state.World.LastLootReceipt = new LootReceipt(1, "loot:1", new LootOutcome());
        SearchRewardFeedback.RecordResult(state, 0, committed: false);
        SearchRewardFeedback.RecordResult(null, 0, committed: true);
        Assert.Null(SearchRewardFeedback.Find(state));

        SearchRewardFeedback.RecordResult(state, 0, committed: true);
        state.SetResourceMessage("Another action.");
        Assert.Equal("Another action.", SearchRewardFeedback.Format(state, "Another action."));
        Assert.Null(SearchRewardFeedback.Find(GameStates.Patrol().State));
    }

    [Fact]
    public void The_terminal_shows_the_reward_line_under_the_search_message()
    {
        using var rig = TerminalRig.AtTerminal(TacticalTab.Pack, step: 0.5f);
        int before = rig.State.Player.Credits;
        rig.State.World.LastLootReceipt = new LootReceipt(1, "loot:1", new LootOutcome());
        rig.State.Player.GrantCredits(1);
        rig.State.SetResourceMessage("Room searched.");
        SearchRewardFeedback.RecordResult(rig.State, before, committed: true);

        rig.Step().Expect("Outcome", "Room searched.\n+1 trade credit");
    }
}
