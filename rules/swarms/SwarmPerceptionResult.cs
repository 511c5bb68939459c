namespace DidovavoZE.Swarms;

/// <summary>The sense by which a swarm could notice a position.</summary>
public enum SwarmPerceptionResult
{
    /// <summary>Neither heard nor seen.</summary>
    None = 0,

    /// <summary>Close enough to be heard in any direction.</summary>
    Hearing = 1,

    /// <summary>In sight range and inside the field of view.</summary>
    Sight = 2,
}
