/*
 * Runs the region download driver on a scripted phone and checks what single frames do to the area
 * data, the travel state and the requests reaching the test server. A RegionSite holds what
 * outlives one run, namely the pack files, the preferences and the server, while each Start gives
 * a new rig over it. Packs must be written before Start for the driver to load them. Stand
 * advances time and sends fixes, and Settle passes frames of no time until loading and downloads
 * are done, so the choice between them decides whether work may still be in flight at an
 * assertion.
 */
using DidovavoZE.Location;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.World;
using Microsoft.AspNetCore.Http;
using static DidovavoZE.Tests.RegionDownload.RegionSite;

namespace DidovavoZE.Tests.RegionDownload;

/// <summary>What the driver does each frame: which fixes count, the fare check, the clear and resume hooks, a reset of
/// the game and a paused app.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class FrameStepTests : IDisposable
{
    private const string NeedsFixMessage = "Area bonuses await a fresh, accurate device GPS fix.";

    private readonly RegionSite site = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test begins with its own site and this
    /// answer; a test that needs another one replaces it before Start.
    /// </summary>
    public FrameStepTests() => site.Server.Answer = OverpassTestServer.Fixture("overpass/vienna-south-geom.osm");

    public void Dispose() => site.Dispose();

    /// <summary>
    /// The first case is a slow fix six seconds old, the second a recent one moving at 4 m/s. Both
    /// are refused for classification, but travel accepts the second and makes its cell pending.
    /// </summary>
    [Theory]
    [InlineData(6.0, 0.2f, false)]
    [InlineData(0.2, 4f, true)]
    public void An_old_or_moving_fix_classifies_nothing_and_starts_nothing(double fixAge, float speed, bool travelTrusted)
    {
        // With the matching pack already on disk, the empty result can only come from the fix and
        // not from missing data.
        site.WritePack(RegionCacheStore.CurrentPackFileName, ForestCell, ViennaAnswer);
        var rig = site.Start();
        rig.FixUtcAge = fixAge;
        rig.Speed = speed;

        rig.Position = Forest;
        // Twice the retry interval, so that a wrongly accepted fix would have had time for an
        // activation attempt.
        rig.StandSettled(RegionDownloadDriver.ActivationRetrySeconds * 2);

        Assert.Equal(RegionDataStatus.WaitingForGps, rig.State.RegionData.Status);
        Assert.Equal(NeedsFixMessage, rig.State.RegionData.Message);
        Assert.Equal(LootAreaFlags.None, rig.State.World.LootArea);
        Assert.Null(rig.State.Travel.ActiveRegion);
        Assert.Empty(site.Server.Requests);

        // The travel state still hears of the fix, trusted or not.
        Assert.Equal(travelTrusted ? ForestCell : null, rig.State.Travel.PendingRegion);
    }

    [Fact]
    public void The_stored_pack_region_is_activated_with_one_attempt_every_five_seconds()
    {
        site.WritePack(RegionCacheStore.CurrentPackFileName, ForestCell, ViennaAnswer);
        var rig = site.Start();
        rig.State.EnterSafety();

        // The first fresh fix classifies the spot and makes the first attempt, refused outside Patrol.
        rig.Position = Forest;
        rig.StandUntilClassified();
        var firstAttempt = rig.NowUtc;
        rig.StandSettled(1);
        rig.State.EnterPatrol();
        rig.StandUntil(() => rig.State.Travel.ActiveRegion is not null);

        // Later multiples are allowed because an attempt may be refused again: with a retry of 5
        // s, waits of 5 or 10 pass and 5.5 fails.
        var waited = rig.NowUtc - firstAttempt;
        Assert.True(waited >= RegionDownloadDriver.ActivationRetrySeconds && waited % RegionDownloadDriver.ActivationRetrySeconds == 0,
            "Activated " + waited + " s after the first attempt.");
        Assert.Equal(ForestCell, rig.State.Travel.ActiveRegion);
        Assert.Empty(site.Server.Requests);
    }

    [Fact]
    public void A_fare_above_the_credits_starts_no_download()
    {
        site.WritePack(RegionCacheStore.PendingPackFileName, ForestCell, ViennaAnswer);
        var rig = site.Start().Arrive(Forest);

        rig.Position = North;
        rig.StandUntil(() => rig.State.Travel.Status == PhysicalTravelStatus.NeedsJourneyConfirmation);
        // Tops the credits up to exactly the fare, so the unlock request is accepted. Spending one
        // credit afterwards leaves the player one short when the driver checks the fare itself.
        rig.State.Player.GrantCredits(PhysicalTravelState.TransportFareCredits - rig.State.Player.Credits);
        Assert.True(rig.State.TryConfirmTransportTravel(out var reason), reason);
        Assert.True(rig.State.TryRequestTravelUnlock(out reason), reason);
        Assert.True(rig.State.Player.TrySpendCredits(1));
        rig.StandSettled(1);

        Assert.Equal(RegionDataStatus.OutsideCoverage, rig.State.RegionData.Status);
        Assert.Equal(RegionDownloadDriver.FareShortMessage, rig.State.RegionData.Message);
        Assert.Empty(site.Server.Requests);
        Assert.Equal(ForestCell, rig.State.Travel.ActiveRegion);
        // Still one below the fare, so the refused download charged nothing.
        Assert.Equal(PhysicalTravelState.TransportFareCredits - 1, rig.State.Player.Credits);
    }

    [Fact]
    public void Clearing_is_refused_during_a_download_then_removes_every_pack_and_pauses_until_resumed()
    {
        // Holds back the server's answer until the test releases it, which keeps the download in
        // flight for the refusals below.
        var release = new TaskCompletionSource();
        var answer = OverpassTestServer.Fixture("overpass/vienna-south-geom.osm");
        site.Server.Answer = async context =>
        {
            await release.Task.WaitAsync(context.RequestAborted);
            await answer(context);
        };
        // Settling first finishes the initial load, so the later refusal is due to the download
        // alone.
        var rig = site.Start().Settle();
        Assert.True(rig.Driver.CanClearDownloadedMaps);
        rig.Position = Forest;
        // Stand and not Settle: with the answer held back, Settle would wait until its time limit
        // and fail.
        while (site.Server.Requests.IsEmpty)
        {
            rig.Stand(DriverRig.Step);
        }

        Assert.False(rig.Driver.CanClearDownloadedMaps);
        Assert.False(rig.Driver.TryClearDownloadedMaps(out var reason));
        Assert.Equal(RegionDownloadDriver.BusyClearMessage, reason);
        Assert.False(rig.Driver.TryResumeAreaDownloads(out reason));
        Assert.Equal(RegionDownloadDriver.BusyResumeMessage, reason);
        Assert.Equal(RegionDownloadDriver.DownloadingMessage, rig.State.RegionData.Message);

        // The answer must be released before Settle, which waits for the download to end.
        release.SetResult();
        rig.Settle().StandUntilClassified();
        // Taken once the download has been applied, so the clear alone accounts for the single
        // step in revision.
        var revision = rig.State.RegionData.Revision;

        Assert.True(rig.Driver.TryClearDownloadedMaps(out reason));

        Assert.Equal(OfflineAreaPrivacyStore.ClearedReason, reason);
        Assert.True(rig.Driver.DownloadsPaused);
        Assert.Null(rig.State.RegionData.Pack);
        Assert.Equal(revision + 1, rig.State.RegionData.Revision);
        Assert.Equal(LootAreaFlags.None, rig.State.World.LootArea);
        Assert.Equal(RegionDownloadDriver.PausedMessage, rig.State.RegionData.Message);
        // The packs are gone, but the pause marker and the request budget stay, so clearing does
        // not hand out a new budget.
        Assert.Equal([OfflineAreaPrivacyStore.PausedFileName, RegionRequestBudget.RequestBudgetFileName], site.CacheNames);

        // Paused: days later still nothing is downloaded, and the region stays active.
        var paused = site.Start(rig.NowUtc + (2 * 86_400)).Arrive(Forest).StandSettled(10);
        // The server outlives both runs, so this one request is the download made before the
        // clear.
        Assert.Single(site.Server.Requests);
        Assert.True(paused.Driver.DownloadsPaused);
        Assert.Equal(RegionDownloadDriver.PausedMessage, paused.State.RegionData.Message);
        Assert.Equal(ForestCell, paused.State.Travel.ActiveRegion);

        Assert.True(paused.Driver.TryResumeAreaDownloads(out reason));
        Assert.Equal(OfflineAreaPrivacyStore.ResumedReason, reason);
        Assert.False(paused.Driver.DownloadsPaused);
        paused.StandUntilClassified();
        // The download before the clear plus the one that resuming allowed.
        Assert.Equal(2, site.Server.Requests.Count);
    }

    [Fact]
    public void After_a_reset_the_new_state_gets_the_loaded_pack_on_the_next_frame()
    {
        site.WritePack(RegionCacheStore.CurrentPackFileName, ForestCell, ViennaAnswer);
        var rig = site.Start().Arrive(Forest);
        // rig.State reads the bootstrap's current state each time, so the old one must be kept
        // here to show that the reset replaced it.
        var old = rig.State;

        rig.Bootstrap.ResetLocalPrototype();
        Assert.NotSame(old, rig.State);
        Assert.Null(rig.State.RegionData.Pack);
        // A single frame without settling, so the pack has to come from what the driver already
        // holds.
        rig.Stand(DriverRig.Step);

        Assert.Equal(ForestCell, rig.State.RegionData.Pack?.Region);
    }

    [Fact]
    public void A_paused_app_clears_the_area_bonus_and_does_nothing_until_resumed()
    {
        var rig = site.Start().Arrive(Forest).StandUntilClassified();

        rig.Host.Runtime.NotifyPause(true);
        // Checked before any frame runs, so the pause notice itself must clear the bonus.
        Assert.Equal(LootAreaFlags.None, rig.State.World.LootArea);
        Assert.Equal(RegionDataStatus.WaitingForGps, rig.State.RegionData.Status);
        // Six frames with good fixes at the same spot, which would classify it again if the paused
        // driver still worked.
        rig.Stand(3);
        Assert.Equal(LootAreaFlags.None, rig.State.World.LootArea);

        rig.Host.Runtime.NotifyPause(false);
        rig.StandUntilClassified();
        Assert.Equal(LootAreaFlags.Woodland, rig.State.World.LootArea);
    }
}
