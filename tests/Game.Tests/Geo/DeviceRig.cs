using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Geo;

/// <summary>A device location provider on a scripted platform, with a clock that frames advance.</summary>
public sealed class DeviceRig
{
    public static readonly GeoCoordinate Fallback = new(42.6977, 23.3219);

    public static readonly GeoCoordinate Phone = new(48.8566, 2.3522);

    public DeviceRig(bool? physicalOverride = null)
    {
        Provider = new DeviceLocationProvider(Platform, Fallback, physicalOverride);
    }

    public ScriptedDeviceLocationPlatform Platform { get; } = new() { StatusAfterStart = PlatformLocationServiceStatus.Initializing };

    public DeviceLocationProvider Provider { get; }

    public const long UnixMillisAtBoot = 1_800_000_000_000;

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public DeviceRig Tick(float dt = 1)
    {
        Platform.AdvanceSeconds(dt);
        Provider.Tick(dt);
        return this;
    }

    /// <summary>The receiver reports a fix taken <paramref name="ageSeconds"/> ago.</summary>
    public DeviceRig Fix(double ageSeconds = 0.2, float accuracy = 5, float speed = 0.2f, float speedAccuracy = 0.2f,
        bool mock = false, GeoCoordinate? at = null, bool hasBearing = false, float bearing = 0)
    {
        long nanos = Platform.ElapsedRealtimeNanos - (long)(ageSeconds * 1e9);
        GeoCoordinate position = at ?? Phone;
        Platform.LastKnownFix = new RawLocationFix
        {
            ElapsedRealtimeNanos = nanos,
            UnixTimeMilliseconds = UnixMillisAtBoot + (nanos / 1_000_000),
            Latitude = position.Latitude,
            Longitude = position.Longitude,
            IsFromMockProvider = mock,
            HasAccuracy = true,
            AccuracyMeters = accuracy,
            HasSpeed = true,
            SpeedMetersPerSecond = speed,
            HasSpeedAccuracy = true,
            SpeedAccuracyMetersPerSecond = speedAccuracy,
            HasBearing = hasBearing,
            BearingDegrees = bearing,
        };
        return this;
    }

    /// <summary>A frame of <paramref name="dt"/> seconds in which the receiver took a new fix 0.2 s before the
    /// provider's tick.</summary>
    public DeviceRig FreshFix(float dt = 1, float accuracy = 5, float speed = 0.2f, bool mock = false, GeoCoordinate? at = null)
    {
        Platform.AdvanceSeconds(dt);
        Fix(accuracy: accuracy, speed: speed, mock: mock, at: at);
        Provider.Tick(dt);
        return this;
    }

    /// <summary>Device mode on with the permission granted and the service running, before any poll.</summary>
    public static DeviceRig Running(bool? physicalOverride = null)
    {
        var rig = new DeviceRig(physicalOverride);
        rig.Platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
        rig.Platform.StatusAfterStart = PlatformLocationServiceStatus.Running;
        rig.Provider.Start();
        return rig;
    }
}
