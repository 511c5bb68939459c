using System.Text;
using DidovavoZE.Location;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.World;
using Microsoft.AspNetCore.Http;
using static DidovavoZE.Tests.RegionDownload.RegionSite;

namespace DidovavoZE.Tests.RegionDownload;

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
        rig.Arrive(Forest).Stand(RegionDownloadDriver.ActivationRetrySeconds + 1);

        var request = Assert.Single(site.Server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal(["data"], request.QueryKeys);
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
        Assert.Equal((long)Math.Floor(StartUtc / 86_400), budget.UtcDay);

        // The next run finds the region active in the save and its pack in the cache: nothing is fetched again.
        var next = site.Start(rig.NowUtc + 600).Arrive(Forest).Stand(1);
        Assert.Single(site.Server.Requests);
        Assert.Equal(ForestCell, next.State.Travel.ActiveRegion);
        Assert.Equal(LootAreaFlags.Woodland, next.State.World.LootArea);
    }
}
