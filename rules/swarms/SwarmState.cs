namespace DidovavoZE.Swarms;

/// <summary>How a swarm moves on the map.</summary>
public enum SwarmState
{
    /// <summary>Stands still.</summary>
    Idle = 0,

    /// <summary>Moves along its bearing.</summary>
    Wandering = 1,

    /// <summary>Moves toward its pursuit target.</summary>
    PursuingNoise = 2,

    /// <summary>Destroyed: never moves, perceives, merges or triggers an encounter.</summary>
    Dispersed = 3,
}
