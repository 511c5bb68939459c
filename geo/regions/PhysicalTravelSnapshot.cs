using System.Text.Json.Serialization;

namespace DidovavoZE.Location;

/// <summary>The saved part of the travel state (the save payload's "travel"). A region whose has-flag is false is
/// written as null; readers go by the flags alone.</summary>
public sealed class PhysicalTravelSnapshot
{
    public const int CurrentVersion = 1;

    [JsonPropertyName("version")]
    public int Version { get; set; }

    [JsonPropertyName("hasActiveRegion")]
    public bool HasActiveRegion { get; set; }

    [JsonPropertyName("hasPendingRegion")]
    public bool HasPendingRegion { get; set; }

    [JsonPropertyName("activeRegion")]
    public RegionBounds? ActiveRegion { get; set; }

    [JsonPropertyName("pendingRegion")]
    public RegionBounds? PendingRegion { get; set; }

    /// <summary>A <see cref="PhysicalJourneyChoice"/> value.</summary>
    [JsonPropertyName("journeyChoice")]
    public int JourneyChoice { get; set; }

    [JsonPropertyName("lastSeenUtc")]
    public double LastSeenUtc { get; set; }

    [JsonPropertyName("transportHint")]
    public bool TransportHint { get; set; }

    [JsonPropertyName("fareAccepted")]
    public bool FareAccepted { get; set; }
}
