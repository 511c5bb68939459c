using DidovavoZE.Location;

namespace DidovavoZE.Crafting;

/// <summary>
/// Where the portable workbench stands and whether the player is near enough to use it. Whether the
/// player owns one at all is the player's workbench flag.
/// </summary>
public sealed class WorkbenchDeployment
{
    public const double UseRadiusMeters = 15d;

    // Replaced whole on every change, never edited in place.
    private WorkbenchSnapshot record = new();

    public bool IsDeployed => record.Deployed;

    public bool IsPhysical => record.Deployed && record.IsPhysical;

    public GeoCoordinate Position => new(record.Latitude, record.Longitude);

    public bool IsNear(string? worldId, GeoCoordinate position) =>
        record.Deployed
        && string.Equals(record.WorldId, worldId, StringComparison.Ordinal)
        && Position.DistanceToMeters(position) <= UseRadiusMeters;

    /// <summary>Stands the workbench at the position; false, and nothing changes, for a position off the globe, which
    /// no saved record may hold.</summary>
    public bool Deploy(string worldId, GeoCoordinate position, bool physical)
    {
        if (!position.IsOnGlobe())
        {
            return false;
        }

        record = new WorkbenchSnapshot
        {
            Deployed = true,
            IsPhysical = physical,
            WorldId = worldId,
            Latitude = position.Latitude,
            Longitude = position.Longitude,
        };
        return true;
    }

    public void Pack() => record = new WorkbenchSnapshot();

    public WorkbenchSnapshot Capture() => Copy(record);

    public void Restore(WorkbenchSnapshot? snapshot) => record = snapshot is null ? new WorkbenchSnapshot() : Copy(snapshot);

    public static bool IsValidSnapshot(WorkbenchSnapshot? snapshot, bool owned, string? worldId)
    {
        if (snapshot is null)
        {
            return true;
        }

        if (!snapshot.Deployed)
        {
            return !snapshot.IsPhysical
                && string.IsNullOrEmpty(snapshot.WorldId)
                && snapshot.Latitude == 0d
                && snapshot.Longitude == 0d;
        }

        return owned
            && string.Equals(snapshot.WorldId, worldId, StringComparison.Ordinal)
            && double.IsFinite(snapshot.Latitude) && snapshot.Latitude >= -90d && snapshot.Latitude <= 90d
            && double.IsFinite(snapshot.Longitude) && snapshot.Longitude >= -180d && snapshot.Longitude <= 180d;
    }

    private static WorkbenchSnapshot Copy(WorkbenchSnapshot source) => new()
    {
        Deployed = source.Deployed,
        IsPhysical = source.IsPhysical,
        WorldId = source.WorldId,
        Latitude = source.Latitude,
        Longitude = source.Longitude,
    };
}
