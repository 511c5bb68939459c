/*
 * Checks how a phone's GPS fixes become the one area search offered to the player. AreaSearchRig
 * feeds scripted fixes to the game, and each test reads the resulting view and status sentence
 * from the state. A slot must first be confirmed by later fixes; after that the tests vary
 * position, fix quality, ledger records, the region pack and the world salt to see whether the
 * view is kept, replaced, relabelled or withdrawn. Reserve writes to the loot ledger directly,
 * while InstallPack supplies map data and can make its region active.
 */
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.App.Search;

public class AreaSearchViewTests
{
    /// <summary>
    /// Expected while a candidate slot is still waiting for confirmation; the fix itself is good
    /// enough.
    /// </summary>
    private const string Checking = "Checking this area. Hold still for a fresh GPS update.";

    /// <summary>
    /// Expected when the fix or its conditions fail, which is a different state from waiting on a
    /// candidate slot.
    /// </summary>
    private const string AwaitingFreshFix = "Area search awaits a fresh, accurate physical GPS fix. Pause safely to retry.";

    [Fact]
    public void A_slot_counts_as_here_only_once_a_later_fix_confirms_it_and_the_marker_stands_ahead()
    {
        var rig = new AreaSearchRig();
        rig.Frame(heading: 90f);
        Assert.Null(rig.State.GetGeographicSearchView());
        Assert.Equal(Checking, rig.State.GeographicScavengingStatus);

        // The second fix comes 1.5 s after the first and is still too early. The third brings the
        // span to 2.5 s, which is enough.
        rig.Frame(1.5f, heading: 90f);
        Assert.Null(rig.State.GetGeographicSearchView());

        rig.Frame(1f, heading: 90f);
        var view = rig.State.GetGeographicSearchView();
        Assert.NotNull(view);
        // The node id is the key derived from the world's salt and the slot, so the same key finds
        // the search in the loot ledger.
        Assert.Equal(rig.KeyOf(AreaSearchRig.HomeSlot), view.Node.Id);
        Assert.True(view.IsPhysicalAreaProxy);
        Assert.True(view.CanSearch, view.UnavailableReason);
        Assert.Equal("", view.UnavailableReason);
        var marker = view.Node.Position;
        var player = rig.State.GameplayPosition;
        // The marker is placed 4.5 m from the player along the phone's heading, here 90 degrees or
        // due east, not at the centre of the slot.
        Assert.Equal(4.5, player.DistanceToMeters(marker), 2);
        Assert.Equal(90, player.BearingToDegrees(marker), 0);
        Assert.Equal("Search this area · BACKGROUND AREA\n" +
            "Search this area safely from where you are. Room and outdoor searches share its supplies.",
            rig.State.GeographicScavengingStatus);
    }

    [Fact]
    public void The_view_carries_the_area_search_template_and_a_node_the_world_never_holds()
    {
        var rig = new AreaSearchRig();
        var view = rig.Confirm();

        Assert.Equal(("geographic-area-search", "Search this area", ResourceKind.Scrap, EnvironmentTag.Street, 1),
            (view.Template.Id, view.Template.DisplayName, view.Template.Kind, view.Template.SpawnTag, view.Template.Amount));
        Assert.Equal((15f, 2.5f, 600, 1f), (view.Template.CollectionDistanceMeters, view.Template.FocusSeconds,
            view.Template.CooldownSeconds, view.Template.SpawnWeight));
        // The empty cell id and zero depletion time belong to a node built for the view alone; no
        // world cell owns it.
        Assert.Equal(("geographic-area-search", "", EnvironmentTag.Street, 1, 0d),
            (view.Node.TemplateId, view.Node.CellId, view.Node.EnvironmentTag, view.Node.Amount, view.Node.DepletedUntilSeconds));
        // Searches the resources of every captured cell, because a node that slipped into the
        // world would be saved with it.
        Assert.DoesNotContain(rig.State.World.CaptureSnapshot().SelectMany(cell => cell.Resources),
            node => node.Id == view.Node.Id);
    }

    [Fact]
    public void Fixes_more_than_five_seconds_apart_start_the_candidate_again()
    {
        var rig = new AreaSearchRig();
        // The 6 s gap exceeds the limit, so the second fix becomes a new first fix instead of
        // confirming the old one. The wait then runs from there, and a fix 2 s later completes it.
        rig.Frame().Frame(6f);
        Assert.Null(rig.State.GetGeographicSearchView());
        Assert.Equal(Checking, rig.State.GeographicScavengingStatus);

        rig.Frame(2f);
        Assert.NotNull(rig.State.GetGeographicSearchView());
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(11, false)]
    public void A_selected_slot_holds_within_ten_metres_of_its_edge(double metresOutside, bool kept)
    {
        var rig = new AreaSearchRig();
        var key = rig.Confirm().Node.Id;

        // A single frame is enough to tell the cases apart: at 8 m the selection survives with the
        // same key, while at 11 m it is dropped and the new slot has only its first fix, so no
        // view exists yet.
        rig.Frame(at: AreaSearchRig.BeyondNorthEdge(metresOutside));
        var view = rig.State.GetGeographicSearchView();

        if (kept)
        {
            Assert.Equal(key, view?.Node.Id);
        }
        else
        {
            Assert.Null(view);
            Assert.Equal(Checking, rig.State.GeographicScavengingStatus);
        }
    }

    [Fact]
    public void Leaving_the_slot_confirms_the_new_one_after_its_own_wait()
    {
        var rig = new AreaSearchRig();
        var home = rig.Confirm().Node.Id;

        // At 40 m the position is well past the ten-metre hold, so the home slot cannot remain
        // selected and the new slot needs its own run of fixes.
        var away = AreaSearchRig.BeyondNorthEdge(40);
        var view = rig.Confirm(away);

        Assert.NotEqual(home, view.Node.Id);
        Assert.Equal(rig.KeyOf(AreaSearchRig.SlotOf(away)), view.Node.Id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Crossing_into_a_slot_keeps_the_neighbour_whose_search_is_reserved_or_restocking(bool claimed)
    {
        var rig = new AreaSearchRig();
        // Any point beyond the north edge names the neighbour; 30 m only makes sure the lookup
        // does not land on the border.
        var north = AreaSearchRig.SlotOf(AreaSearchRig.BeyondNorthEdge(30));
        rig.Reserve(north, claimed);

        // The player stands in the home slot, 5 m inside its edge. The neighbour is still chosen
        // because the ledger already holds its search, so stepping over the border does not open a
        // second one.
        var view = rig.Confirm(AreaSearchRig.BeyondNorthEdge(-5));

        Assert.Equal(rig.KeyOf(north), view.Node.Id);
        // A pending record reads as reserved and can still be searched; a claimed one loses that
        // label and is blocked while it restocks.
        Assert.Equal(claimed ? "BACKGROUND AREA" : "RESERVED · Background finds", view.SourceLabel);
        Assert.Equal(!claimed, view.CanSearch);
    }

    [Fact]
    public void Away_from_the_edge_a_reserved_neighbour_is_not_kept()
    {
        var rig = new AreaSearchRig();
        rig.Reserve(AreaSearchRig.SlotOf(AreaSearchRig.BeyondNorthEdge(30)), claim: false);

        // At 20 m inside the edge the neighbour is out of reach of the hold, so its pending record
        // no longer outweighs the slot the player stands in.
        var view = rig.Confirm(AreaSearchRig.BeyondNorthEdge(-20));

        Assert.Equal(rig.KeyOf(AreaSearchRig.HomeSlot), view.Node.Id);
    }

    [Theory]
    [InlineData("no safety notice")]
    [InlineData("16 m accuracy")]
    [InlineData("a clock that raises")]
    [InlineData("a stale fix")]
    public void Without_a_fresh_accurate_fix_there_is_no_view(string lack)
    {
        var rig = new AreaSearchRig();
        // A view exists before each case removes one condition, so the null result shows that a
        // confirmed slot is withdrawn too.
        rig.Confirm();
        switch (lack)
        {
            case "no safety notice":
                rig.State.RestoreSafetyAccepted(false);
                break;
            case "16 m accuracy":
                rig.Frame(accuracy: 16f);
                break;
            case "a clock that raises":
                // The exception must not reach the caller: a clock that throws counts as having no
                // fresh fix.
                rig.State.ScavengingUtcNow = () => throw new InvalidOperationException("no clock");
                break;
            default:
                // The clock is pinned to a late moment and no new frame follows, so the last fix
                // looks old without the phone having moved.
                rig.State.ScavengingUtcNow = () => AreaSearchRig.UnixEpochOfBoot + 100;
                break;
        }

        Assert.Null(rig.State.GetGeographicSearchView());
        Assert.Equal(AwaitingFreshFix, rig.State.GeographicScavengingStatus);
    }

    [Fact]
    public void A_searched_area_reads_its_restock_time_and_cannot_be_searched()
    {
        var rig = new AreaSearchRig();
        rig.Confirm();
        // Claimed at world time 0, the area is depleted until 600. Reading at 539 leaves 61
        // seconds, and the sentence rounds up to whole minutes, giving 2 and not 1.
        rig.Reserve(AreaSearchRig.HomeSlot, claim: true);
        rig.State.RestoreWorldTime(539);

        var view = rig.State.GetGeographicSearchView();

        Assert.NotNull(view);
        Assert.False(view.CanSearch);
        Assert.Equal(61, view.RemainingRestockSeconds, 6);
        Assert.Equal("Searched · restocks in 2 min", view.UnavailableReason);
        Assert.Equal(600, view.Node.DepletedUntilSeconds);
        Assert.Equal("Search this area · BACKGROUND AREA\nSearched · restocks in 2 min", rig.State.GeographicScavengingStatus);
    }

    [Fact]
    public void Off_a_phone_the_status_names_the_simulated_searches()
    {
        var (state, _) = GameStates.Patrol();
        Assert.False(state.UsesGeographicScavenging);
        // Without device mode the status is a fixed sentence about the simulated searches and asks
        // for no GPS fix.
        Assert.Equal("SIMULATED SEARCHES · local test world", state.GeographicScavengingStatus);
    }

    [Fact]
    public void A_mapped_area_is_named_and_classified_from_the_active_region_pack()
    {
        var rig = new AreaSearchRig();
        // The pack has to be installed and its region active before the area can take its name and
        // category from the map.
        InstallPack(rig, LootAreaFlags.Park | LootAreaFlags.Woodland, "Jardin des Plantes");

        var view = rig.Confirm();

        Assert.Equal("Search area · Jardin des Plantes", view.DisplayName);
        Assert.Equal("Search area · Jardin des Plantes", view.Template.DisplayName);
        Assert.Equal("Park · Woodland", view.CategoryLabel);
        Assert.Equal("MAPPED AREA · Park · Woodland", view.SourceLabel);

        // A new pack of the same region is described afresh.
        InstallPack(rig, LootAreaFlags.Retail, "Marché");
        // No fix arrives between the two packs, so the name and category must follow the installed
        // pack and not the moment of confirmation.
        Assert.Equal(("Search area · Marché", "Retail"), Describe(rig.State.GetGeographicSearchView()));
    }

    [Fact]
    public void A_reservation_made_in_another_kind_of_area_keeps_its_own_category_and_no_map_name()
    {
        var rig = new AreaSearchRig();
        InstallPack(rig, LootAreaFlags.Park, "Jardin");
        rig.Confirm();
        // The ledger records Medical while the map says Park. The reservation's category wins, and
        // the map name is left out because it would describe a different kind of area.
        rig.Reserve(AreaSearchRig.HomeSlot, claim: false, LootAreaFlags.Medical);

        var view = rig.State.GetGeographicSearchView();

        Assert.NotNull(view);
        Assert.Equal(("Search this area", "Medical"), Describe(view));
        Assert.Equal("RESERVED · Medical", view.SourceLabel);
    }

    [Theory]
    [InlineData("no active region")]
    [InlineData("incomplete pack")]
    public void Outside_the_active_region_pack_the_area_is_a_background_area(string lack)
    {
        var rig = new AreaSearchRig();
        // Each case breaks just one condition: the pack is either complete but inactive, or active
        // but incomplete. Both fall back to the unnamed background area.
        InstallPack(rig, LootAreaFlags.Park, "Jardin", complete: lack != "incomplete pack",
            activate: lack != "no active region");

        var view = rig.Confirm();

        Assert.Equal(("Search this area", "Background finds"), Describe(view));
        Assert.Equal("BACKGROUND AREA", view.SourceLabel);
    }

    [Fact]
    public void A_new_world_salt_makes_the_key_anew()
    {
        var rig = new AreaSearchRig();
        var first = rig.Confirm().Node.Id;
        // Only the salt changes, with no new fix. The confirmed slot stays selected, yet its key
        // must be derived again, since an old key would no longer match the ledger keys of this
        // world.
        Assert.True(rig.State.World.TryRestoreGeographicSearchSalt(GeographicSearchIdentity.NewSalt()));

        var second = rig.State.GetGeographicSearchView()!.Node.Id;

        Assert.NotEqual(first, second);
        Assert.Equal(rig.KeyOf(AreaSearchRig.HomeSlot), second);
    }

    [Fact]
    public void Expired_reservations_are_pruned_by_the_world_tick()
    {
        var rig = new AreaSearchRig();
        rig.Reserve(AreaSearchRig.SlotOf(AreaSearchRig.BeyondNorthEdge(30)), claim: false);
        // Subtracting the records that lack an area-search key leaves only the area reservations,
        // so authored loot records cannot disturb the count.
        Assert.Equal(1, rig.State.World.LootLedger.Count - CountAuthored(rig.State));

        // One second past the lifetime puts the pending reservation beyond its expiry in a single
        // tick.
        rig.State.TickWorld((float)LootSearchLedger.PendingAreaSearchLifetimeSeconds + 1f);

        Assert.Equal(0, rig.State.World.LootLedger.Count - CountAuthored(rig.State));
    }

    /// <summary>
    /// Counts ledger records whose id is not a valid area-search key.
    /// </summary>
    private static int CountAuthored(AppState state) =>
        state.World.LootLedger.CaptureSnapshot().Count(record => !GeographicSearchIdentity.IsValidKey(record.SearchId));

    /// <summary>
    /// Pairs name and category for one comparison; a missing view reads "(none)" twice, so the
    /// assertion fails with readable values instead of a null error.
    /// </summary>
    private static (string, string) Describe(ResourceSearchView? view) =>
        (view?.DisplayName ?? "(none)", view?.CategoryLabel ?? "(none)");

    /// <summary>
    /// Installs a pack with one feature around the phone and, unless told otherwise, makes its
    /// region active. Calling it again for the same region replaces what the area is described
    /// from.
    /// </summary>
    private static void InstallPack(AreaSearchRig rig, LootAreaFlags area, string name, bool complete = true,
        bool activate = true)
    {
        var region = RegionBounds.For(PhoneRig.Phone);
        var centre = PhoneRig.Phone;
        // A 600 m square centred on the phone. The first corner is repeated at the end to close
        // the ring.
        var ring = new[]
        {
            centre.OffsetMeters(-300, -300), centre.OffsetMeters(-300, 300), centre.OffsetMeters(300, 300),
            centre.OffsetMeters(300, -300), centre.OffsetMeters(-300, -300),
        };
        var feature = new RegionFeature(area, "osm:way:7", name, [ring]);
        rig.State.RegionData.Install(new RegionPack(region, complete, [feature], []));
        if (activate)
        {
            // As a loaded save makes it the active region.
            Assert.True(rig.State.Travel.TryRestore(new PhysicalTravelSnapshot
            {
                Version = PhysicalTravelSnapshot.CurrentVersion,
                HasActiveRegion = true,
                ActiveRegion = region,
            }));
        }
    }
}
