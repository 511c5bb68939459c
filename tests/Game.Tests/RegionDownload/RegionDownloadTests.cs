/*
 * Follows a region download from the request on the wire to the pack, the save and the budget on
 * disk, once with a good answer and once for each of several bad ones. A test sets the server's
 * answer before the player moves, since an unset one replies 404. It then compares the state of
 * the run with the recorded requests and the cache folder. The bad answers are fetched for the
 * cell north of a cached forest pack, so that damage to the existing pack would show.
 */
using System.Text;
using DidovavoZE.Location;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.World;
using Microsoft.AspNetCore.Http;
using static DidovavoZE.Tests.RegionDownload.RegionSite;

namespace DidovavoZE.Tests.RegionDownload;

/// <summary>
/// The save store keeps its preferences and warning sink in static members, which the site resets
/// on disposal. Tests of one xUnit collection do not run in parallel, so they cannot overwrite each
/// other's store.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class RegionDownloadTests : IDisposable
{
    private readonly RegionSite site = new();

    public void Dispose() => site.Dispose();

    [Fact]
    public void A_first_fix_downloads_its_region_activates_it_and_classifies_the_spot()
    {
        site.Server.Answer = OverpassTestServer.Fixture("overpass/vienna-south-geom.osm");
        var rig = site.Start();

        // The phone's motion check may still be pending when the answer is in; the commit is tried again 5 s later.
        rig.Arrive(Forest).StandUntilClassified();

        var request = Assert.Single(site.Server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal(["data"], request.QueryKeys);
        // The query must be the one built for the player's whole cell, not for the exact position.
        Assert.Equal(RegionPackReader.BuildQuery(ForestCell), request.Data);
        Assert.Equal("DidovavoZE/" + RegionDownloadDriver.AppVersion + " (+tests@example.org)", request.UserAgent);
        Assert.Equal("application/xml, text/xml", request.Accept);

        Assert.Equal(ForestCell, rig.State.Travel.ActiveRegion);
        Assert.Equal(ForestCell, rig.State.RegionData.Pack?.Region);
        Assert.Equal(RegionDataStatus.Cached, rig.State.RegionData.Status);
        Assert.Equal("Offline area · Woodland", rig.State.RegionData.Message);
        Assert.Equal(LootAreaFlags.Woodland, rig.State.World.LootArea);
        Assert.Equal([RegionCacheStore.CurrentPackFileName, RegionRequestBudget.RequestBudgetFileName], site.CacheNames);
        Assert.True(RegionCacheStore.TryRead(site.CacheFile(RegionCacheStore.CurrentPackFileName), out var stored));
        Assert.Equal(ForestCell, stored.Region);

        var budget = site.ReadBudget();
        Assert.Equal(1, budget.RequestsOnDay);
        // The day number is 20,833 with 28,800 s left over, so the run starts at 08:00 UTC and has
        // 16 hours before the daily count would move to another day.
        Assert.Equal((long)Math.Floor(StartUtc / 86_400), budget.UtcDay);

        // The next run finds the region active in the save and its pack in the cache: nothing is fetched again.
        var next = site.Start(rig.NowUtc + 600).Arrive(Forest).StandUntilClassified();
        Assert.Single(site.Server.Requests);
        Assert.Equal(ForestCell, next.State.Travel.ActiveRegion);
        Assert.Equal(LootAreaFlags.Woodland, next.State.World.LootArea);
    }

    /// <summary>
    /// The last number is the expected rest in seconds. Only the 429 reply asks for a longer one
    /// through its Retry-After header; the others get the usual day. A transfer that fails is
    /// reported as unavailable, while a body that arrives whole but cannot be used is reported as
    /// incomplete.
    /// </summary>
    [Theory]
    [InlineData("too many requests", RegionDataStatus.Unavailable, RegionDownloadDriver.DownloadFailedMessage, 172_800)]
    [InlineData("redirect", RegionDataStatus.Unavailable, RegionDownloadDriver.DownloadFailedMessage, 86_400)]
    [InlineData("slow body", RegionDataStatus.Unavailable, RegionDownloadDriver.DownloadFailedMessage, 86_400)]
    [InlineData("oversize body", RegionDataStatus.Unavailable, RegionDownloadDriver.DownloadFailedMessage, 86_400)]
    [InlineData("invalid xml", RegionDataStatus.Incomplete, RegionDownloadDriver.IncompleteMessage, 86_400)]
    [InlineData("remark", RegionDataStatus.Incomplete, RegionDownloadDriver.IncompleteMessage, 86_400)]
    public void A_bad_answer_rests_downloads_and_keeps_the_current_pack(string answer, RegionDataStatus status, string message,
        double retrySeconds)
    {
        site.WritePack(RegionCacheStore.CurrentPackFileName, ForestCell, ViennaAnswer);
        var currentBytes = File.ReadAllBytes(site.CacheFile(RegionCacheStore.CurrentPackFileName));
        site.Server.Answer = BadAnswer(answer);
        // The short timeout is what ends the slow body case, whose server never finishes.
        var rig = site.Start(configure: driver => driver.RequestTimeout = TimeSpan.FromSeconds(1));

        rig.AwaitDownload(North);

        Assert.Equal(status, rig.State.RegionData.Status);
        Assert.Equal(message, rig.State.RegionData.Message);
        var budget = site.ReadBudget();
        Assert.Equal(1, budget.RequestsOnDay);
        // Taking the rest off the stored time must give a moment within this run. For the 429 case
        // the next attempt is thus no earlier than 1,800,172,800.
        Assert.InRange(budget.NextAttemptUtc - retrySeconds, StartUtc, rig.NowUtc);
        Assert.Equal(ForestCell, rig.State.RegionData.Pack?.Region);
        Assert.Equal(currentBytes, File.ReadAllBytes(site.CacheFile(RegionCacheStore.CurrentPackFileName)));
        Assert.Equal([RegionCacheStore.CurrentPackFileName, RegionRequestBudget.RequestBudgetFileName], site.CacheNames);
        Assert.Null(rig.State.Travel.ActiveRegion);

        // Resting: standing on starts no second download, and the screen learns when the next may start.
        rig.StandSettled(10);
        Assert.Equal(budget.NextAttemptUtc, rig.State.RegionData.NextEligibleRetryUtcSeconds);
        Assert.Equal(RegionDownloadDriver.NoDownloadMessage, rig.State.RegionData.Message);
        // The single path also shows that the redirect was not followed, because the server would
        // have recorded "/elsewhere" as well.
        Assert.Equal([OverpassTestServer.InterpreterPath], site.Server.Requests.Select(r => r.Path));
    }

    private Func<HttpContext, Task> BadAnswer(string name) => name switch
    {
        "too many requests" => context =>
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            // Two days in seconds, double the usual rest, so that ignoring the header would fail
            // the range check.
            context.Response.Headers.RetryAfter = "172800";
            return Task.CompletedTask;
        },
        "redirect" => context =>
        {
            context.Response.Redirect(site.Server.BaseAddress + "/elsewhere" + context.Request.QueryString);
            return Task.CompletedTask;
        },
        "slow body" => async context =>
        {
            context.Response.ContentType = "application/xml";
            // Headers and a first piece of the body are flushed out, so the client is already
            // reading when the stream stalls; the timeout must therefore cover the body and not
            // only the headers.
            await context.Response.WriteAsync("<?xml version=\"1.0\"?><osm version=\"0.6\">", context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            // The wait ends only when the request is aborted, which frees the handler once the
            // client gives up.
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        },
        "oversize body" => OverpassTestServer.Body(Encoding.ASCII.GetBytes(new string(' ', 9_000_000))),
        "invalid xml" => OverpassTestServer.Fixture("invalid/105-incomplete_xml_file.osm"),
        "remark" => OverpassTestServer.Fixture("overpass/remark-runtime-error.osm"),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };
}
