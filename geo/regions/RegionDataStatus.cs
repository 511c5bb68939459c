namespace DidovavoZE.Location;

/// <summary>What the offline area data can say about the player's spot; shown on the terminal screen.</summary>
public enum RegionDataStatus
{
    WaitingForGps = 0,
    Downloading = 1,
    Cached = 2,
    UnknownArea = 3,
    OutsideCoverage = 4,
    Incomplete = 5,
    Unavailable = 6,
}
