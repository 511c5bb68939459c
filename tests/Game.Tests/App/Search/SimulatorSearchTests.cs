/*
 * Checks how an AppState lists, starts, cancels and claims searches of outdoor caches and of the
 * sheltered room, and which sentence it leaves for the player. An outdoor search goes from Patrol
 * through a saved reservation and a focus to a claim with its own save; a room search makes both
 * saves in one call. Tests take a fresh state from GameStates.Patrol, place caches and threats
 * with SearchFixture, and make a chosen save fail through the writer. A failed claim has to leave
 * the reservation pending, so that a retry pays the same loot.
 */
using DidovavoZE.App;
using DidovavoZE.Swarms;
using DidovavoZE.World;

namespace DidovavoZE.Tests.App.Search;

public class SimulatorSearchTests
{
    /// <summary>
    /// The collection distance lies somewhere from 5 m up to 20 m: the near cache may be searched,
    /// the far one is refused. Both are still found by id, so distance changes only CanSearch and
    /// the reason, which is empty when the search is allowed.
    /// </summary>
    [Theory]
    [InlineData(5, true, "")]
    [InlineData(20, false, "Outside collection range.")]
    public void A_nearby_cache_is_listed_and_searchable_only_within_its_collection_distance(
        double north, bool canSearch, string reason)
    {
        var (state, _) = GameStates.Patrol();
        SearchFixture.AddCache(state, north);

        var view = state.GetSearchResource(SearchFixture.TestCacheId);

        Assert.NotNull(view);
        Assert.Equal((canSearch, reason), (view.CanSearch, view.UnavailableReason));
        Assert.Equal(("Loose Wood", "Simulated search", "SIMULATOR", false),
            (view.DisplayName, view.CategoryLabel, view.SourceLabel, view.IsPhysicalAreaProxy));
        // The view and the start check must agree on both the answer and the sentence, or a search
        // shown as available could be refused when it is started.
        Assert.Equal(canSearch, state.CanStartResourceCollection(SearchFixture.TestCacheId, out var startReason));
        Assert.Equal(reason, startReason);
    }

    /// <summary>
    /// NaN fails every ordering comparison and positive infinity passes a plain test for negative
    /// values, so each needs its own row. Depleted caches are asked for as well, so the empty list
    /// can come only from the radius.
    /// </summary>
    [Theory]
    [InlineData(-1d)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_negative_or_non_finite_radius_lists_nothing(double radius)
    {
        var (state, _) = GameStates.Patrol();
        Assert.Empty(state.GetNearbySearchResources(radius, includeDepleted: true));
    }

    [Fact]
    public void The_list_holds_the_survival_caches_and_only_what_lies_within_the_radius()
    {
        var (state, _) = GameStates.Patrol();
        // At 20 m with a radius of 10 m, and not depleted, this cache can be missing from the list
        // only because of its distance.
        SearchFixture.AddCache(state, 20);

        var near = state.GetNearbySearchResources(10, includeDepleted: false);

        Assert.DoesNotContain(near, view => view.Node.Id == SearchFixture.TestCacheId);
        // This survival cache is already in the Patrol world; the test does not add it.
        // Assert.Single also fails if the same node is listed twice.
        var recovery = Assert.Single(near, view => view.Node.Id == "recovery:0");
        Assert.Equal(("Survival cache", "SURVIVAL CACHE", true), (recovery.CategoryLabel, recovery.SourceLabel, recovery.CanSearch));
    }

    [Fact]
    public void A_depleted_simulator_cache_is_listed_only_on_request_and_a_depleted_survival_cache_never()
    {
        var (state, _) = GameStates.Patrol();
        SearchFixture.AddCache(state, 5).DepletedUntilSeconds = 90;
        // The node is changed in place inside its loaded cell. Single throws if the id is missing
        // or present twice, so the later absence check cannot pass just because the cache was
        // never there.
        state.World.LoadedCells.SelectMany(cell => cell.Resources).Single(node => node.Id == "recovery:0")
            .DepletedUntilSeconds = 90;

        Assert.DoesNotContain(state.GetNearbySearchResources(42, false), view => view.Node.Id == SearchFixture.TestCacheId);
        var all = state.GetNearbySearchResources(42, true);
        var depleted = Assert.Single(all, view => view.Node.Id == SearchFixture.TestCacheId);
        // The remaining time equals the full 90 s stamp, so the world clock still stands at 0. The
        // text gives whole minutes: 90 s is 1.5 min and reads as 2.
        Assert.Equal((false, "Searched · restocks in 2 min", 90d),
            (depleted.CanSearch, depleted.UnavailableReason, depleted.RemainingRestockSeconds));
        // This list was made with depleted caches included, so the flag brings back simulator
        // caches but not survival caches.
        Assert.DoesNotContain(all, view => view.Node.Id == "recovery:0");
    }

    [Fact]
    public void The_nearest_search_is_the_closest_that_can_start()
    {
        var (state, _) = GameStates.Patrol();
        SearchFixture.AddCache(state, 2);
        // The second cache is closer, 1 m against 2 m, but depleted until 50 s. A choice by
        // distance alone would return it, so the expected id proves that caches which cannot start
        // are passed over.
        SearchFixture.AddCache(state, 1, SearchFixture.SecondCacheId).DepletedUntilSeconds = 50;

        Assert.True(state.TryFindNearestSearchResource(42, out var view));
        Assert.Equal(SearchFixture.TestCacheId, view.Node.Id);
    }

    [Fact]
    public void Outside_Patrol_no_search_starts()
    {
        var (state, _) = GameStates.Patrol();
        SearchFixture.AddCache(state, 5);
        // Starting an encounter is what takes the state out of Patrol; the cache itself is in
        // range and full, so the mode is the only reason left to refuse.
        state.StartEncounter(new Swarm("swarm-a", state.GameplayPosition.OffsetMeters(20, 0), 3, 1, SwarmState.Wandering,
            0f, 0.5f, 0f));

        Assert.False(state.TryStartResourceCollection(SearchFixture.TestCacheId));
        // The start attempt and the start check refuse with different sentences. The attempt
        // writes its own to LastResourceMessage, while the check returns its own through the out
        // parameter.
        Assert.Equal("Finish the current action before collecting another resource.", state.LastResourceMessage);
        Assert.False(state.CanStartResourceCollection(SearchFixture.TestCacheId, out var reason));
        Assert.Equal("Finish the current action before searching.", reason);
        Assert.Equal(AppMode.Encounter, state.Mode);
    }

    /// <summary>
    /// An unknown id is refused without an exception and without leaving Patrol. Here too the check
    /// and the attempt each have their own wording.
    /// </summary>
    [Fact]
    public void A_search_that_is_not_nearby_cannot_start()
    {
        var (state, _) = GameStates.Patrol();
        Assert.False(state.CanStartResourceCollection("nowhere", out var reason));
        Assert.Equal("That search is no longer nearby.", reason);
        Assert.False(state.TryStartResourceCollection("nowhere"));
        Assert.Equal("That resource is no longer available.", state.LastResourceMessage);
        Assert.Equal(AppMode.Patrol, state.Mode);
    }

    [Fact]
    public void A_search_runs_from_Patrol_through_a_complete_focus_to_its_claim()
    {
        var (state, writer) = GameStates.Patrol();
        SearchFixture.AddCache(state, 5);

        Assert.True(state.TryStartResourceCollection(SearchFixture.TestCacheId));
        Assert.Equal(AppMode.Collection, state.Mode);
        Assert.Equal("Focus on Loose Wood for 2.6s.", state.LastResourceMessage);
        Assert.Equal(SearchFixture.TestCacheId, state.ActiveCollection?.NodeId);
        // Starting the search already saves once, with the loot reserved. The claim adds the
        // second save, which the count of 2 below confirms; the refused claim in between adds
        // none.
        var savesAfterReservation = writer.Saves;
        Assert.Equal(1, savesAfterReservation);

        // No focus has been gathered yet, so the claim is refused but the collection stays open
        // and can still be finished.
        Assert.False(state.TryResolveResourceCollection());
        Assert.Equal("Keep the phone pointed at the resource.", state.LastResourceMessage);
        Assert.Equal(AppMode.Collection, state.Mode);

        // 3 s of focus covers the 2.6 s that the start message asked for.
        state.ActiveCollection!.AddFocus(3f);
        Assert.True(state.TryResolveResourceCollection(), state.LastResourceMessage);
        Assert.Equal("Search complete. Nothing useful remained; this cache will replenish.", state.LastResourceMessage);
        // The claim pays its one credit even though the message says that nothing useful was
        // found.
        Assert.Equal((AppMode.Patrol, 1, 2), (state.Mode, state.Player.Credits, writer.Saves));
        Assert.Null(state.ActiveCollection);
        Assert.False(state.GetSearchResource(SearchFixture.TestCacheId)!.CanSearch);
    }

    /// <summary>
    /// The added cache stands 1 m away so that it is the closest one that can start; the test would
    /// pick another id if a searchable survival cache were nearer.
    /// </summary>
    [Fact]
    public void Without_an_id_the_nearest_cache_is_searched()
    {
        var (state, _) = GameStates.Patrol();
        SearchFixture.AddCache(state, 1);

        Assert.True(state.TryStartResourceCollection());
        Assert.Equal(SearchFixture.TestCacheId, state.ActiveCollection?.NodeId);
    }

    [Fact]
    public void A_failed_save_at_the_claim_keeps_the_collection_open_and_a_retry_claims_the_same_loot()
    {
        var (state, writer) = GameStates.Patrol();
        // The twin goes through the same steps without a failed save. Equal records at the end
        // show that the failure left no trace and that the retry did not roll new loot.
        var (twin, _) = GameStates.Patrol();
        foreach (var game in new[] { state, twin })
        {
            SearchFixture.AddCache(game, 5);
            SearchFixture.StartFocused(game, SearchFixture.TestCacheId);
        }

        // Refusal is switched on only after StartFocused, because the reservation made there needs
        // its own save to succeed.
        writer.Mode = RecordingWriter.Failure.Refuse;
        Assert.False(state.TryResolveResourceCollection());
        Assert.Equal(AppState.SaveFailedMessage, state.LastResourceMessage);
        Assert.Equal((AppMode.Collection, 0), (state.Mode, state.Player.Credits));
        // The ledger still holds the reserved outcome as pending, which is what the retry claims.
        Assert.True(state.World.LootLedger.TryGetStatus(SearchFixture.TestCacheId, out var record) && record.IsPending);

        writer.Mode = RecordingWriter.Failure.None;
        Assert.True(state.TryResolveResourceCollection());
        Assert.True(twin.TryResolveResourceCollection());
        StateRecord.AssertSame(StateRecord.Capture(twin), StateRecord.Capture(state));
    }

    /// <summary>
    /// Credits go 1 after the first claim, still 1 after the refused second, and 2 after its retry.
    /// A credit that survived the rollback would make the last value 3.
    /// </summary>
    [Fact]
    public void Each_loot_receipt_pays_its_credit_once_across_a_rolled_back_claim()
    {
        var (state, writer) = GameStates.Patrol();
        SearchFixture.AddCache(state, 5);
        SearchFixture.AddCache(state, 3, SearchFixture.SecondCacheId);
        SearchFixture.StartFocused(state, SearchFixture.TestCacheId);
        Assert.True(state.TryResolveResourceCollection());

        SearchFixture.StartFocused(state, SearchFixture.SecondCacheId);
        writer.Mode = RecordingWriter.Failure.Refuse;
        Assert.False(state.TryResolveResourceCollection());
        Assert.Equal(1, state.Player.Credits);

        writer.Mode = RecordingWriter.Failure.None;
        Assert.True(state.TryResolveResourceCollection());
        Assert.Equal(2, state.Player.Credits);
    }

    [Fact]
    public void The_second_story_cache_brings_the_first_contact_once_the_claim_is_saved()
    {
        var (state, writer) = GameStates.Patrol();
        state.SetCampaignEnabled(true);
        // No swarm nearby, so the contact has room to appear.
        state.SwarmSimulation.RestoreSnapshot([]);

        SearchFixture.StartFocused(state, "expedition-1:0");
        // The state's own message is passed as the failure text, so a refused claim shows its
        // reason in the test output. One story cache alone must not bring the contact.
        Assert.True(state.TryResolveResourceCollection(), state.LastResourceMessage);
        Assert.Empty(state.SwarmSimulation.Swarms);

        SearchFixture.StartFocused(state, "expedition-1:1");
        // With the save refused, both effects of the second claim must be undone: no contact
        // appears and the chapter still counts only the first cache.
        writer.Mode = RecordingWriter.Failure.Refuse;
        Assert.False(state.TryResolveResourceCollection());
        Assert.Empty(state.SwarmSimulation.Swarms);
        Assert.Equal(["expedition-1:0"], state.CaptureExpedition().CollectedCacheIds!);

        writer.Mode = RecordingWriter.Failure.None;
        Assert.True(state.TryResolveResourceCollection(), state.LastResourceMessage);
        // The retry adds the contact exactly once; Assert.Single would fail if the refused attempt
        // had left one behind.
        Assert.Equal("expedition-contact-1", Assert.Single(state.SwarmSimulation.Swarms).Id);
        Assert.Equal(["expedition-1:0", "expedition-1:1"], state.CaptureExpedition().CollectedCacheIds!);
    }

    [Fact]
    public void Cancelling_leaves_the_search_reserved()
    {
        var (state, _) = GameStates.Patrol();
        SearchFixture.AddCache(state, 5);
        Assert.True(state.TryStartResourceCollection(SearchFixture.TestCacheId));

        state.CancelResourceCollection();

        Assert.Equal((AppMode.Patrol, "Collection cancelled."), (state.Mode, state.LastResourceMessage));
        Assert.Null(state.ActiveCollection);
        // Cancelling closes the collection but not the ledger entry, so the loot that was reserved
        // at the start stays pending.
        Assert.True(state.World.LootLedger.TryGetStatus(SearchFixture.TestCacheId, out var record) && record.IsPending);
        // With no active collection the claim is refused with another sentence than the one for
        // missing focus, and the pending reservation alone is not enough to claim.
        Assert.False(state.TryResolveResourceCollection());
        Assert.Equal("Collection paused until field actions are safe.", state.LastResourceMessage);
    }

    [Fact]
    public void The_room_is_searched_only_in_shelter_and_then_restocks()
    {
        var (state, writer) = GameStates.Patrol();
        Assert.False(state.TryScavengeIndoor());
        Assert.Equal("Enter a building or room first.", state.LastResourceMessage);

        state.ToggleShelter();
        Assert.True(state.TryScavengeIndoor(), state.LastResourceMessage);
        // There is no focus step indoors: one call reserves, saves, claims and saves again, which
        // gives the 2 saves, and the mode is Patrol afterwards. Neither the refused attempt nor
        // the shelter switch adds a save.
        Assert.Equal((1, 2, AppMode.Patrol), (state.Player.Credits, writer.Saves, state.Mode));
        Assert.Equal(600, state.CampSearchCooldownRemainingSeconds, 6);

        Assert.False(state.TryScavengeIndoor());
        Assert.Equal("This room is picked clean. Cache refresh in 600s.", state.LastResourceMessage);
    }

    [Fact]
    public void A_failed_save_of_the_room_search_keeps_its_saved_reservation_and_a_retry_pays_the_same_loot()
    {
        var (state, writer) = GameStates.Patrol();
        var (twin, _) = GameStates.Patrol();
        state.ToggleShelter();
        twin.ToggleShelter();
        // Kept to check by reference that the failed claim puts back the receipt that was there
        // before, not merely an equal one.
        var receipt = state.World.LastLootReceipt;

        // One save succeeds and the next fails. The first is the reservation and the second the
        // claim, so the failure falls between the two.
        state.PersistenceWriter = SearchFixture.WriterThatFailsAfter(1);
        Assert.False(state.TryScavengeIndoor());
        Assert.Equal(AppState.SaveFailedMessage, state.LastResourceMessage);
        Assert.Equal(0, state.Player.Credits);
        Assert.Same(receipt, state.World.LastLootReceipt);
        // The room has no cache node of its own here; its ledger key is the current cell id
        // followed by the indoor suffix.
        var roomId = state.World.CurrentCellId + LocalWorldState.IndoorSearchSuffix;
        Assert.True(state.World.LootLedger.TryGetStatus(roomId, out var record) && record.IsPending);

        // Puts the recording writer back in place of the failing one, so that the retry can save.
        writer.InstallOn(state);
        Assert.True(state.TryScavengeIndoor());
        Assert.True(twin.TryScavengeIndoor());
        StateRecord.AssertSame(StateRecord.Capture(twin), StateRecord.Capture(state));
    }

    [Theory]
    [InlineData(0.8f, 2)]
    [InlineData(0.5f, 1)]
    public void A_hidden_threat_lunges_after_the_room_search_without_joining_the_swarms(float intensity, int threat)
    {
        var (state, _) = GameStates.Patrol();
        state.ToggleShelter();
        // The id below ends in 12 after 12.7 s, so the fraction is dropped; rounding would give
        // 13.
        state.TickWorld(12.7f);
        // The threat is added after the shelter is set. In the other order, entering would wake it
        // at once and the room search could not start from Patrol.
        SearchFixture.AddHiddenThreat(state, intensity);
        var swarms = state.SwarmSimulation.Swarms.Count;

        Assert.True(state.TryScavengeIndoor());

        Assert.Equal(AppMode.Encounter, state.Mode);
        Assert.Equal("A hidden infected lunges from deeper inside.", state.LastResourceMessage);
        var encounter = state.ActiveEncounter!;
        Assert.Equal(("indoor-threat-12", threat), (encounter.SourceSwarmId, encounter.ThreatLevel));
        Assert.Equal(2.55, state.GameplayPosition.DistanceToMeters(encounter.SourceSwarmPosition), 2);
        // The threat exists only as the source of the encounter. The unchanged count and the id
        // check together show that it was not added to the simulation.
        Assert.Equal(swarms, state.SwarmSimulation.Swarms.Count);
        Assert.DoesNotContain(state.SwarmSimulation.Swarms, swarm => swarm.Id.StartsWith("indoor-threat", StringComparison.Ordinal));
    }

    /// <summary>
    /// The threat may wake only after the claim is saved. The failed attempt therefore stays in
    /// Patrol, which also lets the retry start; that retry then brings the encounter.
    /// </summary>
    [Fact]
    public void A_room_search_whose_save_fails_wakes_no_threat()
    {
        var (state, writer) = GameStates.Patrol();
        state.ToggleShelter();
        SearchFixture.AddHiddenThreat(state, 1f);

        state.PersistenceWriter = SearchFixture.WriterThatFailsAfter(1);
        Assert.False(state.TryScavengeIndoor());
        Assert.Equal(AppMode.Patrol, state.Mode);

        writer.InstallOn(state);
        Assert.True(state.TryScavengeIndoor());
        Assert.Equal(AppMode.Encounter, state.Mode);
    }

    [Fact]
    public void A_barricade_needs_a_kit_and_lowers_the_attention_with_its_safe_spot()
    {
        var (state, _) = GameStates.Patrol();
        Assert.False(state.TryPlaceBarricade());
        Assert.Equal("Craft a barricade kit first.", state.LastResourceMessage);

        // Read before the barricade is placed, as the base of the comparison: the new multiplier
        // must be 0.55 times this value, to four decimals.
        var attention = state.GetAttentionMultiplier();
        SearchFixture.GiveBarricadeKit(state);
        Assert.True(state.TryPlaceBarricade());

        Assert.Equal("Barricade placed. Local attention reduced temporarily.", state.LastResourceMessage);
        Assert.Equal(0, state.Player.BarricadeKits);
        Assert.Equal(attention * 0.55f, state.GetAttentionMultiplier(), 4);
    }

    [Fact]
    public void The_shelter_switches_on_and_off_with_its_two_sentences()
    {
        var (state, _) = GameStates.Patrol();

        state.ToggleShelter();
        Assert.True(state.IsSheltered);
        Assert.Equal("Shelter set for 15 m. Attention reduced; room scavenging and infection treatment available.",
            state.LastResourceMessage);
        Assert.Equal(state.GameplayPosition, state.ShelterAnchor);

        state.ToggleShelter();
        Assert.False(state.IsSheltered);
        Assert.Equal("Exited to the street. Attention is normal.", state.LastResourceMessage);
    }

    /// <summary>
    /// The threat is in place before the shelter is set, so entering is enough to start the
    /// encounter and no room search is needed. The shelter stays set during the fight.
    /// </summary>
    [Fact]
    public void Entering_a_shelter_wakes_its_hidden_threat()
    {
        var (state, _) = GameStates.Patrol();
        SearchFixture.AddHiddenThreat(state, 0.9f);

        state.ToggleShelter();

        Assert.Equal(AppMode.Encounter, state.Mode);
        Assert.Equal("A hidden infected lunges from deeper inside.", state.LastResourceMessage);
        Assert.True(state.IsSheltered);
    }
}
