/*
 * Plays scripted stories against a DeviceLocationProvider and checks the state it shows after each
 * event. Sequences supplies the stories, each a name and an ordered array of steps, and
 * Provider_state_machine builds one DeviceRig per story and runs the steps on it in turn. A step's
 * action changes the scripted platform, advances the clock, or switches device mode through Start
 * and Stop. State carries over from step to step, so moving or removing a step changes what the
 * later ones should expect. Platform changes are expected to show in the provider after its next
 * Tick or Start, not at once.
 */
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;
using DidovavoZE.Safety;

namespace DidovavoZE.Tests.Geo;

public class DeviceLocationProviderTests
{
    /// <summary>
    /// Answers and grants are keyed by this string, so the stories borrow the provider's own
    /// constant. With another string, a scripted answer would not match the permission the provider
    /// asked for.
    /// </summary>
    private const string Fine = DeviceLocationProvider.FineLocationPermission;

    private const DeviceLocationPermissionState Unknown = DeviceLocationPermissionState.Unknown;
    private const DeviceLocationPermissionState Requesting = DeviceLocationPermissionState.Requesting;
    private const DeviceLocationPermissionState Granted = DeviceLocationPermissionState.Granted;
    private const DeviceLocationPermissionState Denied = DeviceLocationPermissionState.Denied;
    /// <summary>
    /// Expected when a denial arrives while CanAskAgain is false. Unlike Denied, switching device
    /// mode off and on does not leave this state, but a grant found on a later tick does.
    /// </summary>
    private const DeviceLocationPermissionState Blocked = DeviceLocationPermissionState.DeniedPermanently;
    /// <summary>
    /// Goes with a missing permission as well as with a service that has ended: the steps that
    /// expect Requesting, Denied or Blocked expect Stopped too.
    /// </summary>
    private const DeviceLocationServiceState Stopped = DeviceLocationServiceState.Stopped;
    /// <summary>
    /// Reached with the permission already granted, so the two states are independent. A later tick
    /// leaves it once the user switch is back on.
    /// </summary>
    private const DeviceLocationServiceState Off = DeviceLocationServiceState.DisabledByUser;
    /// <summary>
    /// Covers more than the platform's initializing status: the last story casts 9 to the status
    /// enum and expects the provider to stay here and put the number in its sentence.
    /// </summary>
    private const DeviceLocationServiceState Starting = DeviceLocationServiceState.Starting;
    private const DeviceLocationServiceState Running = DeviceLocationServiceState.Running;
    /// <summary>
    /// Sticky, unlike Stopped with the permission granted, which restarts on the next tick. Further
    /// ticks keep it, and only Stop followed by Start is shown leaving it.
    /// </summary>
    private const DeviceLocationServiceState Failed = DeviceLocationServiceState.Failed;

    /// <summary>One thing that happens, and the provider's permission, service, status sentence and fix flag after it.</summary>
    public sealed record Step(string Label, Action<DeviceRig> Act, DeviceLocationPermissionState Permission,
        DeviceLocationServiceState Service, string Status, bool Fix = false);

    /// <summary>
    /// Shortens the rows. Because fix defaults to false, a step that leaves it out also demands the
    /// fallback position and a timestamp that is not finite.
    /// </summary>
    private static Step S(string label, Action<DeviceRig> act, DeviceLocationPermissionState permission,
        DeviceLocationServiceState service, string status, bool fix = false) => new(label, act, permission, service, status, fix);

    public static TheoryData<string, Step[]> Sequences => new()
    {
        {
            "asking for the permission, granted, starting, running and verifying",
            [
                S("device mode on", r => r.Provider.Start(), Requesting, Stopped, "Requested precise location permission."),
                S("no answer yet", r => r.Tick(), Requesting, Stopped, "Requested precise location permission."),
                S("granted", r => r.Platform.Answer(Fine, PlatformPermissionOutcome.Granted), Requesting, Stopped,
                    "Requested precise location permission."),
                S("the answer reaches the provider on its tick", r => r.Tick(), Granted, Starting, "Starting device location."),
                S("running: the first poll waits a second", r => { r.Platform.LocationServiceStatus = PlatformLocationServiceStatus.Running; r.Fix().Tick(0.5f); },
                    Granted, Running, "Starting device location."),
                S("first poll", r => r.FreshFix(0.5f), Granted, Running, "Device GPS verifying stationary movement (0.0s).", true),
                S("a second later", r => r.FreshFix(), Granted, Running, "Device GPS verifying stationary movement (1.0s).", true),
                S("ready", r => r.FreshFix(accuracy: 4.6f), Granted, Running, "Device GPS stationary check ready, approx accuracy 5m.", true),
                S("device mode off", r => r.Provider.Stop(), Granted, Stopped, "Device GPS disabled for this prototype."),
            ]
        },
        {
            "a denial that may be asked again, retried by switching device mode off and on",
            [
                S("device mode on", r => r.Provider.Start(), Requesting, Stopped, "Requested precise location permission."),
                S("denied", r => { r.Platform.Answer(Fine, PlatformPermissionOutcome.Denied); r.Tick(); }, Denied, Stopped,
                    "Precise location permission denied. Disable device mode or retry permission."),
                S("on again asks nothing while still on", r => r.Provider.Start(), Denied, Stopped,
                    "Precise location permission denied. Disable device mode or retry permission."),
                S("off and on asks again", r => { r.Provider.Stop(); r.Provider.Start(); }, Requesting, Stopped,
                    "Requested precise location permission."),
                S("dismissed", r => { r.Platform.Answer(Fine, PlatformPermissionOutcome.Dismissed); r.Tick(); }, Denied, Stopped,
                    "Precise location request dismissed. Disable device mode or retry permission."),
            ]
        },
        {
            "a denial that may not be asked again blocks further requests",
            [
                S("device mode on", r => { r.Platform.CanAskAgain = false; r.Provider.Start(); }, Requesting, Stopped,
                    "Requested precise location permission."),
                S("denied", r => { r.Platform.Answer(Fine, PlatformPermissionOutcome.Denied); r.Tick(); }, Blocked, Stopped,
                    "Precise location permission is blocked. Enable it in device settings."),
                S("off and on asks nothing", r => { r.Provider.Stop(); r.Provider.Start(); }, Blocked, Stopped,
                    "Precise location permission is blocked. Enable it in device settings."),
                S("granted later in the settings", r => { r.Platform.GrantedPermissions.Add(Fine); r.Tick(); }, Granted, Starting,
                    "Starting device location."),
            ]
        },
        {
            "location services switched off, as on a desktop, and on again",
            [
                S("device mode on", r => { r.Platform.GrantedPermissions.Add(Fine); r.Platform.IsLocationServiceEnabledByUser = false; r.Provider.Start(); },
                    Granted, Off, "Location services are disabled. Enable them in device settings."),
                S("ticks keep the answer", r => r.Tick().Tick(), Granted, Off, "Location services are disabled. Enable them in device settings."),
                S("switched on", r => { r.Platform.IsLocationServiceEnabledByUser = true; r.Tick(); }, Granted, Starting,
                    "Starting device location."),
                S("switched off while starting", r => { r.Platform.IsLocationServiceEnabledByUser = false; r.Tick(); }, Granted, Off,
                    "Location services are disabled. Enable them in device settings."),
            ]
        },
        {
            "the permission revoked while running",
            [
                S("running with a fix", r =>
                    {
                        // Granting before Start lets the provider skip the request, so this story
                        // never passes through Requesting.
                        r.Platform.GrantedPermissions.Add(Fine);
                        // The rig's default after a start is Initializing, which would leave the
                        // provider at Starting, so this has to be set before Start.
                        r.Platform.StatusAfterStart = PlatformLocationServiceStatus.Running;
                        r.Provider.Start();
                        // Advances a full second, enough for the first poll, with a fix taken 0.2
                        // s before the tick. It is the first stationary sample, hence 0.0s in the
                        // expected sentence.
                        r.FreshFix();
                    },
                    Granted, Running, "Device GPS verifying stationary movement (0.0s).", true),
                S("revoked in the settings", r => { r.Platform.GrantedPermissions.Clear(); r.FreshFix(); }, Denied, Stopped,
                    "Precise location permission is no longer granted."),
                S("a late answer to no request is ignored", r => { r.Platform.Answer(Fine, PlatformPermissionOutcome.Granted); r.Platform.GrantedPermissions.Clear(); r.Tick(); },
                    Denied, Stopped, "Precise location permission is no longer granted."),
            ]
        },
        {
            "a failed service stays failed until device mode is switched off and on",
            [
                S("device mode on", r => { r.Platform.GrantedPermissions.Add(Fine); r.Provider.Start(); }, Granted, Starting, "Starting device location."),
                S("failed", r => { r.Platform.LocationServiceStatus = PlatformLocationServiceStatus.Failed; r.Tick(); }, Granted, Failed,
                    "Device location failed. Disable device mode or retry."),
                S("still failed", r => r.Tick().Tick(), Granted, Failed, "Device location failed. Disable device mode or retry."),
                S("off and on", r => { r.Provider.Stop(); r.Provider.Start(); }, Granted, Starting, "Starting device location."),
            ]
        },
        {
            "a service that stops by itself is started again on the next tick",
            [
                S("device mode on", r => { r.Platform.GrantedPermissions.Add(Fine); r.Provider.Start(); }, Granted, Starting, "Starting device location."),
                S("stopped", r => { r.Platform.LocationServiceStatus = PlatformLocationServiceStatus.Stopped; r.Tick(); }, Granted, Stopped,
                    "Device location stopped. Retrying while device mode is enabled."),
                S("restarted", r => { r.Tick(); Assert.Equal(2, r.Platform.ServiceStartCount); }, Granted, Starting, "Starting device location."),
                S("an unknown status", r => { r.Platform.LocationServiceStatus = (PlatformLocationServiceStatus)9; r.Tick(); }, Granted, Starting,
                    "Device location status: 9."),
            ]
        },
    };

    /// <summary>
    /// Each story is one test case, so a failing step ends its own story and leaves the others to
    /// run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Provider_state_machine(string story, Step[] steps)
    {
        // A fresh rig per story keeps grants, the clock and the start count from leaking between
        // stories. The expected count of 2 in the restart story relies on this.
        var rig = new DeviceRig();
        foreach (Step step in steps)
        {
            // Runs before anything is read, and may hold assertions of its own. An action that
            // answers without ticking, like "granted" in the first story, must still show
            // Requesting afterwards.
            step.Act(rig);
            DeviceLocationProvider p = rig.Provider;
            // Steps share one test case, so the message has to say which one failed, for example
            // "the permission revoked while running / running with a fix: service Starting".
            string where = $"{story} / {step.Label}";
            Assert.True(step.Permission == p.PermissionState, $"{where}: permission {p.PermissionState}");
            Assert.True(step.Service == p.ServiceState, $"{where}: service {p.ServiceState}");
            Assert.True(step.Status == p.StatusMessage, $"{where}: status \"{p.StatusMessage}\"");
            Assert.True(step.Fix == p.HasUsableFix, $"{where}: fix {p.HasUsableFix}");
            // Phone and Fallback are far apart (latitudes 48.8566 and 42.6977), so reading from
            // the wrong source cannot pass. Losing the fix must bring the fallback back, as the
            // revoked step shows.
            Assert.Equal(step.Fix ? DeviceRig.Phone : DeviceRig.Fallback, p.CurrentPosition);
            // Without a usable fix the timestamp must be NaN or infinite, so an old sample time
            // does not outlive its fix.
            Assert.Equal(step.Fix, double.IsFinite(p.SampleTimestampSeconds));
            // The pattern covers both states before && applies, so this reads as started and
            // (Starting or Running). After a failure the right side is false whatever the
            // platform's started flag says.
            Assert.Equal(p.IsRunning, rig.Platform.IsServiceStarted && step.Service is Starting or Running);
            // The compass must follow the service: on from Starting, and off again in Stopped, Off
            // and Failed. A path that leaves Running without switching it off fails here.
            Assert.Equal(step.Service is Starting or Running, rig.Platform.IsCompassEnabled);
        }
    }
}
