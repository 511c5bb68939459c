using DidovavoZE.App;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;
using DidovavoZE.World;

namespace DidovavoZE.Tests.App.Search;

/// <summary>A phone in device mode whose search clock follows the scripted receiver, so every fix is 0.2 s old when
/// the game reads it.</summary>
public sealed class AreaSearchRig
{
    public const double UnixEpochOfBoot = 1_800_000_000d;

    public AreaSearchRig(bool requireMotionCheck = false)
    {
        Phone = new PhoneRig(physicalDevice: true, requireMotionCheck);
        Phone.Platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
        Phone.Platform.StatusAfterStart = PlatformLocationServiceStatus.Running;
        State.SetDeviceLocationTestMode(true);
        State.ScavengingUtcNow = () => UnixEpochOfBoot + (Phone.Platform.ElapsedRealtimeNanos / 1e9);
    }

    public PhoneRig Phone { get; }

    public AppState State => Phone.State;

    public RecordingWriter Writer => Phone.Writer;

    /// <summary>The slot of the rig's phone position.</summary>
    public static GeographicSearchSlot HomeSlot => SlotOf(PhoneRig.Phone);

    public static GeographicSearchSlot SlotOf(GeoCoordinate position)
    {
        Assert.True(GeographicSearchSlot.TryFor(position, out var slot));
        return slot;
    }

    /// <summary>A point <paramref name="metres"/> north of the home slot's north edge (negative: inside it).</summary>
    public static GeoCoordinate BeyondNorthEdge(double metres)
    {
        var centre = HomeSlot.Center;
        var edge = new GeoCoordinate(centre.Latitude + (GeographicSearchSlot.LatitudeStepDegrees / 2), centre.Longitude);
        return edge.OffsetMeters(metres, 0);
    }

    public string KeyOf(GeographicSearchSlot slot) =>
        GeographicSearchIdentity.Create(State.World.GeographicSearchSalt, slot.Id, physical: true);

    public AreaSearchRig Frame(float dt = 1f, GeoCoordinate? at = null, float accuracy = 5f, float heading = float.NaN)
    {
        Phone.Frame(dt, at, accuracy, heading: heading);
        return this;
    }

    /// <summary>Three fixes a second apart at the position: the slot there is confirmed on the third.</summary>
    public ResourceSearchView Confirm(GeoCoordinate? at = null, float heading = float.NaN)
    {
        Frame(at: at, heading: heading).Frame(at: at, heading: heading).Frame(1.5f, at, heading: heading);
        var view = State.GetGeographicSearchView();
        Assert.NotNull(view);
        return view;
    }

    /// <summary>Reserves the area search of the slot in the ledger, claimed when asked.</summary>
    public void Reserve(GeographicSearchSlot slot, bool claim, LootAreaFlags area = LootAreaFlags.None)
    {
        var key = KeyOf(slot);
        Assert.True(State.World.TryReserveGeographicSearch(key, State.WorldTimeSeconds, area, out var message), message);
        if (claim)
        {
            Assert.True(State.World.TryClaimGeographicSearch(key, State.Player, State.WorldTimeSeconds, out message), message);
        }
    }
}
