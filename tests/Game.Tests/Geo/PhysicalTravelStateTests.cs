/*
 * Checks how PhysicalTravelState turns a run of location fixes, player statements and saved
 * records into a travel status, a journey choice and a fare. The theories read their rows from
 * static tables; rows that act hold delegates, which run against a TravelDriver made inside the
 * test, so no travel state passes from one row to the next. Within a row the order of calls
 * matters, because each fix or statement is judged against the progress left by the ones before
 * it. The remaining tests cover the saved record, its JSON form and the runtime snapshot used for
 * undoing a statement.
 */
using System.Text.Json;
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Geo;

public class PhysicalTravelStateTests
{
    private const PhysicalJourneyChoice None = PhysicalJourneyChoice.None;
    /// <summary>
    /// The choice the travel state reaches by itself after an unbroken walk into a neighbouring
    /// region. Walked and Transport come from the player's statements instead.
    /// </summary>
    private const PhysicalJourneyChoice Walking = PhysicalJourneyChoice.ContinuousWalking;

    /// <summary>One step of a journey and what the travel state must say after it.</summary>
    public sealed record Step(string Label, Action<TravelDriver> Act, PhysicalTravelStatus Status, PhysicalJourneyChoice Choice);

    /// <summary>
    /// Leaving out the choice does not skip its check: the step then requires that no journey
    /// choice is held.
    /// </summary>
    private static Step S(string label, Action<TravelDriver> act, PhysicalTravelStatus status, PhysicalJourneyChoice choice = None) =>
        new(label, act, status, choice);

    /// <summary>
    /// One instance can serve many journeys because it holds only a delegate and gets its driver as
    /// an argument. A single still fix is enough before Activate, since the first region needs no 8
    /// s stay.
    /// </summary>
    private static readonly Step Home = S("home: the origin's region is active",
        d => d.Fix(TravelDriver.ActiveCentre).Activate(), PhysicalTravelStatus.CurrentRegion);

    /// <summary>
    /// The steps sit on both sides of each limit. The stay does not count at 99 m inside the edge
    /// but does at 100.5 m, and 8 s settle it, measured between fixes: after a fast fix Stay(9) is
    /// needed, because its first still fix only starts the clock. Likewise Stay(11) at 8 m/s holds
    /// that speed for 10 s, while Stay(10) holds it for 9 s. A 30 s gap with a 109.99 m jump keeps
    /// the walk; 111 m breaks the walk but leaves the arrival settled, and a 31 s gap restarts
    /// both.
    /// </summary>
    public static TheoryData<string, Step[]> Journeys => new()
    {
        {
            "the first region is taken at the first still fix and activated free",
            [
                S("fast fix", d => d.Fix(TravelDriver.ActiveCentre, speed: 3.1), PhysicalTravelStatus.WaitingForLocation),
                S("still fix", d => d.Stay(1), PhysicalTravelStatus.FirstRegion),
                S("activate", d => d.Activate(), PhysicalTravelStatus.CurrentRegion),
                S("fast in the active region", d => d.Stay(1, speed: 5), PhysicalTravelStatus.WaitingForLocation),
                S("still again", d => d.Stay(1), PhysicalTravelStatus.CurrentRegion),
            ]
        },
        {
            "walking into a neighbouring cell and standing 8 s is a free continuous walk",
            [
                Home,
                S("walk across the edge", d => d.WalkTo(TravelDriver.NorthOfEdge(60)), PhysicalTravelStatus.Stabilizing),
                S("99 m inside, standing", d => d.WalkTo(TravelDriver.NorthOfEdge(99)).Stay(20), PhysicalTravelStatus.Stabilizing),
                S("step to 100.5 m", d => d.WalkTo(TravelDriver.NorthOfEdge(100.5)), PhysicalTravelStatus.Stabilizing),
                S("stand 7 s", d => d.Stay(7, speed: 0), PhysicalTravelStatus.Stabilizing),
                S("stand the 8th", d => d.Stay(1, speed: 0), PhysicalTravelStatus.ReadyFree, Walking),
                S("one fix above walking speed breaks the walk", d => d.Stay(1, speed: 3.5), PhysicalTravelStatus.Stabilizing),
                S("the arrival settles again, now to be stated", d => d.Stay(9), PhysicalTravelStatus.NeedsJourneyConfirmation),
            ]
        },
        {
            "walking on into a cell two away needs the journey stated",
            [
                Home,
                S("settle two cells north", d => d.SettleIn(2), PhysicalTravelStatus.NeedsJourneyConfirmation),
                S("walked, says the player", d => Assert.True(d.Travel.ConfirmWalked()), PhysicalTravelStatus.ReadyFree,
                    PhysicalJourneyChoice.Walked),
                S("by bus, says the player", d => Assert.True(d.Travel.ConfirmTransport()), PhysicalTravelStatus.TransportFareRequired,
                    PhysicalJourneyChoice.Transport),
                S("accepts the fare", d => Assert.True(d.Travel.RequestFareUnlock()), PhysicalTravelStatus.ReadyTransport,
                    PhysicalJourneyChoice.Transport),
                S("a fast fix unsettles the arrival", d => d.Stay(1, speed: 4), PhysicalTravelStatus.Stabilizing,
                    PhysicalJourneyChoice.Transport),
                S("a statement without a settled arrival waits", d => Assert.True(d.Travel.ConfirmTransport()),
                    PhysicalTravelStatus.WaitingForLocation, PhysicalJourneyChoice.Transport),
                S("standing 8 s from the first still fix settles it", d => d.Stay(9), PhysicalTravelStatus.TransportFareRequired,
                    PhysicalJourneyChoice.Transport),
                S("riding back home drops choice and fare", d => d.WalkTo(TravelDriver.ActiveCentre, speed: 2000).Stay(1),
                    PhysicalTravelStatus.CurrentRegion),
            ]
        },
        {
            "a 31 s gap breaks the walk and restarts the stay",
            [
                Home,
                S("walk in and stand 3 s", d => d.WalkTo(TravelDriver.NorthOfEdge(99), 3).WalkTo(TravelDriver.NorthOfEdge(101)).Stay(3),
                    PhysicalTravelStatus.Stabilizing),
                S("31 s without a fix", d => d.GapThenFix(31), PhysicalTravelStatus.Stabilizing),
                S("stand 7 s", d => d.Stay(7), PhysicalTravelStatus.Stabilizing),
                S("stand the 8th", d => d.Stay(1), PhysicalTravelStatus.NeedsJourneyConfirmation),
            ]
        },
        {
            "a 30 s gap with a 110 m jump keeps the walk and the stay",
            [
                Home,
                S("walk in and stand 3 s", d => d.WalkTo(TravelDriver.NorthOfEdge(99), 3).WalkTo(TravelDriver.NorthOfEdge(101)).Stay(3),
                    PhysicalTravelStatus.Stabilizing),
                S("30 s and 110 m later", d => d.GapThenFix(30, metresNorth: 109.99), PhysicalTravelStatus.ReadyFree, Walking),
                S("111 m after 30 s breaks the walk", d => d.GapThenFix(30, metresNorth: 111),
                    PhysicalTravelStatus.NeedsJourneyConfirmation),
            ]
        },
        {
            "transport speed held for 10 s blocks the automatic walk",
            [
                Home,
                S("ride at 8 m/s for 10 s", d => d.Stay(11, speed: 8), PhysicalTravelStatus.WaitingForLocation),
                S("settle in the neighbour", d => d.SettleIn(1), PhysicalTravelStatus.NeedsJourneyConfirmation),
            ]
        },
        {
            "7.9 m/s, or 8 m/s for only 9 s, is no transport",
            [
                Home,
                S("ride at 7.9 m/s for 20 s", d => d.Stay(20, speed: 7.9), PhysicalTravelStatus.WaitingForLocation),
                S("ride at 8 m/s for 9 s, twice", d => d.Stay(10, speed: 8).Stay(1, speed: 7.9).Stay(10, speed: 8),
                    PhysicalTravelStatus.WaitingForLocation),
                S("settle in the neighbour", d => d.SettleIn(1), PhysicalTravelStatus.ReadyFree, Walking),
            ]
        },
        {
            "a repeated fix changes nothing; an older one forgets the live state but keeps regions and choice",
            [
                Home,
                S("settle in the neighbour", d => d.SettleIn(1), PhysicalTravelStatus.ReadyFree, Walking),
                S("the same time, elsewhere", d => d.Fix(TravelDriver.ActiveCentre), PhysicalTravelStatus.ReadyFree, Walking),
                S("an older fix", d => d.GapThenFix(-5), PhysicalTravelStatus.WaitingForLocation, Walking),
                S("an untrusted fix", d => d.Untrusted(), PhysicalTravelStatus.WaitingForLocation, Walking),
                S("a fresh fix starts a new segment: the walk is gone", d => d.GapThenFix(1, metresNorth: 4000),
                    PhysicalTravelStatus.Stabilizing),
            ]
        },
        {
            "leaving for a third region drops the stated choice",
            [
                Home,
                S("settle two cells north", d => d.SettleIn(2), PhysicalTravelStatus.NeedsJourneyConfirmation),
                S("by bus", d => Assert.True(d.Travel.ConfirmTransport()), PhysicalTravelStatus.TransportFareRequired,
                    PhysicalJourneyChoice.Transport),
                S("into the third cell", d => d.WalkTo(TravelDriver.CellsNorth(3, 50), speed: 3), PhysicalTravelStatus.Stabilizing),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void Journey_steps_give_the_expected_statuses(string story, Step[] steps)
    {
        var driver = new TravelDriver();
        // One driver carries its state through all the steps, so a changed or removed step shifts
        // the expectations of those after it.
        foreach (Step step in steps)
        {
            step.Act(driver);
            // Assert.True with a message is used so that a failure names the journey and the step
            // as well as the status found.
            Assert.True(step.Status == driver.Travel.Status, $"{story} / {step.Label}: status {driver.Travel.Status}");
            Assert.True(step.Choice == driver.Travel.JourneyChoice, $"{story} / {step.Label}: choice {driver.Travel.JourneyChoice}");
            // The flag must be true in exactly this status, so it is compared at every step and
            // not just when confirmation is expected.
            Assert.Equal(step.Status == PhysicalTravelStatus.NeedsJourneyConfirmation, driver.Travel.RequiresJourneyConfirmation);
        }
    }

    /// <summary>
    /// The two flags are whether the region's pack is cached and whether acquiring must succeed;
    /// the number is the fare. A cached pack lets an arrival two cells away through without a
    /// statement, and brings an accepted transport fare of 40 down to 0. In the unsettled row the
    /// fast fix ends the settled stay, and the single still fix after it only starts a new one.
    /// </summary>
    public static TheoryData<string, Action<TravelDriver>, bool, bool, int> Acquisitions => new()
    {
        { "first region, still inside", d => d.Stay(1), false, true, 0 },
        { "first region, fix too fast", d => d.Stay(1, speed: 3.5), false, false, 0 },
        { "the active region itself", d => d.Stay(1).Activate(), false, true, 0 },
        { "neighbour reached on foot", d => d.Activate().SettleIn(1), false, true, 0 },
        { "neighbour not yet settled", d => d.Activate().SettleIn(1).Stay(1, speed: 3.5).Stay(1), false, false, 0 },
        { "two away, not stated", d => d.Activate().SettleIn(2), false, false, 0 },
        { "two away, not stated, pack cached", d => d.Activate().SettleIn(2), true, true, 0 },
        { "two away, walked", d => { d.Activate().SettleIn(2); d.Travel.ConfirmWalked(); }, false, true, 0 },
        { "two away, by transport, fare not accepted",
            d => { d.Activate().SettleIn(2); d.Travel.ConfirmTransport(); }, false, false, 0 },
        { "two away, by transport, fare accepted",
            d => { d.Activate().SettleIn(2); d.Travel.ConfirmTransport(); d.Travel.RequestFareUnlock(); },
            false, true, 40 },
        { "two away, by transport, fare accepted, pack cached",
            d => { d.Activate().SettleIn(2); d.Travel.ConfirmTransport(); d.Travel.RequestFareUnlock(); },
            true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Acquisitions))]
    public void CanAcquire_the_region_under_the_player(string story, Action<TravelDriver> act, bool cached, bool expected, int fare)
    {
        // The first fix is not followed by Activate here, so each row decides whether the player
        // already has an active region.
        var driver = new TravelDriver().Fix(TravelDriver.ActiveCentre);
        act(driver);
        // The region is taken after the row has acted, so it is the one the player has ended up in
        // and not the starting one.
        RegionBounds here = RegionBounds.For(driver.Position);

        // The fare must be read before Activate, because a successful activation clears the
        // pending region and resets the fare to 0.
        Assert.True(expected == driver.Travel.CanAcquire(here, cached, out int actualFare), story);
        Assert.Equal(fare, actualFare);
        // Activate applies the same rule as CanAcquire, so its result must match in the refused
        // rows too.
        Assert.Equal(expected, driver.Travel.Activate(here, cached));
        if (expected)
        {
            Assert.Equal(here, driver.Travel.ActiveRegion);
            Assert.Null(driver.Travel.PendingRegion);
            Assert.Equal(PhysicalTravelStatus.CurrentRegion, driver.Travel.Status);
            // Activation uses up the accepted fare and the transport hint, so neither can carry
            // over into the next journey.
            Assert.False(driver.Travel.TransportHint || driver.Travel.FareAccepted);
            Assert.Equal(0, driver.Travel.FareCredits);
        }
    }

    /// <summary>
    /// The cached flag is true in all three calls, so a refusal cannot come from a missing pack.
    /// The player stands one cell north while the first call asks for the cell two north; latitude
    /// cell 9000 is off the grid, and null is refused without an exception.
    /// </summary>
    [Fact]
    public void CanAcquire_refuses_a_region_the_player_is_not_in_and_invalid_regions()
    {
        TravelDriver driver = TravelDriver.InActiveRegion().SettleIn(1);
        Assert.False(driver.Travel.CanAcquire(RegionBounds.For(TravelDriver.CellsNorth(2, 101)), true, out _));
        Assert.False(driver.Travel.CanAcquire(new RegionBounds(9000, 0), true, out _));
        Assert.False(driver.Travel.CanAcquire(null, true, out _));
    }

    /// <summary>
    /// With only an active region there is no journey to state, so all three calls return false and
    /// do not throw.
    /// </summary>
    [Fact]
    public void Statements_need_a_pending_region_and_regions_are_handed_out_as_copies()
    {
        TravelDriver driver = TravelDriver.InActiveRegion();
        Assert.False(driver.Travel.ConfirmWalked());
        Assert.False(driver.Travel.ConfirmTransport());
        Assert.False(driver.Travel.RequestFareUnlock());

        driver.SettleIn(2);
        // Order matters: a fare can be accepted only after transport has been stated, even when
        // the arrival has settled.
        Assert.False(driver.Travel.RequestFareUnlock());
        Assert.True(driver.Travel.ConfirmTransport());
        // The fare is quoted as soon as transport is stated, before the player accepts it.
        Assert.Equal(40, driver.Travel.FareCredits);
        // Two reads give two different objects, so a caller that changes the region it was handed
        // cannot alter the travel state.
        Assert.NotSame(driver.Travel.PendingRegion, driver.Travel.PendingRegion);
    }

    /// <summary>
    /// A record needs version 1, a finite time from 0 up to the end of the year 9999, and regions
    /// that agree with their flags. A region whose flag is off is not looked at, even with
    /// longitude cell 9999. A choice needs both an active and a pending region, and an accepted
    /// fare needs Transport. A continuous walk also needs neighbouring cells and no transport hint:
    /// 1067 to 1068 passes, 1067 to 1069 does not. Transport is saved as 3, so 4 is refused as
    /// unknown.
    /// </summary>
    public static TheoryData<string, PhysicalTravelSnapshot?, bool> Records => new()
    {
        { "missing", null, false },
        { "empty new record", new PhysicalTravelSnapshot { Version = 1 }, true },
        { "version 2", new PhysicalTravelSnapshot { Version = 2 }, false },
        { "negative time", new PhysicalTravelSnapshot { Version = 1, LastSeenUtc = -1 }, false },
        { "infinite time", new PhysicalTravelSnapshot { Version = 1, LastSeenUtc = double.PositiveInfinity }, false },
        { "time past the year 9999", new PhysicalTravelSnapshot { Version = 1, LastSeenUtc = 253402300800 }, false },
        { "unknown choice", new PhysicalTravelSnapshot { Version = 1, JourneyChoice = 4 }, false },
        { "choice without pending", new PhysicalTravelSnapshot { Version = 1, JourneyChoice = 2 }, false },
        { "active flag without record", new PhysicalTravelSnapshot { Version = 1, HasActiveRegion = true }, false },
        { "active out of range", Rec(active: new RegionBounds(0, 3000)), false },
        { "flag off, record ignored", new PhysicalTravelSnapshot { Version = 1, ActiveRegion = new RegionBounds(0, 9999) }, true },
        { "pending equals active", Rec(new RegionBounds(1067, 388), new RegionBounds(1067, 388)), false },
        { "pending only, no choice", Rec(pending: new RegionBounds(1067, 388)), true },
        { "pending only, walked", Rec(pending: new RegionBounds(1067, 388), choice: PhysicalJourneyChoice.Walked), false },
        { "walked", Rec(new RegionBounds(1067, 388), new RegionBounds(1069, 388), PhysicalJourneyChoice.Walked), true },
        { "fare accepted for a walk", Rec(new RegionBounds(1067, 388), new RegionBounds(1069, 388), PhysicalJourneyChoice.Walked, fare: true), false },
        { "fare accepted for transport", Rec(new RegionBounds(1067, 388), new RegionBounds(1069, 388), PhysicalJourneyChoice.Transport, fare: true), true },
        { "continuous walk to a neighbour", Rec(new RegionBounds(1067, 388), new RegionBounds(1068, 388), Walking), true },
        { "continuous walk two away", Rec(new RegionBounds(1067, 388), new RegionBounds(1069, 388), Walking), false },
        { "continuous walk with a transport hint", Rec(new RegionBounds(1067, 388), new RegionBounds(1068, 388), Walking, hint: true), false },
    };

    /// <summary>
    /// Both flags are derived from whether a region was passed, so this helper cannot build a
    /// record whose flag and region disagree. Rows that need such a mismatch create the snapshot
    /// directly.
    /// </summary>
    private static PhysicalTravelSnapshot Rec(RegionBounds? active = null, RegionBounds? pending = null,
        PhysicalJourneyChoice choice = None, bool fare = false, bool hint = false) => new()
        {
            Version = 1,
            HasActiveRegion = active is not null,
            ActiveRegion = active,
            HasPendingRegion = pending is not null,
            PendingRegion = pending,
            JourneyChoice = (int)choice,
            LastSeenUtc = 1_800_000_000,
            FareAccepted = fare,
            TransportHint = hint,
        };

    [Theory]
    [MemberData(nameof(Records))]
    public void Validate_and_TryRestore_refuse_inconsistent_records_whole(string story, PhysicalTravelSnapshot? record, bool valid)
    {
        Assert.True(valid == PhysicalTravelState.Validate(record), story);
        // Null ends here because the two methods differ on it: Validate says false, while
        // TryRestore accepts it and clears the state.
        if (record is null)
        {
            return;
        }

        TravelDriver driver = TravelDriver.InActiveRegion();
        // The driver starts with an active region so that a refused restore has something to
        // damage. Comparing the whole state as JSON before and after shows that no part of a bad
        // record was taken over.
        string before = JsonSerializer.Serialize(driver.Travel.CaptureSnapshot());
        Assert.Equal(valid, driver.Travel.TryRestore(record));
        if (!valid)
        {
            Assert.Equal(before, JsonSerializer.Serialize(driver.Travel.CaptureSnapshot()));
            // The durable record does not hold the status, so this checks separately that the live
            // state survived the refusal.
            Assert.Equal(PhysicalTravelStatus.CurrentRegion, driver.Travel.Status);
        }
        else
        {
            // An accepted record brings back regions, choice and fare but no live position, so the
            // status waits for a new fix.
            Assert.Equal(PhysicalTravelStatus.WaitingForLocation, driver.Travel.Status);
        }
    }

    /// <summary>
    /// The text is compared as a whole, so renaming, reordering or adding a key fails here. The
    /// pending cell is 1069 because SettleIn(2) goes two cells north of 1067. The time is formatted
    /// with the invariant culture so that the machine's decimal separator cannot change the
    /// expected text.
    /// </summary>
    [Fact]
    public void Saved_record_round_trips_through_json_with_its_keys_in_order()
    {
        TravelDriver driver = TravelDriver.InActiveRegion().SettleIn(2);
        driver.Travel.ConfirmTransport();
        driver.Travel.RequestFareUnlock();

        string json = JsonSerializer.Serialize(driver.Travel.CaptureSnapshot());
        Assert.Equal(
            "{\"version\":1,\"hasActiveRegion\":true,\"hasPendingRegion\":true,"
            + "\"activeRegion\":{\"latitudeCell\":1067,\"longitudeCell\":388},"
            + "\"pendingRegion\":{\"latitudeCell\":1069,\"longitudeCell\":388},"
            + "\"journeyChoice\":3,\"lastSeenUtc\":" + driver.Utc.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\"transportHint\":false,\"fareAccepted\":true}",
            json);

        var restored = new PhysicalTravelState();
        Assert.True(restored.TryRestore(JsonSerializer.Deserialize<PhysicalTravelSnapshot>(json)));
        Assert.Equal(json, JsonSerializer.Serialize(restored.CaptureSnapshot()));
        Assert.Equal(PhysicalTravelStatus.WaitingForLocation, restored.Status);

        // After a load the arrival is judged from new fixes: standing there again settles it with the fare kept.
        var after = new TravelDriver();
        after.Travel.TryRestore(JsonSerializer.Deserialize<PhysicalTravelSnapshot>(json));
        // The first fix starts the stay and Stay(8) completes the 8 s. The result is
        // ReadyTransport and not TransportFareRequired because the accepted fare came back with
        // the record.
        after.Fix(TravelDriver.CellsNorth(2, 101)).Stay(8);
        Assert.Equal(PhysicalTravelStatus.ReadyTransport, after.Travel.Status);
    }

    [Fact]
    public void Missing_record_clears_the_durable_state()
    {
        TravelDriver driver = TravelDriver.InActiveRegion();
        // A missing record counts as a valid empty start: the call returns true and wipes the
        // active region and the last seen time, where an invalid record would leave both alone.
        Assert.True(driver.Travel.TryRestore(null));
        Assert.Null(driver.Travel.ActiveRegion);
        Assert.Equal(0, driver.Travel.CaptureSnapshot().LastSeenUtc);
        Assert.Equal("{\"version\":1,\"hasActiveRegion\":false,\"hasPendingRegion\":false,\"activeRegion\":null,"
            + "\"pendingRegion\":null,\"journeyChoice\":0,\"lastSeenUtc\":0,\"transportHint\":false,\"fareAccepted\":false}",
            JsonSerializer.Serialize(driver.Travel.CaptureSnapshot()));
    }

    [Fact]
    public void Runtime_state_rolls_back_a_statement_and_its_live_progress()
    {
        // The stay has run for 3 of its 8 seconds when the state is captured, so the undo point
        // lies in the middle of stabilizing.
        TravelDriver driver = TravelDriver.InActiveRegion().WalkTo(TravelDriver.NorthOfEdge(99), 3).WalkTo(TravelDriver.NorthOfEdge(101)).Stay(3);
        PhysicalTravelRuntimeSnapshot undo = driver.Travel.CaptureRuntimeState();

        // Five more seconds complete the 8, so the statement that follows is made on a settled
        // arrival and the rollback has to undo both.
        driver.Stay(5);
        Assert.True(driver.Travel.ConfirmTransport());
        Assert.True(driver.Travel.RestoreRuntimeState(undo));
        Assert.Equal(PhysicalTravelStatus.Stabilizing, driver.Travel.Status);
        Assert.Equal(None, driver.Travel.JourneyChoice);
        // Both sides get the same Durable object, so the comparison is about the live fields only.
        Assert.Equal(undo, driver.Travel.CaptureRuntimeState() with { Durable = undo.Durable });

        // The stay continues from where it was captured: 5 more seconds settle it again.
        driver.Stay(5);
        // ReadyFree, and not NeedsJourneyConfirmation, shows that the unbroken walk was restored
        // along with the stay.
        Assert.Equal(PhysicalTravelStatus.ReadyFree, driver.Travel.Status);

        Assert.False(driver.Travel.RestoreRuntimeState(null));
        Assert.False(driver.Travel.RestoreRuntimeState(undo with { Durable = null }));
        // A runtime snapshot is only as good as its durable part: one whose Version was not set is
        // refused just like a missing one, and the last check shows that the refusals left the
        // status alone.
        Assert.False(driver.Travel.RestoreRuntimeState(undo with { Durable = new PhysicalTravelSnapshot() }));
        Assert.Equal(PhysicalTravelStatus.ReadyFree, driver.Travel.Status);
    }
}
