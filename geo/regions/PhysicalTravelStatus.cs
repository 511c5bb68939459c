namespace DidovavoZE.Location;

/// <summary>The arrival verdict of the travel rules.</summary>
public enum PhysicalTravelStatus
{
    WaitingForLocation = 0,
    FirstRegion = 1,
    CurrentRegion = 2,
    Stabilizing = 3,
    NeedsJourneyConfirmation = 4,
    ReadyFree = 5,
    TransportFareRequired = 6,
    ReadyTransport = 7,
}
