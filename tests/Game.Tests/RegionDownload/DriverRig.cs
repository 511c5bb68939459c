using System.Diagnostics;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;

namespace DidovavoZE.Tests.RegionDownload;

/// <summary>
/// One run of the game on a scripted phone: the start-up with its frame driver and the region download driver on a
/// headless host whose frames last <see cref="Step"/>. The phone's fixes, the driver's clock and the host's clock move
/// together; <see cref="Settle"/> runs frames of no time while the driver waits for the network or its files.
/// </summary>
internal sealed class DriverRig : IDisposable
{
    public const float Step = 0.5f;

    private bool disposed;

    public DriverRig(RegionSite site, double nowUtc, Action<RegionDownloadDriver>? configure)
    {
        NowUtc = nowUtc;
        Platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
        Platform.StatusAfterStart = PlatformLocationServiceStatus.Running;
        Host = new HeadlessHost(Step, new EngineRuntimeOptions
        {
            Preferences = site.Preferences,
            Resources = new ResourceStore(site.AssetsFolder),
        });
        var root = Host.Runtime.Scene.CreateObject(GameScenes.RootName);
        Bootstrap = root.AddComponent(new GameBootstrap { LocationPlatform = Platform, PhysicalDeviceRuntimeOverride = true });
        Driver = root.AddComponent(new RegionDownloadDriver
        {
            PrivateBetaEndpoint = site.Server.Endpoint,
            PersistentDataFolder = site.DataFolder,
            ContactAddress = "tests@example.org",
            UtcNow = () => NowUtc,
            AllowLoopbackHttpForTests = true,
        });
        configure?.Invoke(Driver);
        if (!State.HasAcceptedSafety)
        {
            State.AcceptSafety();
        }

        if (!State.DeviceLocationTestModeEnabled)
        {
            State.SetDeviceLocationTestMode(true);
        }
    }

    public ScriptedDeviceLocationPlatform Platform { get; } = new();

    public HeadlessHost Host { get; }

    public GameBootstrap Bootstrap { get; }

    public RegionDownloadDriver Driver { get; }

    public AppState State => Bootstrap.State!;

    public double NowUtc { get; private set; }

    public GeoCoordinate Position { get; set; } = RegionSite.Forest;

    public float Speed { get; set; } = 0.2f;

    /// <summary>How old the fix's UTC stamp is when the phone reports it.</summary>
    public double FixUtcAge { get; set; } = 0.2;

    /// <summary>Stands at <see cref="Position"/> for the given time, a fix each frame.</summary>
    public DriverRig Stand(double seconds)
    {
        Host.FixedStep = Step;
        for (var elapsed = 0d; elapsed < seconds; elapsed += Step)
        {
            NowUtc += Step;
            Platform.AdvanceSeconds(Step);
            Platform.LastKnownFix = new RawLocationFix
            {
                ElapsedRealtimeNanos = Platform.ElapsedRealtimeNanos - 200_000_000,
                UnixTimeMilliseconds = (long)Math.Round((NowUtc - FixUtcAge) * 1000),
                Latitude = Position.Latitude,
                Longitude = Position.Longitude,
                HasAccuracy = true,
                AccuracyMeters = 5f,
                HasSpeed = true,
                SpeedMetersPerSecond = Speed,
                HasSpeedAccuracy = true,
                SpeedAccuracyMetersPerSecond = 0.2f,
            };
            Host.Step();
        }

        return this;
    }

    /// <summary>Frames of no time until the driver has loaded and nothing is in flight (the network and the worker
    /// tasks run meanwhile).</summary>
    public DriverRig Settle()
    {
        Host.FixedStep = 0f;
        var clock = Stopwatch.StartNew();
        while (!Driver.CanClearDownloadedMaps)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "The region driver did not settle.");
            Thread.Sleep(2);
            Host.Step();
        }

        return this;
    }

    /// <summary>Stands for the given time, letting whatever each frame started finish before the next.</summary>
    public DriverRig StandSettled(double seconds)
    {
        for (var elapsed = 0d; elapsed < seconds; elapsed += Step)
        {
            Stand(Step).Settle();
        }

        return this;
    }

    /// <summary>Stands, settling each frame, until the condition holds (the phone needs a few fixes before it is
    /// trusted, and its motion check a few more before field actions are allowed).</summary>
    public DriverRig StandUntil(Func<bool> condition, double maxSeconds = 60)
    {
        for (var elapsed = 0d; !condition(); elapsed += Step)
        {
            Assert.True(elapsed < maxSeconds, "Waited in vain; the area data says: " + State.RegionData.Message);
            Stand(Step).Settle();
        }

        return this;
    }

    /// <summary>Stands until the spot carries loot-area flags.</summary>
    public DriverRig StandUntilClassified() => StandUntil(() => State.World.LootArea != World.LootAreaFlags.None);

    /// <summary>Goes to <paramref name="at"/> and stands there until the region is active.</summary>
    public DriverRig Arrive(GeoCoordinate at)
    {
        Position = at;
        return StandUntil(() => State.Travel.ActiveRegion?.Contains(at) == true);
    }

    /// <summary>Stands at <paramref name="at"/> until the driver starts a download, then lets it finish: the driver's
    /// status is read on the very frame it ended.</summary>
    public DriverRig AwaitDownload(GeoCoordinate at)
    {
        Position = at;
        Settle();
        var started = Driver.StartedDownloads;
        for (var frame = 0; Driver.StartedDownloads == started; frame++)
        {
            Assert.True(frame < 40, "No download started.");
            Stand(Step);
        }

        return Settle();
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            Host.Runtime.Shutdown();
        }
    }
}
