/*
 * Checks the central AppState: its starting values, the moves between boot, safety and patrol
 * modes, the feedback counters, and the restoring of saved data. States come from GameStates,
 * either fresh (New) or already in patrol (Patrol), and are then driven through public methods.
 * The restore tests capture a record, edit it and hand it back, which mimics loading a save. Order
 * matters there, because expedition caches appear only if the campaign was switched on before the
 * story is restored.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Persistence;

namespace DidovavoZE.Tests.App;

public class AppStateTests
{
    [Fact]
    public void A_new_state_boots_with_its_starting_feedback_and_one_chance_stream()
    {
        var (state, _) = GameStates.New();

        Assert.Equal(AppMode.Boot, state.Mode);
        Assert.Equal("No encounters yet.", state.LastOutcomeMessage);
        Assert.Equal("", state.LastResourceMessage);
        Assert.Equal(0, state.FeedbackSequence);
        // Both must hold the same object, not equal copies: a draw made by the swarms then
        // advances the stream the rest of the state uses.
        Assert.Same(state.Chance, state.SwarmSimulation.ChanceState);
        Assert.NotNull(state.SwarmSimulation.VisibilityProvider);
        Assert.Equal("local-sofia-dev", state.World.WorldId);
        Assert.Equal(180f, state.World.CellSizeMeters);
        Assert.Equal(25, state.World.MaxActiveCells);
        Assert.Equal(GameStates.Origin, state.GameplayPosition);
        Assert.Null(state.LastCraftReceipt);
        // Sorting makes the comparison independent of the order in which cells were loaded, and
        // the filter ignores other kinds of nodes.
        Assert.Equal(["recovery:0", "recovery:1"], NodeIds(state).Where(id => id.StartsWith("recovery:", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public void The_default_writer_is_the_local_save_store_and_the_motion_check_follows_the_platform()
    {
        var state = new AppState(GameStates.Seed, GameStates.Origin);
        // Delegates are equal when they point to the same method and target, so this proves which
        // function is wired in without calling it.
        Assert.Equal(LocalSaveStore.TrySave, state.PersistenceWriter);
        Assert.False(state.RequiresDeviceMotionVerification);

        var phone = new AppState(GameStates.Seed, GameStates.Origin,
            locationPlatform: new Engine.Services.Location.ScriptedDeviceLocationPlatform());
        // Supplying a location platform is enough to require the check, but an explicit false as
        // the third argument, tried next, overrides that.
        Assert.True(phone.RequiresDeviceMotionVerification);
        Assert.False(new AppState(GameStates.Seed, GameStates.Origin, false,
            locationPlatform: new Engine.Services.Location.ScriptedDeviceLocationPlatform()).RequiresDeviceMotionVerification);
    }

    /// <summary>
    /// The current notice is version 6. An acceptance of 5 is remembered as 5 but no longer counts,
    /// so the player returns to Safety. A version of 9 is lowered to 6 and counts, while 0 and -4
    /// are raised to 1 and do not. Without acceptance the version is stored as 0, whatever was
    /// saved.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 5, false, AppMode.Safety)]
    [InlineData(true, 6, 6, true, AppMode.Patrol)]
    [InlineData(true, 9, 6, true, AppMode.Patrol)]
    [InlineData(true, 0, 1, false, AppMode.Safety)]
    [InlineData(true, -4, 1, false, AppMode.Safety)]
    [InlineData(false, 6, 0, false, AppMode.Safety)]
    public void A_restored_acceptance_counts_only_for_the_current_notice(
        bool accepted, int version, int expectedVersion, bool expectedAccepted, AppMode expectedMode)
    {
        var (state, _) = GameStates.New();
        state.RestoreSafetyAcceptance(accepted, version);

        Assert.Equal(expectedVersion, state.AcceptedSafetyNoticeVersion);
        Assert.Equal(expectedAccepted, state.HasAcceptedSafety);
        Assert.Equal(expectedMode, state.Mode);
    }

    [Fact]
    public void Accepting_the_notice_enters_patrol_and_the_short_restore_uses_the_current_notice()
    {
        var (state, _) = GameStates.New();
        state.AcceptSafety();
        Assert.Equal((6, true, AppMode.Patrol), (state.AcceptedSafetyNoticeVersion, state.HasAcceptedSafety, state.Mode));

        // The short form takes no version: true stands for the current notice, 6, and false erases
        // the earlier acceptance and leaves patrol.
        state.RestoreSafetyAccepted(false);
        Assert.Equal((0, false, AppMode.Safety), (state.AcceptedSafetyNoticeVersion, state.HasAcceptedSafety, state.Mode));
        state.RestoreSafetyAccepted(true);
        Assert.Equal((6, true, AppMode.Patrol), (state.AcceptedSafetyNoticeVersion, state.HasAcceptedSafety, state.Mode));
    }

    [Fact]
    public void The_tactical_map_opens_only_in_patrol_and_every_mode_change_closes_it()
    {
        var (state, _) = GameStates.New();
        // The state is still in Boot here, so both ways of opening the map must be ignored.
        state.OpenTacticalMap();
        Assert.False(state.TacticalMapOpen);
        state.ToggleTacticalMap();
        Assert.False(state.TacticalMapOpen);

        state.EnterPatrol();
        state.SetPatrolInput(new Vector2(0.3f, 0.4f));
        state.ToggleTacticalMap();
        Assert.True(state.TacticalMapOpen);
        // Opening the map drops the movement input, otherwise the player would keep walking
        // underneath it.
        Assert.Equal(Vector2.Zero, state.PatrolInput);
        state.ToggleTacticalMap();
        Assert.False(state.TacticalMapOpen);

        state.OpenTacticalMap();
        // Input is set while the map is open, so the zero checked below must come from the change
        // of mode and not from the earlier opening.
        state.SetPatrolInput(Vector2.One);
        state.EnterSafety();
        Assert.False(state.TacticalMapOpen);
        Assert.Equal(Vector2.Zero, state.PatrolInput);

        state.EnterMap();
        // EnterMap has no mode of its own: it leads to Patrol and leaves the tactical map closed.
        Assert.Equal(AppMode.Patrol, state.Mode);
        state.OpenTacticalMap();
        state.CloseTacticalMap();
        Assert.False(state.TacticalMapOpen);
    }

    /// <summary>
    /// The vector (3, 4) has length 5 and is divided by it, giving (0.6, 0.8). Lengths up to one,
    /// such as 0.5 for (0.3, 0.4), pass unchanged, so a gentle push stays gentle.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0.3f, 0.4f, 0.3f, 0.4f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -2f, 0f, -1f)]
    public void Patrol_input_longer_than_one_is_shortened_to_one(float x, float y, float expectedX, float expectedY)
    {
        var (state, _) = GameStates.Patrol();
        state.SetPatrolInput(new Vector2(x, y));

        Assert.Equal(expectedX, state.PatrolInput.X, 5);
        Assert.Equal(expectedY, state.PatrolInput.Y, 5);
    }

    [Fact]
    public void Each_feedback_raises_the_number_wrapping_to_one_and_a_message_clears_the_outcome()
    {
        var (state, _) = GameStates.Patrol();
        state.RestoreWorldTime(42);

        state.SetResourceMessage("Crafted.");
        // The time is taken from the world clock, set to 42 above, and the starting outcome
        // sentence has been emptied by the message.
        Assert.Equal((1, "Crafted.", "", 42d), (state.FeedbackSequence, state.LastResourceMessage, state.LastOutcomeMessage,
            state.FeedbackTimeSeconds));

        state.SetResourceMessage(null);
        // A null message is stored as an empty string, yet still counts as feedback and raises the
        // number.
        Assert.Equal((2, ""), (state.FeedbackSequence, state.LastResourceMessage));

        state.RestoreWorldTime(50);
        state.SetResourceMessage("Kept.");
        state.MarkFeedback();
        // Two calls raised the number from 2 to 4. MarkFeedback adds one without touching the
        // message.
        Assert.Equal((4, "Kept.", 50d), (state.FeedbackSequence, state.LastResourceMessage, state.FeedbackTimeSeconds));

        SetFeedbackSequence(state, int.MaxValue);
        state.SetResourceMessage("Wrapped.");
        // After the largest int the number restarts at 1. It skips 0, which is the value of a
        // state that has given no feedback yet, and it does not turn negative.
        Assert.Equal(1, state.FeedbackSequence);
    }

    [Fact]
    public void Craft_receipts_are_numbered_from_one()
    {
        var (state, _) = GameStates.Patrol();
        state.EmitCraftReceipt("bandage", "Bandage", Crafting.CraftMotionFamily.Wrap);
        state.EmitCraftReceipt("planks", "Planks", Crafting.CraftMotionFamily.Hammer);

        // Only the latest receipt is kept, so the serial 2 is what shows that the first one was
        // counted.
        Assert.Equal((2L, "planks", "Planks", Crafting.CraftMotionFamily.Hammer), (state.LastCraftReceipt!.Serial,
            state.LastCraftReceipt.RecipeId, state.LastCraftReceipt.OutputId, state.LastCraftReceipt.MotionFamily));
    }

    /// <summary>
    /// A negative, NaN or infinite saved time falls back to 0, since a damaged value would
    /// otherwise spread into whatever is computed from the clock.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, 0)]
    [InlineData(812.5, 812.5)]
    public void A_restored_world_time_is_never_negative_or_unbounded(double saved, double expected)
    {
        var (state, _) = GameStates.New();
        state.RestoreWorldTime(saved);
        Assert.Equal(expected, state.WorldTimeSeconds);
    }

    [Fact]
    public void Restored_sandbox_state_and_story_take_the_saved_records()
    {
        var (state, _) = GameStates.New();
        var knowledge = state.Knowledge.Capture();
        knowledge.KnownRecipeIds = [.. knowledge.KnownRecipeIds!, "field-dressing"];
        // The campaign is enabled before the story is restored below, as the restore places
        // expedition caches only while it is on.
        state.RestoreSandboxState(true, knowledge, state.Base.Capture());
        Assert.True(state.IsCampaignEnabled);
        Assert.True(state.Knowledge.IsRecipeKnown("field-dressing"));

        var story = state.CaptureExpedition();
        story.Number = 2;
        state.RestoreExpedition(story);
        Assert.Equal(2, state.CaptureExpedition().Number);
        // Cache ids are built from the story number and an index, so restoring number 2 must yield
        // "expedition-2:0" and "expedition-2:1".
        Assert.Contains("expedition-2:0", NodeIds(state));
        Assert.Contains("expedition-2:1", NodeIds(state));
    }

    [Fact]
    public void A_story_restored_with_the_campaign_off_places_no_expedition_caches()
    {
        var (state, _) = GameStates.New();
        var story = state.CaptureExpedition();
        story.Number = 2;
        // The campaign is left off here, so the same story number that places two caches in the
        // test above must place none.
        state.RestoreExpedition(story);

        Assert.DoesNotContain(NodeIds(state), id => id.StartsWith("expedition-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_restored_story_with_both_caches_and_no_fight_brings_its_swarm_near()
    {
        var (state, _) = GameStates.New();
        state.RestoreSandboxState(true, state.Knowledge.Capture(), state.Base.Capture());
        var story = state.CaptureExpedition();
        // Both caches are collected while the captured story still has no resolved encounter. That
        // is the point at which the fight is due, so the restore must put a swarm within 200 of
        // the player.
        story.CollectedCacheIds = ["expedition-1:0", "expedition-1:1"];
        state.RestoreExpedition(story);

        Assert.NotNull(state.SwarmSimulation.FindNearestSwarm(state.GameplayPosition, 200));
    }

    /// <summary>
    /// Looks only at cells that are loaded at the moment the result is enumerated, so each call
    /// reflects the current world.
    /// </summary>
    private static IEnumerable<string> NodeIds(AppState state) =>
        state.World.LoadedCells.SelectMany(cell => cell.Resources).Select(node => node.Id);

    private static void SetFeedbackSequence(AppState state, int value)
    {
        // The number only grows through feedback; reaching the wrap takes a shortcut.
        typeof(AppState).GetProperty(nameof(AppState.FeedbackSequence))!.SetValue(state, value);
    }
}
