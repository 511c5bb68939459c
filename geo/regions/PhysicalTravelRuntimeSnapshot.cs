namespace DidovavoZE.Location;

/// <summary>The whole travel state, durable and live, kept in memory so that a rolled-back player action restores it
/// exactly.</summary>
public sealed record PhysicalTravelRuntimeSnapshot(
    PhysicalTravelSnapshot? Durable,
    GeoCoordinate LastLivePosition,
    double LastLiveUtc,
    bool HasLivePosition,
    bool HasEligibleFix,
    bool WalkingContinuity,
    RegionBounds? CandidateRegion,
    double CandidateSinceUtc,
    double FastSinceUtc,
    bool StableArrival,
    PhysicalTravelStatus Status);
