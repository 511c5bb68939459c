using System.Reflection;
using DidovavoZE.App;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Pages;

/// <summary>The arrival overlay over a real state, and the retry sentence it shows.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class ArrivalPanelTests
{
    [Theory]
    [InlineData(PhysicalTravelStatus.FirstRegion, "FIRST AREA · FREE", "No trade credits are required.")]
    [InlineData(PhysicalTravelStatus.CurrentRegion, "CURRENT PHYSICAL AREA", "No new fare is due here.")]
    [InlineData(PhysicalTravelStatus.Stabilizing, "CHECKING YOUR ARRIVAL", "Waiting for a stable location. Your survival progress remains available.")]
    [InlineData(PhysicalTravelStatus.NeedsJourneyConfirmation, "NEW AREA · HOW DID YOU ARRIVE?", "Choosing transport shows the fare. It does not spend credits.")]
    [InlineData(PhysicalTravelStatus.ReadyFree, "WALKING ARRIVAL · FREE", "No trade credits are required.")]
    [InlineData(PhysicalTravelStatus.TransportFareRequired, "TRANSPORT ARRIVAL · 40 CREDITS", "Need 15 more trade credits. Keep searching or report a walking arrival if you came on foot.")]
    [InlineData(PhysicalTravelStatus.ReadyTransport, "FARE CONFIRMED · WAITING FOR AREA", "Waiting for area data. Check the download status below.")]
    [InlineData(PhysicalTravelStatus.WaitingForLocation, "WAITING FOR PHYSICAL LOCATION", "Local survival remains available without GPS.")]
    public void Each_travel_status_has_its_status_and_action_lines(PhysicalTravelStatus status, string line, string action)
    {
        var lines = TravelArrivalPanel.Lines(status, PhysicalJourneyChoice.None, fareAccepted: false, credits: 25, downloading: false);

        Assert.Equal(line, lines.Status);
        Assert.Equal(action, lines.Action);
        Assert.False(string.IsNullOrEmpty(lines.Explanation));
    }

    [Fact]
    public void The_lines_follow_the_credits_the_journey_choice_the_fare_consent_and_the_download()
    {
        Assert.Equal("Your balance after a successful unlock: 10 trade credits.",
            TravelArrivalPanel.Lines(PhysicalTravelStatus.TransportFareRequired, PhysicalJourneyChoice.Transport, false, 50, false).Action);
        Assert.StartsWith("Continuous walking was confirmed.",
            TravelArrivalPanel.Lines(PhysicalTravelStatus.ReadyFree, PhysicalJourneyChoice.ContinuousWalking, false, 0, false).Explanation, StringComparison.Ordinal);
        Assert.StartsWith("You reported arriving on foot.",
            TravelArrivalPanel.Lines(PhysicalTravelStatus.ReadyFree, PhysicalJourneyChoice.Walked, false, 0, false).Explanation, StringComparison.Ordinal);
        Assert.Equal("Area data is downloading. You can return to patrol.",
            TravelArrivalPanel.Lines(PhysicalTravelStatus.ReadyTransport, PhysicalJourneyChoice.Transport, true, 0, true).Action);
        Assert.Equal("Your fare consent is retained. No area unlock occurs without a valid physical arrival.",
            TravelArrivalPanel.Lines(PhysicalTravelStatus.WaitingForLocation, PhysicalJourneyChoice.None, true, 0, false).Action);
    }

    [Theory]
    [InlineData(PhysicalTravelStatus.NeedsJourneyConfirmation, true, false)]
    [InlineData(PhysicalTravelStatus.TransportFareRequired, true, true)]
    [InlineData(PhysicalTravelStatus.ReadyTransport, false, true)]
    [InlineData(PhysicalTravelStatus.CurrentRegion, false, false)]
    public void The_choice_and_unlock_buttons_show_only_where_they_apply(PhysicalTravelStatus status, bool choices, bool unlock)
    {
        using var rig = Open(status);

        Assert.Equal(choices, rig.IsActive("ArrivalWalked"));
        Assert.Equal(choices, rig.IsActive("ArrivalTransport"));
        Assert.Equal(unlock, rig.IsActive("UnlockArrivalArea"));
    }

    [Fact]
    public void While_area_data_downloads_every_action_waits_for_it()
    {
        using var rig = Open(PhysicalTravelStatus.TransportFareRequired);
        rig.State.Player.GrantCredits(60);
        rig.State.RegionData.SetStatus(RegionDataStatus.Downloading, "Downloading this area.");
        rig.Screen.ArrivalPanel.Refresh();

        foreach (string button in new[] { "ArrivalWalked", "ArrivalTransport", "UnlockArrivalArea" })
        {
            Assert.False(rig.IsAvailable(button));
            Assert.Equal(TravelArrivalPanel.DownloadingReason, rig.Find<UiButtonAvailability>(button).Reason);
        }

        rig.Expect("ArrivalActionReason", TravelArrivalPanel.DownloadingReason);
    }

    [Fact]
    public void A_press_shows_its_sentence_for_5_s_while_the_status_stays_but_a_missing_fare_is_always_shown()
    {
        using var rig = Open(PhysicalTravelStatus.NeedsJourneyConfirmation);
        rig.Cues.Take();

        rig.Press("ArrivalWalked");
        string refusal = rig.State.LastResourceMessage;
        Assert.Equal([AudioCue.Failure], rig.Cues.Take());
        rig.Expect("ArrivalActionReason", refusal);
        rig.Step(4 * 20).Check("4 s later", () => rig.Screen.ArrivalPanel.Refresh()).Expect("ArrivalActionReason", refusal);
        rig.Step(2 * 20).Check("6 s later", () => rig.Screen.ArrivalPanel.Refresh())
            .Expect("ArrivalActionReason", "Choosing transport shows the fare. It does not spend credits.");

        SetTravel(rig.State, PhysicalTravelStatus.TransportFareRequired);
        rig.State.Player.GrantCredits(25);
        rig.Screen.ArrivalPanel.Refresh();
        rig.Press("ArrivalTransport");
        rig.Expect("ArrivalActionReason", "Need 15 more trade credits. Keep searching or report a walking arrival if you came on foot.");

        // Reopening forgets the last press.
        SetTravel(rig.State, PhysicalTravelStatus.NeedsJourneyConfirmation);
        rig.Press("ArrivalWalked").Press("CloseArrival").Press("MapAreaArrival");
        rig.Expect("ArrivalActionReason", "Choosing transport shows the fare. It does not spend credits.");
    }

    [Fact]
    public void The_area_line_adds_the_retry_time_when_a_download_failed()
    {
        using var rig = Open(PhysicalTravelStatus.FirstRegion);
        double now = 1_800_000_000;
        rig.State.ScavengingUtcNow = () => now;
        rig.State.RegionData.NextEligibleRetryUtcSeconds = now + 3900;
        rig.State.RegionData.SetStatus(RegionDataStatus.Unavailable, "No area download is possible now.");
        rig.Screen.ArrivalPanel.Refresh();

        rig.Expect("ArrivalAreaData", "No area download is possible now.\n"
            + RegionRetryPresentation.Describe(now + 3900, now) + "\n" + RegionDataState.AttributionText);
        Assert.EndsWith(" (in 1h 05m).", RegionRetryPresentation.Describe(now + 3900, now), StringComparison.Ordinal);
        rig.Expect("TravelCredits", "TRADE CREDITS\n0");
    }

    [Theory]
    [InlineData(59d, "59s")]
    [InlineData(59.2d, "1m")]
    [InlineData(3599d, "60m")]
    [InlineData(3660d, "1h 01m")]
    [InlineData(3900d, "1h 05m")]
    [InlineData(90061d, "25h 01m")]
    public void The_wait_rounds_up_to_seconds_then_minutes_then_hours_and_minutes(double wait, string text)
    {
        const double now = 1_800_000_000;

        Assert.Equal("Next area attempt: 15 Jan 08:00 (in " + text + ").", RegionRetryPresentation.Describe(now, now - wait, TimeZoneInfo.Utc));
    }

    [Theory]
    [InlineData(0d, 10d, "")]
    [InlineData(-5d, 10d, "")]
    [InlineData(double.NaN, 10d, "")]
    [InlineData(double.PositiveInfinity, 10d, "")]
    [InlineData(253402300800d, 10d, "")]
    [InlineData(100d, double.NaN, "")]
    [InlineData(100d, double.NegativeInfinity, "")]
    [InlineData(100d, 100d, RegionRetryPresentation.EligibleNow)]
    [InlineData(100d, 5000d, RegionRetryPresentation.EligibleNow)]
    public void Without_a_usable_retry_time_nothing_is_said_and_a_past_one_is_eligible_now(double next, double now, string text) =>
        Assert.Equal(text, RegionRetryPresentation.Describe(next, now));

    [Fact]
    public void The_retry_time_is_local_and_near_the_year_9999_bound_a_zone_east_of_UTC_falls_back_to_UTC()
    {
        var east = TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(14), "east", "east");
        var west = TimeZoneInfo.CreateCustomTimeZone("west", TimeSpan.FromHours(-10), "west", "west");

        Assert.Equal("Next area attempt: 15 Jan 22:00 (in 59s).", RegionRetryPresentation.Describe(1_800_000_000, 1_800_000_000 - 59, east));
        Assert.Equal("Next area attempt: 31 Dec 23:59 (in 30s).", RegionRetryPresentation.Describe(253402300799, 253402300769, east));
        Assert.Equal("Next area attempt: 31 Dec 13:59 (in 30s).", RegionRetryPresentation.Describe(253402300799, 253402300769, west));
        Assert.Equal("Next area attempt: 01 Jan 14:00 (in 1h 00m).", RegionRetryPresentation.Describe(1, -3599, east));
        Assert.EndsWith("(in 277777777h 46m).", RegionRetryPresentation.Describe(1e12 / 10, -9.0e11, TimeZoneInfo.Utc), StringComparison.Ordinal);
        Assert.StartsWith("Next area attempt: ", RegionRetryPresentation.Describe(253402300799, -1e300), StringComparison.Ordinal);
    }

    private static TerminalRig Open(PhysicalTravelStatus status)
    {
        var rig = TerminalRig.AtTerminal();

        // The region driver would observe the travel state back to where the device really is.
        foreach (var driver in rig.Runtime.Scene.Components.OfType<RegionDownloadDriver>())
        {
            driver.Enabled = false;
        }

        SetTravel(rig.State, status);
        rig.Press("MapAreaArrival");
        Assert.True(rig.Screen.ArrivalPanel.IsOpen);
        return rig;
    }

    /// <summary>The travel state's status, which only a real journey sets otherwise.</summary>
    private static void SetTravel(AppState state, PhysicalTravelStatus status) =>
        typeof(PhysicalTravelState).GetProperty(nameof(PhysicalTravelState.Status), BindingFlags.Public | BindingFlags.Instance)!.SetValue(state.Travel, status);
}
