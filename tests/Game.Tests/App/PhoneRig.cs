using DidovavoZE.App;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;

namespace DidovavoZE.Tests.App;

/// <summary>A game state on a scripted phone: the test sets the receiver's fixes and steps location frames.</summary>
public sealed class PhoneRig
{
    public static readonly GeoCoordinate Phone = new(48.8566, 2.3522);

    public PhoneRig(bool physicalDevice = true, bool requireMotionCheck = true)
    {
        (State, Writer) = GameStates.New(Platform, physicalDevice, requireMotionCheck);
        State.AcceptSafety();
    }

    public ScriptedDeviceLocationPlatform Platform { get; } = new();

    public AppState State { get; }

    public RecordingWriter Writer { get; }

    /// <summary>The permission granted and the service running, then device mode switched on.</summary>
    public static PhoneRig DeviceMode(bool physicalDevice = true)
    {
        var rig = new PhoneRig(physicalDevice);
        rig.Platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
        rig.Platform.StatusAfterStart = PlatformLocationServiceStatus.Running;
        rig.State.SetDeviceLocationTestMode(true);
        return rig;
    }

    /// <summary>A location frame of <paramref name="dt"/> seconds in which the receiver took a fix 0.2 s before the
    /// tick.</summary>
    public PhoneRig Frame(float dt = 1f, GeoCoordinate? at = null, float accuracy = 5f, float speed = 0.2f,
        float heading = float.NaN)
    {
        Platform.AdvanceSeconds(dt);
        var nanos = Platform.ElapsedRealtimeNanos - 200_000_000;
        var position = at ?? Phone;
        Platform.LastKnownFix = new RawLocationFix
        {
            ElapsedRealtimeNanos = nanos,
            UnixTimeMilliseconds = 1_800_000_000_000 + (nanos / 1_000_000),
            Latitude = position.Latitude,
            Longitude = position.Longitude,
            HasAccuracy = true,
            AccuracyMeters = accuracy,
            HasSpeed = true,
            SpeedMetersPerSecond = speed,
            HasSpeedAccuracy = true,
            SpeedAccuracyMetersPerSecond = 0.2f,
        };
        Platform.CompassTrueHeadingDegrees = heading;
        Platform.CompassHeadingAccuracyDegrees = float.IsNaN(heading) ? float.NaN : 5f;
        State.TickLocation(dt, tickSimulatedLocation: true);
        return this;
    }
}
