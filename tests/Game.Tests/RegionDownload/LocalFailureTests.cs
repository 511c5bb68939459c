/*
 * Drives the region download driver into failures that arise before or after the network exchange,
 * while the loopback server stands ready with a good answer. A test first spoils a setting or a
 * path in the cache folder, then starts a run, moves the player and reads the outcome from the
 * run's state, the server's request queue and the files left on disk. The spoiling has to come
 * before the run is started. An empty request queue shows that the driver stopped before the
 * network; a single request shows that it failed afterwards.
 */
using DidovavoZE.Location;
using DidovavoZE.Tests.Persistence;
using static DidovavoZE.Tests.RegionDownload.RegionSite;

namespace DidovavoZE.Tests.RegionDownload;

/// <summary>Downloads that fail on this side: the endpoint setting, the budget file and the pending file.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class LocalFailureTests : IDisposable
{
    private readonly RegionSite site = new();

    /// <summary>
    /// The answer is a valid one, so a failure seen in these tests cannot come from the server's
    /// reply.
    /// </summary>
    public LocalFailureTests() => site.Server.Answer = OverpassTestServer.Fixture("overpass/vienna-south-geom.osm");

    public void Dispose() => site.Dispose();

    [Theory]
    [InlineData("{server}", false)]
    [InlineData("http://example.org/api/interpreter", true)]
    [InlineData("ftp://127.0.0.1/api/interpreter", true)]
    [InlineData("/api/interpreter", true)]
    [InlineData("", true)]
    public void An_endpoint_other_than_https_is_refused_and_rests_downloads(string endpoint, bool loopbackSwitch)
    {
        // An attribute argument must be a constant and the server's address is known only once it
        // runs, so "{server}" is swapped for it here. That case has the loopback switch off; the
        // other four have it on, which shows that the switch does not admit a foreign host,
        // another scheme, a relative path or an empty text.
        var rig = site.Start(configure: driver =>
        {
            driver.PrivateBetaEndpoint = endpoint.Replace("{server}", site.Server.Endpoint, StringComparison.Ordinal);
            driver.AllowLoopbackHttpForTests = loopbackSwitch;
        });

        rig.AwaitDownload(Forest);

        Assert.Equal(RegionDataStatus.Unavailable, rig.State.RegionData.Status);
        Assert.Equal(RegionDownloadDriver.ProviderUnavailableMessage, rig.State.RegionData.Message);
        Assert.Empty(site.Server.Requests);
        // The refusal costs a full day although nothing was sent: the next attempt minus 86,400 s
        // must fall between the start of the run and now.
        Assert.InRange(site.ReadBudget().NextAttemptUtc - 86_400, StartUtc, rig.NowUtc);
    }

    [Fact]
    public void No_endpoint_setting_means_the_public_interpreter()
    {
        var driver = new RegionDownloadDriver { PrivateBetaEndpoint = null };

        Assert.Equal(OverpassRequest.DefaultEndpoint, driver.PrivateBetaEndpoint);
        Assert.Equal(RegionDownloadDriver.DefaultContactAddress, driver.ContactAddress);
    }

    [SkippableTheory]
    [InlineData(RegionCacheStore.CurrentPackFileName)]
    [InlineData(RegionCacheStore.PendingPackFileName)]
    public void A_pipe_in_place_of_a_pack_file_reads_as_absent_and_the_driver_goes_on(string name)
    {
        // Opening a named pipe for reading normally blocks until a writer appears, so a plain read
        // of this path could hang the run.
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes as on Linux");
        Directory.CreateDirectory(site.CacheFile(""));
        // The mode is octal 600, read and write for the owner. mkfifo returns 0 on success and
        // does not create parent folders, hence the folder made just before.
        Assert.Equal(0, MakePipe(site.CacheFile(name), 0b110_000_000));
        var rig = site.Start();

        rig.Arrive(Forest).StandUntilClassified();

        Assert.Single(site.Server.Requests);
        Assert.Equal(ForestCell, rig.State.RegionData.Pack?.Region);
        Assert.True(RegionCacheStore.TryRead(site.CacheFile(RegionCacheStore.CurrentPackFileName), out _));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakePipe([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void A_budget_that_cannot_be_written_starts_no_download()
    {
        // A folder occupying the budget file's path makes a write to that file fail.
        Directory.CreateDirectory(site.CacheFile(RegionRequestBudget.RequestBudgetFileName));
        var rig = site.Start();

        // Standing on for 10 s after the failure moves the message on to the general one; the next
        // test reads it without that wait and finds the storage message.
        rig.AwaitDownload(Forest).StandSettled(10);

        Assert.Equal(RegionDataStatus.Unavailable, rig.State.RegionData.Status);
        Assert.Equal(RegionDownloadDriver.NoDownloadMessage, rig.State.RegionData.Message);
        Assert.Empty(site.Server.Requests);
    }

    [Fact]
    public void A_budget_that_cannot_be_written_says_so_when_it_happens()
    {
        Directory.CreateDirectory(site.CacheFile(RegionRequestBudget.RequestBudgetFileName));
        var rig = site.Start();

        rig.AwaitDownload(Forest);

        Assert.Equal(RegionDataStatus.Unavailable, rig.State.RegionData.Status);
        Assert.Equal(RegionDownloadDriver.StorageUnavailableMessage, rig.State.RegionData.Message);
    }

    [Fact]
    public void A_pending_file_that_cannot_be_written_keeps_the_current_pack()
    {
        site.WritePack(RegionCacheStore.CurrentPackFileName, ForestCell, ViennaAnswer);
        var current = File.ReadAllBytes(site.CacheFile(RegionCacheStore.CurrentPackFileName));
        // The folder sits on the temporary name, not on the pending name itself, so the write
        // fails before a pending file exists.
        Directory.CreateDirectory(site.CacheFile(RegionCacheStore.PendingPackFileName + RegionCacheStore.TemporarySuffix));
        var rig = site.Start();

        rig.AwaitDownload(North);

        Assert.Single(site.Server.Requests);
        Assert.Equal(RegionDataStatus.Unavailable, rig.State.RegionData.Status);
        Assert.Equal(RegionDownloadDriver.PendingWriteFailedMessage, rig.State.RegionData.Message);
        // The cached forest pack stays installed although the player stands one cell north and no
        // region is active.
        Assert.Equal(ForestCell, rig.State.RegionData.Pack?.Region);
        Assert.Equal(current, File.ReadAllBytes(site.CacheFile(RegionCacheStore.CurrentPackFileName)));
        Assert.False(File.Exists(site.CacheFile(RegionCacheStore.PendingPackFileName)));
        Assert.Null(rig.State.Travel.ActiveRegion);
        Assert.InRange(site.ReadBudget().NextAttemptUtc - 86_400, StartUtc, rig.NowUtc);
    }
}
