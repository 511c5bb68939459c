namespace DidovavoZE.Location;

/// <summary>How the player reached the pending region: found by the travel rules (<see cref="ContinuousWalking"/>)
/// or stated by the player (<see cref="Walked"/>, <see cref="Transport"/>).</summary>
public enum PhysicalJourneyChoice
{
    None = 0,
    ContinuousWalking = 1,
    Walked = 2,
    Transport = 3,
}
