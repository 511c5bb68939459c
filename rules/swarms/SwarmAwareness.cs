namespace DidovavoZE.Swarms;

/// <summary>What a swarm knows of the player.</summary>
public enum SwarmAwareness
{
    /// <summary>Knows nothing of the player.</summary>
    Unaware = 0,

    /// <summary>Detected the player at the last perception decision.</summary>
    Tracking = 1,

    /// <summary>Heads for a heard noise or the player's last known position.</summary>
    Investigating = 2,

    /// <summary>Arrived there and turns in place while the search time lasts.</summary>
    Searching = 3,
}
