using System.Text;
using DidovavoZE.World;

namespace DidovavoZE.Location;

/// <summary>
/// The area-data status of the player's spot: the installed region pack, the loot-area flags where the player stands
/// and the sentence the terminal shows. One per game state, not saved; used on the main thread only.
/// </summary>
public sealed class RegionDataState
{
    public const string AttributionText = "Map data © OpenStreetMap contributors · ODbL";
    public const double FreshFixSeconds = 5;
    public const double MaximumStationarySpeed = 3;

    private const string WaitingMessage = "Area data awaits a fresh device location.";
    private const string NeedsFixMessage = "Area bonuses await a fresh, accurate device GPS fix.";
    private const string NoPackMessage = "No offline area pack yet. Background finds remain available.";
    private const string OutsideMessage = "Outside the downloaded region. Travel service needed for another region.";
    private const string IncompleteMessage = "Area data incomplete. Background finds remain available.";
    private const string NoMatchMessage = "Offline region ready · no area match in downloaded data.";
    private const string AreaMessagePrefix = "Offline area · ";

    private bool hasObservation;
    private GeoCoordinate lastObservation;

    public RegionDataStatus Status { get; private set; } = RegionDataStatus.WaitingForGps;

    public string Message { get; private set; } = WaitingMessage;

    /// <summary>Loot-area flags at the player's spot; None unless it lies in a complete installed pack.</summary>
    public LootAreaFlags Area { get; private set; }

    public RegionPack? Pack { get; private set; }

    /// <summary>Raised on every installation or removal of a pack, so screens know to redraw the map.</summary>
    public int Revision { get; private set; }

    /// <summary>Earliest Unix UTC time of the next download, copied from the budget every frame.</summary>
    public double NextEligibleRetryUtcSeconds { get; set; }

    public bool HasCachedPack => Pack is not null;

    public string Attribution => AttributionText;

    /// <summary>Whether the last spot was classified against a complete pack (a repeat of it is not classified again).</summary>
    internal bool HasObservation => hasObservation;

    /// <summary>Installs a pack, or removes it with null.</summary>
    public void Install(RegionPack? pack)
    {
        Pack = pack;
        hasObservation = false;
        Revision++;
    }

    public void SetStatus(RegionDataStatus status, string message)
    {
        Message = message ?? "";
        Status = status;
        Area = LootAreaFlags.None;
        hasObservation = false;
    }

    /// <summary>Classifies the spot against the installed pack; without a fresh trusted fix no area bonus applies.</summary>
    public void Observe(GeoCoordinate position, bool freshTrustedFix)
    {
        if (!freshTrustedFix)
        {
            SetStatus(RegionDataStatus.WaitingForGps, NeedsFixMessage);
            return;
        }

        if (hasObservation && position.Latitude == lastObservation.Latitude && position.Longitude == lastObservation.Longitude)
        {
            return;
        }

        Area = LootAreaFlags.None;
        hasObservation = false;
        if (Pack is null)
        {
            // A download, an incomplete answer or an outage says more than "no pack yet".
            if (Status is not (RegionDataStatus.Downloading or RegionDataStatus.Incomplete or RegionDataStatus.Unavailable))
            {
                Message = NoPackMessage;
                Status = RegionDataStatus.Unavailable;
            }
        }
        else if (!Pack.Region.Contains(position))
        {
            Message = OutsideMessage;
            Status = RegionDataStatus.OutsideCoverage;
        }
        else if (!Pack.Complete)
        {
            Message = IncompleteMessage;
            Status = RegionDataStatus.Incomplete;
        }
        else
        {
            Area = Pack.Classify(position);
            Status = Area == LootAreaFlags.None ? RegionDataStatus.UnknownArea : RegionDataStatus.Cached;
            Message = Area == LootAreaFlags.None ? NoMatchMessage : AreaMessagePrefix + FlagNames(Area);
            lastObservation = position;
            hasObservation = true;
        }
    }

    /// <summary>
    /// A trusted fix from a granted, running location service, sampled at most 5 s ago and not in the future, with a
    /// finite, non-negative speed.
    /// </summary>
    public static bool IsFreshTrustedTravelFix(bool trusted, DeviceLocationPermissionState permission, DeviceLocationServiceState service,
        double sampleSeconds, double nowSeconds, double speed) =>
        trusted
        && (permission is DeviceLocationPermissionState.Granted or DeviceLocationPermissionState.PlatformManaged)
        && service == DeviceLocationServiceState.Running
        && double.IsFinite(sampleSeconds) && sampleSeconds <= nowSeconds && nowSeconds - sampleSeconds <= FreshFixSeconds
        && double.IsFinite(speed) && speed >= 0;

    /// <summary><see cref="IsFreshTrustedTravelFix"/> of a player moving at walking pace at most (3 m/s).</summary>
    public static bool IsFreshTrustedFix(bool trusted, DeviceLocationPermissionState permission, DeviceLocationServiceState service,
        double sampleSeconds, double nowSeconds, double speed) =>
        IsFreshTrustedTravelFix(trusted, permission, service, sampleSeconds, nowSeconds, speed) && speed <= MaximumStationarySpeed;

    private static string FlagNames(LootAreaFlags area)
    {
        var names = new StringBuilder();
        for (var bit = 1; bit <= (int)LootAreaFlags.Medical; bit <<= 1)
        {
            if (((int)area & bit) != 0)
            {
                names.Append(names.Length > 0 ? ", " : "").Append(((LootAreaFlags)bit).ToString());
            }
        }

        return names.ToString();
    }
}
