/*
 * Follows searches on a phone from the list of choices to the payout. An area search is reserved
 * in the loot ledger when it starts, needs a complete focus, and is claimed only with a fresh fix
 * in its own area; the room search uses the same ledger record but skips the focus. Survival
 * caches are ordinary world nodes with a distance rule of their own. The tests use AreaSearchRig
 * for position, clock and saving, and SearchFixture to place caches, finish a focus or make a
 * later save fail.
 */
using DidovavoZE.App;
using DidovavoZE.Swarms;
using DidovavoZE.World;

namespace DidovavoZE.Tests.App.Search;

public class PhoneSearchTests
{
    /// <summary>
    /// The sentence shown once an area search has started; survival caches are not tested against
    /// it.
    /// </summary>
    private const string AreaFocus = "Focus to search this nearby area. No need to approach a mapped entrance.";

    [Fact]
    public void A_phone_lists_the_area_search_first_and_then_only_the_survival_caches()
    {
        var rig = new AreaSearchRig();
        var area = rig.Confirm();
        // An ordinary cache 3 m away would be an obvious candidate by distance, so its absence
        // from the list shows that a phone filters by kind.
        SearchFixture.AddCache(rig.State, 3);

        var views = rig.State.GetNearbySearchResources(42, includeDepleted: true);

        Assert.Equal([area.Node.Id, "recovery:0", "recovery:1"], views.Select(view => view.Node.Id));
        Assert.All(views, view => Assert.True(view.CanSearch, view.UnavailableReason));
    }

    [Fact]
    public void A_depleted_survival_cache_and_a_restocking_area_are_not_listed_unless_asked()
    {
        var rig = new AreaSearchRig();
        rig.Confirm();
        rig.Reserve(AreaSearchRig.HomeSlot, claim: true);
        // World time is still below 90, so this cache counts as depleted; recovery:1 is untouched
        // and stays listed in both calls.
        rig.State.World.LoadedCells.SelectMany(cell => cell.Resources).Single(node => node.Id == "recovery:0")
            .DepletedUntilSeconds = 90;

        Assert.Equal(["recovery:1"], rig.State.GetNearbySearchResources(42, false).Select(view => view.Node.Id));
        // Asking for depleted entries brings back the restocking area but still leaves out the
        // depleted cache.
        Assert.Equal([rig.KeyOf(AreaSearchRig.HomeSlot), "recovery:1"],
            rig.State.GetNearbySearchResources(42, true).Select(view => view.Node.Id));
    }

    [Fact]
    public void Without_a_fresh_fix_the_survival_caches_cannot_be_searched()
    {
        var rig = new AreaSearchRig();
        rig.Confirm();
        // The clock moves far ahead while the last fix stays where it was, so the fix is now
        // stale.
        rig.State.ScavengingUtcNow = () => AreaSearchRig.UnixEpochOfBoot + 1000;

        var views = rig.State.GetNearbySearchResources(42, false);

        // The two entries are the survival caches: the area view disappears without a fix, while
        // the caches stay listed but blocked, with the reason.
        Assert.Equal(2, views.Count);
        Assert.All(views, view => Assert.Equal((false, "A fresh, accurate physical GPS fix is required."),
            (view.CanSearch, view.UnavailableReason)));
        // With no node named, the refusal speaks of the area search and not of the caches.
        Assert.False(rig.State.TryStartResourceCollection());
        Assert.Equal("Area search awaits a fresh, accurate physical GPS fix. Pause safely to retry.",
            rig.State.LastResourceMessage);
    }

    [Fact]
    public void The_area_search_is_reserved_at_the_start_and_claimed_after_a_complete_focus()
    {
        var rig = new AreaSearchRig();
        var key = rig.Confirm().Node.Id;

        Assert.True(rig.State.TryStartResourceCollection(key), rig.State.LastResourceMessage);
        Assert.Equal((AppMode.Collection, AreaFocus), (rig.State.Mode, rig.State.LastResourceMessage));
        var collection = rig.State.ActiveCollection!;
        Assert.Equal((key, true), (collection.NodeId, collection.IsPhysicalAreaProxy));
        // The reservation is already in the ledger before any focus, so the search has a record to
        // claim or to resume.
        Assert.True(rig.State.World.LootLedger.TryGetStatus(key, out var record) && record.IsPending);
        Assert.Equal("RESERVED · Background finds", rig.State.GetSearchResource(key)!.SourceLabel);

        // Resolving too early changes nothing: the mode stays Collection and the same search can
        // be finished below.
        Assert.False(rig.State.TryResolveResourceCollection());
        Assert.Equal("Keep the phone pointed at the area search marker.", rig.State.LastResourceMessage);

        // Three seconds exceed the 2.5 that the area template asks for, so the focus is complete.
        collection.AddFocus(3f);
        Assert.True(rig.State.TryResolveResourceCollection(), rig.State.LastResourceMessage);
        Assert.Equal((AppMode.Patrol, 1), (rig.State.Mode, rig.State.Player.Credits));
        var view = rig.State.GetGeographicSearchView()!;
        Assert.Equal(("Searched · restocks in 10 min", 600d), (view.UnavailableReason, view.RemainingRestockSeconds));
        // The room search reports the same 600 seconds, because both draw on the one claimed area.
        Assert.Equal(600, rig.State.GeographicIndoorCooldown());
    }

    [Fact]
    public void Outside_Patrol_the_area_view_asks_to_pause_and_no_search_starts()
    {
        var rig = new AreaSearchRig();
        var key = rig.Confirm().Node.Id;
        // An encounter takes the state out of Patrol while the fix and the slot stay valid, so
        // only the mode can explain the refusal.
        rig.State.StartEncounter(new Swarm("swarm-a", rig.State.GameplayPosition.OffsetMeters(20, 0), 3, 1,
            SwarmState.Wandering, 0f, 0.5f, 0f));

        var view = rig.State.GetGeographicSearchView()!;

        Assert.Equal((false, "Pause safely before searching."), (view.CanSearch, view.UnavailableReason));
        // The view and the start check refuse for the same cause but word it differently, so each
        // sentence is checked.
        Assert.False(rig.State.CanStartResourceCollection(key, out var reason));
        Assert.Equal("Finish the current action before searching.", reason);
    }

    [Theory]
    [InlineData("left", "You left this search area. Return safely or cancel the search.")]
    [InlineData("stale", "Search paused. A fresh physical GPS fix is required.")]
    public void An_area_search_is_claimed_only_in_its_area_with_a_fresh_fix(string lack, string sentence)
    {
        var rig = new AreaSearchRig();
        var key = rig.Confirm().Node.Id;
        // The focus is completed first, which leaves the position or the age of the fix as the
        // only obstacle to the claim.
        SearchFixture.StartFocused(rig.State, key);
        if (lack == "left")
        {
            rig.Frame(at: AreaSearchRig.BeyondNorthEdge(40));
        }
        else
        {
            rig.State.ScavengingUtcNow = () => AreaSearchRig.UnixEpochOfBoot + 1000;
        }

        Assert.False(rig.State.TryResolveResourceCollection());

        Assert.Equal((sentence, AppMode.Collection, 0), (rig.State.LastResourceMessage, rig.State.Mode, rig.State.Player.Credits));
        // A refused claim pays nothing and leaves the reservation pending, so the player can
        // return and finish the same search.
        Assert.True(rig.State.World.LootLedger.TryGetStatus(key, out var record) && record.IsPending);
    }

    [Fact]
    public void A_failed_save_of_the_area_reservation_refuses_the_start()
    {
        var rig = new AreaSearchRig();
        rig.Confirm();
        // Saving breaks only after the slot is confirmed, so the failure falls on the reservation
        // itself. The start must then leave no active collection behind.
        rig.Writer.Mode = RecordingWriter.Failure.Refuse;

        Assert.False(rig.State.TryStartResourceCollection());

        Assert.Equal((AppMode.Patrol, LocalWorldState.SearchPausedMessage), (rig.State.Mode, rig.State.LastResourceMessage));
        Assert.Null(rig.State.ActiveCollection);
    }

    [Theory]
    [InlineData(19.9, true)]
    [InlineData(21, false)]
    public void A_survival_cache_is_claimed_only_within_twenty_metres_of_where_its_search_began(double metres, bool claimed)
    {
        var rig = new AreaSearchRig();
        rig.Confirm();
        SearchFixture.StartFocused(rig.State, "recovery:0");
        // A cache is not an area proxy, so its claim is judged by the distance from the starting
        // point and not by the slot.
        Assert.False(rig.State.ActiveCollection!.IsPhysicalAreaProxy);

        rig.Frame(at: PhoneRig.Phone.OffsetMeters(metres, 0));
        // The cache stands where the player now stands, so only the distance from the start decides.
        var cache = rig.State.World.LoadedCells.SelectMany(cell => cell.Resources).Single(node => node.Id == "recovery:0");
        (cache.Latitude, cache.Longitude) = (rig.State.GameplayPosition.Latitude, rig.State.GameplayPosition.Longitude);

        // At 19.9 m the claim succeeds and at 21 m it is refused, although the cache is at the
        // player's feet in both cases.
        Assert.Equal(claimed, rig.State.TryResolveResourceCollection());
        if (!claimed)
        {
            Assert.Equal("Return safely to this survival cache with a fresh physical GPS fix.", rig.State.LastResourceMessage);
            Assert.Equal(AppMode.Collection, rig.State.Mode);
        }
    }

    [Fact]
    public void The_room_search_of_a_phone_claims_the_area_search_at_once()
    {
        var rig = new AreaSearchRig();
        rig.Confirm();
        rig.State.ToggleShelter();

        // One call both reserves and claims the area, with no focus between, and the state returns
        // to Patrol from the shelter.
        Assert.True(rig.State.TryScavengeIndoor(), rig.State.LastResourceMessage);

        Assert.Equal((AppMode.Patrol, 1), (rig.State.Mode, rig.State.Player.Credits));
        Assert.Equal(600, rig.State.CampSearchCooldownRemainingSeconds);
        // The second attempt meets the claimed record and is refused with its restock sentence, so
        // the room cannot pay twice.
        Assert.False(rig.State.TryScavengeIndoor());
        Assert.Equal("Searched · restocks in 10 min", rig.State.LastResourceMessage);
    }

    [Fact]
    public void The_room_search_of_a_phone_needs_Patrol()
    {
        var rig = new AreaSearchRig();
        var key = rig.Confirm().Node.Id;
        rig.State.ToggleShelter();
        // The started area search replaces the shelter mode with Collection, which is what blocks
        // the room search here.
        Assert.True(rig.State.TryStartResourceCollection(key));

        Assert.False(rig.State.TryScavengeIndoor());
        Assert.Equal("Finish the current action before searching the room.", rig.State.LastResourceMessage);
    }

    [Fact]
    public void A_failed_save_of_the_phone_room_search_keeps_the_reservation_and_a_retry_pays_the_same_loot()
    {
        var rig = new AreaSearchRig();
        var twin = new AreaSearchRig();
        // Both rigs must share the salt: it forms the area key, and equal keys are needed for the
        // two to be compared on the same search.
        Assert.True(twin.State.World.TryRestoreGeographicSearchSalt(rig.State.World.GeographicSearchSalt));
        foreach (var phone in new[] { rig, twin })
        {
            phone.Confirm();
            phone.State.ToggleShelter();
        }

        // One save succeeds, for the reservation, and the next fails, for the claim. Installed
        // after the shelter toggle, so nothing earlier uses up the working save.
        rig.State.PersistenceWriter = SearchFixture.WriterThatFailsAfter(1);
        Assert.False(rig.State.TryScavengeIndoor());
        Assert.Equal((AppState.SaveFailedMessage, 0), (rig.State.LastResourceMessage, rig.State.Player.Credits));
        Assert.True(rig.State.World.LootLedger.TryGetStatus(rig.KeyOf(AreaSearchRig.HomeSlot), out var record)
            && record.IsPending);

        // Saving works again for the retry, which must claim the reservation kept above. The twin
        // never failed, so equal resources and credits show that the failure neither changed nor
        // doubled the loot.
        rig.Writer.InstallOn(rig.State);
        Assert.True(rig.State.TryScavengeIndoor());
        Assert.True(twin.State.TryScavengeIndoor());
        Assert.Equal(
            twin.State.Player.CaptureResourceSnapshot().Select(r => (r.Kind, r.Amount)),
            rig.State.Player.CaptureResourceSnapshot().Select(r => (r.Kind, r.Amount)));
        Assert.Equal(twin.State.Player.Credits, rig.State.Player.Credits);
    }
}
