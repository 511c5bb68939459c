using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.Regions;

namespace DidovavoZE.Tests.RegionDownload;

/// <summary>
/// What outlives one run of the game: the data folder with its region files, the preference store with the save, the
/// app's assets and the loopback Overpass server. Each <see cref="Start"/> is a new run of the program on them.
/// </summary>
internal sealed class RegionSite : IDisposable
{
    public const double StartUtc = 1_800_000_000;

    /// <summary>In the forest of the Vienna answer, well inside its cell.</summary>
    public static readonly GeoCoordinate Forest = new(48.12883, 16.33732);

    public static readonly RegionBounds ForestCell = RegionBounds.For(Forest);

    /// <summary>The same spot one cell further north, a cell no answer covers.</summary>
    public static readonly GeoCoordinate North = new(Forest.Latitude + RegionBounds.LatitudeStep, Forest.Longitude);

    public static readonly RegionBounds NorthCell = RegionBounds.For(North);

    public static readonly string ViennaAnswer = OsmFixtures.Read("overpass/vienna-south-geom.osm");

    private readonly TemporaryFolder folder = new();
    private readonly List<DriverRig> runs = [];

    public RegionSite()
    {
        Directory.CreateDirectory(AssetsFolder);
    }

    public InMemoryPreferenceStore Preferences { get; } = new();

    public OverpassTestServer Server { get; } = OverpassTestServer.Start();

    public string DataFolder => Path.Combine(folder.Path, "data");

    public string AssetsFolder => Path.Combine(folder.Path, "assets");

    public string CacheFile(string name) => Path.Combine(DataFolder, RegionDownloadDriver.CacheFolderName, name);

    public IEnumerable<string> CacheNames => Directory.Exists(CacheFile(""))
        ? Directory.EnumerateFileSystemEntries(CacheFile("")).Select(Path.GetFileName).Order(StringComparer.Ordinal)!
        : [];

    public void WritePack(string fileName, RegionBounds region, string xml) =>
        Assert.True(RegionCacheStore.TryReplace(CacheFile(fileName), new RegionCacheEnvelope { Region = region, OsmXml = xml }));

    /// <summary>Ships the app with a fallback pack of <paramref name="region"/>.</summary>
    public void WriteFallback(RegionBounds region, string xml)
    {
        var path = Path.Combine(AssetsFolder, RegionDownloadDriver.FallbackResourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new RegionCacheEnvelope { Region = region, OsmXml = xml }.ToUtf8Json());
    }

    /// <summary>A budget whose next download is days away.</summary>
    public void ExhaustBudget() =>
        Assert.True(new RegionRequestBudget { NextAttemptUtc = StartUtc + (3 * 86_400) }.TrySave(CacheFile(RegionRequestBudget.RequestBudgetFileName)));

    public RegionRequestBudget ReadBudget() =>
        System.Text.Json.JsonSerializer.Deserialize<RegionRequestBudget>(File.ReadAllBytes(CacheFile(RegionRequestBudget.RequestBudgetFileName)))!;

    /// <summary>A new run of the program at <paramref name="nowUtc"/>; the previous run is shut down first.</summary>
    public DriverRig Start(double nowUtc = StartUtc, Action<RegionDownloadDriver>? configure = null)
    {
        foreach (var run in runs)
        {
            run.Dispose();
        }

        var rig = new DriverRig(this, nowUtc, configure);
        runs.Add(rig);
        return rig;
    }

    public void Dispose()
    {
        foreach (var run in runs)
        {
            run.Dispose();
        }

        LocalSaveStore.Preferences = null;
        LocalSaveStore.WarningSink = _ => { };
        LocalSaveStore.ResetLoadObservability();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }
}
