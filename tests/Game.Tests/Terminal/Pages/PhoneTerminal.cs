using DidovavoZE.App;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Pages;

/// <summary>
/// The terminal on a scripted phone: device location on, every frame a fresh fix at <see cref="Position"/> stamped by
/// the test's own UTC clock, which the state also reads. The region download driver is stopped, so the test installs
/// the area data itself.
/// </summary>
internal sealed class PhoneTerminal : IDisposable
{
    public const float Step = 0.05f;

    /// <summary>Starts where the simulated walker stands.</summary>
    public PhoneTerminal()
    {
        Platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
        Platform.StatusAfterStart = PlatformLocationServiceStatus.Running;
        Rig = new TerminalRig(step: Step, settings: new GameStartSettings { LocationPlatform = Platform, PhysicalDeviceRuntimeOverride = true });
        foreach (var driver in Rig.Runtime.Scene.Components.OfType<RegionDownloadDriver>())
        {
            driver.Enabled = false;
        }

        Position = State.LocationProvider.CurrentPosition;
        State.ScavengingUtcNow = () => NowUtc;
        State.AcceptSafety();
        State.SetDeviceLocationTestMode(true);
        PlayableMapController.OpenTab(State, TacticalTab.Map);

        // The phone trusts its fixes after a few of them.
        for (int frame = 0; !State.DeviceLocationProvider.HasTrustedPhysicalFix; frame++)
        {
            Assert.True(frame < 400, "The phone never trusted its fix: " + State.DeviceLocationProvider.StatusMessage);
            Walk(1);
        }
    }

    public ScriptedDeviceLocationPlatform Platform { get; } = new();

    public TerminalRig Rig { get; }

    public AppState State => Rig.State;

    public PlayableMapController Screen => Rig.Screen;

    public double NowUtc { get; private set; } = 1_800_000_000;

    public GeoCoordinate Position { get; set; }

    public float Speed { get; set; } = 0.3f;

    /// <summary>Frames with a fresh fix at <see cref="Position"/> each.</summary>
    public PhoneTerminal Walk(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            NowUtc += Step;
            Platform.AdvanceSeconds(Step);
            Platform.LastKnownFix = new RawLocationFix
            {
                ElapsedRealtimeNanos = Platform.ElapsedRealtimeNanos - 100_000_000,
                UnixTimeMilliseconds = (long)Math.Round((NowUtc - 0.1) * 1000),
                Latitude = Position.Latitude,
                Longitude = Position.Longitude,
                HasAccuracy = true,
                AccuracyMeters = 5f,
                HasSpeed = true,
                SpeedMetersPerSecond = Speed,
                HasSpeedAccuracy = true,
                SpeedAccuracyMetersPerSecond = 0.2f,
            };
            Rig.Step();
        }

        return this;
    }

    /// <summary>Frames in which the phone reports nothing new, so its last fix grows stale.</summary>
    public PhoneTerminal LoseSignal(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            NowUtc += Step;
            Platform.AdvanceSeconds(Step);
            Rig.Step();
        }

        return this;
    }

    /// <summary>Goes to <paramref name="at"/> and walks until the phone reports it.</summary>
    public PhoneTerminal MoveTo(GeoCoordinate at)
    {
        Position = at;
        for (int frame = 0; State.DeviceLocationProvider.CurrentPosition != at; frame++)
        {
            Assert.True(frame < 400, "The phone never reported " + at);
            Walk(1);
        }

        return Walk(1);
    }

    public void Dispose() => Rig.Dispose();
}
