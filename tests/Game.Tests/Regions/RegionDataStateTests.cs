/*
 * Checks how the region data state turns location fixes into a status, loot area flags and a
 * message. Each test builds its own state, installs a pack or sets a status, sends fixes through
 * Observe and reads the public properties. Installing comes before observing, because a fix is
 * judged against the pack held at that moment. The last two tests leave the state aside and check
 * the static rules that decide whether a fix is fresh enough to count.
 */
using DidovavoZE.Location;
using DidovavoZE.World;
using static DidovavoZE.Tests.Regions.OsmFixtures;

namespace DidovavoZE.Tests.Regions;

public class RegionDataStateTests
{
    /// <summary>
    /// The cell the tested packs cover: 42.710, 23.330 lies inside it and 42.750, 23.330 outside,
    /// which is what separates UnknownArea from OutsideCoverage below.
    /// </summary>
    private static readonly RegionBounds Sofia = new(1067, 388);

    // A park and a wood overlapping over 42.700..42.701, and a hospital point further east.
    private static readonly RegionPack SofiaPack = ReadPack(Answer(
        Way(1, Square(42.699, 23.300, 0.002, 0.002), ("leisure", "park")),
        Way(2, Square(42.700, 23.300, 0.002, 0.002), ("natural", "wood")),
        Node(3, 42.700, 23.320, ("amenity", "hospital"))), Sofia);

    /// <summary>
    /// Revision 0 is the base for the revision test further down, where each Install adds one.
    /// </summary>
    [Fact]
    public void A_new_state_awaits_a_fix()
    {
        var state = new RegionDataState();

        Assert.Equal(RegionDataStatus.WaitingForGps, state.Status);
        Assert.Equal("Area data awaits a fresh device location.", state.Message);
        Assert.Equal(LootAreaFlags.None, state.Area);
        Assert.False(state.HasCachedPack);
        Assert.Equal(0, state.Revision);
        Assert.Equal("Map data © OpenStreetMap contributors · ODbL", state.Attribution);
    }

    /// <summary>
    /// The first spot lies in the overlap, so both flags are joined; 42.6995 is south of the wood
    /// and leaves only the park. The hospital is a point, and the third spot is some 14 m from it,
    /// near enough to match. The last two rows match no feature and differ only in whether the cell
    /// holds them.
    /// </summary>
    [Theory]
    [InlineData(42.7005, 23.301, RegionDataStatus.Cached, LootAreaFlags.Park | LootAreaFlags.Woodland, "Offline area · Park, Woodland")]
    [InlineData(42.6995, 23.301, RegionDataStatus.Cached, LootAreaFlags.Park, "Offline area · Park")]
    [InlineData(42.7001, 23.3201, RegionDataStatus.Cached, LootAreaFlags.Medical, "Offline area · Medical")]
    [InlineData(42.710, 23.330, RegionDataStatus.UnknownArea, LootAreaFlags.None, "Offline region ready · no area match in downloaded data.")]
    [InlineData(42.750, 23.330, RegionDataStatus.OutsideCoverage, LootAreaFlags.None,
        "Outside the downloaded region. Travel service needed for another region.")]
    public void A_fresh_fix_is_classified_against_the_installed_pack(double latitude, double longitude, RegionDataStatus status,
        LootAreaFlags area, string message)
    {
        var state = new RegionDataState();
        state.Install(SofiaPack);

        state.Observe(new GeoCoordinate(latitude, longitude), freshTrustedFix: true);

        Assert.Equal((status, area, message), (state.Status, state.Area, state.Message));
        // A spot inside the cell counts as observed even when no feature matches it; a spot
        // outside the cell does not.
        Assert.Equal(status is RegionDataStatus.Cached or RegionDataStatus.UnknownArea, state.HasObservation);
    }

    [Fact]
    public void A_fix_that_is_not_fresh_clears_the_area_bonus()
    {
        var state = new RegionDataState();
        state.Install(SofiaPack);
        state.Observe(new GeoCoordinate(42.7005, 23.301), true);

        // The coordinates are those of the accepted fix, so the lost bonus can only come from the
        // freshness flag.
        state.Observe(new GeoCoordinate(42.7005, 23.301), false);

        Assert.Equal((RegionDataStatus.WaitingForGps, LootAreaFlags.None), (state.Status, state.Area));
        Assert.Equal("Area bonuses await a fresh, accurate device GPS fix.", state.Message);
        Assert.False(state.HasObservation);
    }

    /// <summary>
    /// The spot sits 5e-10 degrees south of the park's north edge at 42.701. Adding 1e-9 carries it
    /// just over that edge while the wood, which runs to 42.702, still holds it. If nearby spots
    /// were treated as the same one, the second result would wrongly keep the Park flag.
    /// </summary>
    [Fact]
    public void The_same_spot_is_not_classified_twice_but_a_billionth_of_a_degree_away_is()
    {
        var state = new RegionDataState();
        state.Install(SofiaPack);
        var justInside = new GeoCoordinate(42.701 - 5e-10, 23.3005);

        state.Observe(justInside, true);
        state.Observe(justInside, true);
        Assert.Equal((RegionDataStatus.Cached, LootAreaFlags.Park | LootAreaFlags.Woodland), (state.Status, state.Area));
        Assert.True(state.HasObservation);

        state.Observe(new GeoCoordinate(justInside.Latitude + 1e-9, justInside.Longitude), true);
        Assert.Equal(LootAreaFlags.Woodland, state.Area);
    }

    /// <summary>
    /// With no pack there is nothing to classify against, and a general "no pack" text would hide
    /// why. These three statuses therefore survive a fresh fix with their own message.
    /// </summary>
    [Theory]
    [InlineData(RegionDataStatus.Downloading, "Downloading your offline region. You can keep playing.")]
    [InlineData(RegionDataStatus.Incomplete, "Area data incomplete. Keeping the previous offline pack.")]
    [InlineData(RegionDataStatus.Unavailable, "Area provider unavailable.")]
    public void Without_a_pack_a_download_or_failure_message_stays(RegionDataStatus status, string message)
    {
        var state = new RegionDataState();
        state.SetStatus(status, message);

        state.Observe(new GeoCoordinate(42.7, 23.3), true);

        Assert.Equal((status, message, LootAreaFlags.None), (state.Status, state.Message, state.Area));
    }

    /// <summary>
    /// These statuses would be misleading without a pack, so the fix replaces both status and
    /// message; the text "before" must not survive.
    /// </summary>
    [Theory]
    [InlineData(RegionDataStatus.WaitingForGps)]
    [InlineData(RegionDataStatus.Cached)]
    [InlineData(RegionDataStatus.OutsideCoverage)]
    public void Without_a_pack_other_statuses_say_there_is_none_yet(RegionDataStatus status)
    {
        var state = new RegionDataState();
        state.SetStatus(status, "before");

        state.Observe(new GeoCoordinate(42.7, 23.3), true);

        Assert.Equal(RegionDataStatus.Unavailable, state.Status);
        Assert.Equal("No offline area pack yet. Background finds remain available.", state.Message);
    }

    [Fact]
    public void An_incomplete_pack_gives_no_area_bonus()
    {
        var state = new RegionDataState();
        // The features and the spot are those that give Park and Woodland elsewhere, so only the
        // incomplete mark can withhold the bonus.
        state.Install(new RegionPack(Sofia, complete: false, SofiaPack.Features, []));

        state.Observe(new GeoCoordinate(42.7005, 23.301), true);

        Assert.Equal((RegionDataStatus.Incomplete, LootAreaFlags.None), (state.Status, state.Area));
        Assert.Equal("Area data incomplete. Background finds remain available.", state.Message);
    }

    [Fact]
    public void Installing_or_removing_a_pack_raises_the_revision_and_forgets_the_last_spot()
    {
        var state = new RegionDataState();
        state.Install(SofiaPack);
        state.Observe(new GeoCoordinate(42.7005, 23.301), true);

        // The very same pack is installed again: the revision counts installs, not changes of
        // content, so it goes from 1 to 2, and removing the pack makes it 3.
        state.Install(SofiaPack);
        Assert.Equal(2, state.Revision);
        Assert.False(state.HasObservation);

        state.Install(null);
        Assert.Equal(3, state.Revision);
        Assert.False(state.HasCachedPack);

        // A pack and an observation are put back first, so that SetStatus has an area and a last
        // spot to clear.
        state.Install(SofiaPack);
        state.Observe(new GeoCoordinate(42.7005, 23.301), true);
        state.SetStatus(RegionDataStatus.Unavailable, "Area downloads paused.");
        Assert.Equal((LootAreaFlags.None, false), (state.Area, state.HasObservation));
    }

    /// <summary>
    /// The clock reading in seconds from which each row's age is subtracted. Doubles of this size
    /// lie about 2.4e-7 apart, so an age of 5.001 or -0.001 is still told from its limit.
    /// </summary>
    private const double Now = 1_798_329_600;

    /// <summary>
    /// A fix counts at ages from 0 to 5 seconds, both ends included, with a granted or
    /// platform-managed permission and a running service. Speed then separates the two answers: up
    /// to 3 passes both, 3.01 and 30 pass for travel only, and a negative or infinite speed fails
    /// both.
    /// </summary>
    [Theory]
    [InlineData(true, DeviceLocationPermissionState.Granted, DeviceLocationServiceState.Running, 0, 1.4, true, true)]
    [InlineData(true, DeviceLocationPermissionState.PlatformManaged, DeviceLocationServiceState.Running, 5, 3, true, true)]
    [InlineData(true, DeviceLocationPermissionState.Granted, DeviceLocationServiceState.Running, 5.001, 0, false, false)]
    [InlineData(true, DeviceLocationPermissionState.Granted, DeviceLocationServiceState.Running, -0.001, 0, false, false)]
    [InlineData(true, DeviceLocationPermissionState.Granted, DeviceLocationServiceState.Running, double.NaN, 0, false, false)]
    [InlineData(true, DeviceLocationPermissionState.Granted, DeviceLocationServiceState.Running, 1, 3.01, true, false)]
    [InlineData(true, DeviceLocationPermissionState.Granted, DeviceLocationServiceState.Running, 1, 30, true, false)]
    [InlineData(true, DeviceLocationPermissionState.Granted, DeviceLocationServiceState.Running, 1, -0.1, false, false)]
    [InlineData(true, DeviceLocationPermissionState.Granted, DeviceLocationServiceState.Running, 1, double.PositiveInfinity, false, false)]
    [InlineData(false, DeviceLocationPermissionState.Granted, DeviceLocationServiceState.Running, 1, 1, false, false)]
    [InlineData(true, DeviceLocationPermissionState.Requesting, DeviceLocationServiceState.Running, 1, 1, false, false)]
    [InlineData(true, DeviceLocationPermissionState.Denied, DeviceLocationServiceState.Running, 1, 1, false, false)]
    [InlineData(true, DeviceLocationPermissionState.Granted, DeviceLocationServiceState.Starting, 1, 1, false, false)]
    [InlineData(true, DeviceLocationPermissionState.Granted, DeviceLocationServiceState.Stopped, 1, 1, false, false)]
    public void Fixes_are_fresh_and_trusted_only_from_a_granted_running_service(bool trusted, DeviceLocationPermissionState permission,
        DeviceLocationServiceState service, double ageSeconds, double speed, bool travel, bool stationary)
    {
        // The methods take a timestamp, not an age, so a NaN age reaches them as a NaN timestamp.
        // In each row a stationary fix is also a travel fix.
        Assert.Equal(travel, RegionDataState.IsFreshTrustedTravelFix(trusted, permission, service, Now - ageSeconds, Now, speed));
        Assert.Equal(stationary, RegionDataState.IsFreshTrustedFix(trusted, permission, service, Now - ageSeconds, Now, speed));
    }

    /// <summary>
    /// Comparisons with NaN are false, so a rule written as "refuse when older than 5" would let
    /// this fix through; the age has to be shown to lie in range.
    /// </summary>
    [Fact]
    public void A_clock_that_is_no_time_never_makes_a_fix_fresh() =>
        Assert.False(RegionDataState.IsFreshTrustedTravelFix(true, DeviceLocationPermissionState.Granted, DeviceLocationServiceState.Running,
            Now, double.NaN, 1));
}
