/*
 * Checks which pack a run of the game ends up with when it need not or may not download. The tests
 * lay out the cache folder, the assets or the save as an earlier run could have left them, start a
 * run on the same site and let the player stand in the forest cell. The result is judged by the
 * installed pack, the active region, the request count and the file names left in the cache.
 * Starting a second run on a site shuts down the first, while the save, files and server carry
 * over.
 */
using DidovavoZE.Location;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.World;
using static DidovavoZE.Tests.RegionDownload.RegionSite;

namespace DidovavoZE.Tests.RegionDownload;

/// <summary>Packs that come back after a restart: a staged download, an activated but unpromoted one, and the app's
/// fallback pack.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class RecoveryAndFallbackTests : IDisposable
{
    private readonly RegionSite site = new();

    public RecoveryAndFallbackTests() => site.Server.Answer = OverpassTestServer.Fixture("overpass/vienna-south-geom.osm");

    public void Dispose() => site.Dispose();

    [Fact]
    public void A_pack_activated_but_not_promoted_before_a_crash_is_installed_and_promoted_on_the_next_start()
    {
        var first = site.Start().Arrive(Forest);
        first.Dispose();
        // Renaming the promoted file back to its pending name recreates the state of a crash
        // between the two steps: the save already names the region as active, yet no current pack
        // exists.
        File.Move(site.CacheFile(RegionCacheStore.CurrentPackFileName), site.CacheFile(RegionCacheStore.PendingPackFileName));

        var next = site.Start(first.NowUtc + 60).Arrive(Forest).StandUntilClassified();

        // The queue spans both runs, so the single request is the first run's own download.
        Assert.Single(site.Server.Requests);
        Assert.Equal(ForestCell, next.State.RegionData.Pack?.Region);
        Assert.Equal(LootAreaFlags.Woodland, next.State.World.LootArea);
        // The names come sorted and complete, so this also proves that no pending or temporary
        // file is left behind.
        Assert.Equal([RegionCacheStore.CurrentPackFileName, RegionRequestBudget.RequestBudgetFileName], site.CacheNames);
    }

    [Fact]
    public void A_staged_pack_of_a_region_not_yet_active_is_committed_without_a_download()
    {
        site.WritePack(RegionCacheStore.PendingPackFileName, ForestCell, ViennaAnswer);
        var rig = site.Start();

        rig.Arrive(Forest).StandUntilClassified();

        Assert.Empty(site.Server.Requests);
        Assert.Equal(ForestCell, rig.State.Travel.ActiveRegion);
        Assert.Equal(LootAreaFlags.Woodland, rig.State.World.LootArea);
        // No budget file appears either, since no request was made that had to be counted.
        Assert.Equal([RegionCacheStore.CurrentPackFileName], site.CacheNames);
    }

    [Fact]
    public void With_no_download_allowed_the_fallback_region_is_activated_and_survives_a_restart()
    {
        site.WriteFallback(ForestCell, ViennaAnswer);
        // The next attempt is set to three days after the start, 1,800,259,200, so the restart 60
        // s after the first run is still barred from downloading.
        site.ExhaustBudget();
        var rig = site.Start().Arrive(Forest);

        // Installed and classified on the frame of the activation.
        Assert.Equal(ForestCell, rig.State.RegionData.Pack?.Region);
        Assert.Equal(LootAreaFlags.Woodland, rig.State.World.LootArea);
        Assert.Equal(RegionDataStatus.Cached, rig.State.RegionData.Status);

        // Nothing of the fallback is written to the cache folder, so the next run finds only the save's active region.
        var next = site.Start(rig.NowUtc + 60).Arrive(Forest).StandUntilClassified();

        Assert.Equal(ForestCell, next.State.Travel.ActiveRegion);
        Assert.Equal(ForestCell, next.State.RegionData.Pack?.Region);
        Assert.Equal(LootAreaFlags.Woodland, next.State.World.LootArea);
        Assert.Equal("Offline area · Woodland", next.State.RegionData.Message);
        Assert.Empty(site.Server.Requests);
        Assert.Equal([RegionRequestBudget.RequestBudgetFileName], site.CacheNames);
    }

    /// <summary>
    /// The cases fail at different depths: text that is not JSON, an envelope with version 2, and a
    /// version 1 envelope whose map text carries a remark, which marks an answer as cut short.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"version":2,"region":{"latitudeCell":1203,"longitudeCell":272},"osmXml":"<osm/>"}""")]
    [InlineData("""{"version":1,"region":{"latitudeCell":1203,"longitudeCell":272},"osmXml":"<osm><remark>cut</remark></osm>"}""")]
    public void A_fallback_resource_that_does_not_read_counts_as_absent(string resource)
    {
        // The text is written raw, because the site's own helper can only produce a well-formed
        // envelope.
        var path = Path.Combine(site.AssetsFolder, RegionDownloadDriver.FallbackResourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, resource);
        site.ExhaustBudget();

        var rig = site.Start();
        rig.Position = Forest;
        // Two retry intervals give a repeated activation the time to happen, so the missing region
        // is not just a matter of looking too early.
        rig.StandSettled(RegionDownloadDriver.ActivationRetrySeconds * 2);

        Assert.Null(rig.State.Travel.ActiveRegion);
        Assert.Null(rig.State.RegionData.Pack);
        Assert.Equal(RegionDataStatus.Unavailable, rig.State.RegionData.Status);
        Assert.Equal(RegionDownloadDriver.NoDownloadMessage, rig.State.RegionData.Message);
    }
}
