namespace DidovavoZE.Swarms;

/// <summary>
/// What the player's place geometry says about the sight line between a swarm and the player.
/// </summary>
public readonly struct SwarmVisibilityEvidence
{
    public SwarmVisibilityEvidence(bool knownGeometry, bool hasLineOfSight, float visibility01)
    {
        KnownGeometry = knownGeometry;
        HasLineOfSight = hasLineOfSight;
        Visibility01 = float.IsFinite(visibility01) ? Math.Clamp(visibility01, 0f, 1f) : 0f;
    }

    /// <summary>No geometry was considered: sight is assumed clear.</summary>
    public static SwarmVisibilityEvidence Unknown => new(false, true, 1f);

    /// <summary>Known geometry with a clear sight line.</summary>
    public static SwarmVisibilityEvidence Clear => new(true, true, 1f);

    /// <summary>Known geometry that blocks the sight line.</summary>
    public static SwarmVisibilityEvidence Blocked => new(true, false, 0f);

    /// <summary>Some real geometry (cover, doors, walls) was considered.</summary>
    public bool KnownGeometry { get; }

    public bool HasLineOfSight { get; }

    /// <summary>How well the player can be seen, 0 to 1; a non-finite input reads as 0.</summary>
    public float Visibility01 { get; }

    /// <summary>True when known geometry stands between the two points.</summary>
    public bool IsBlocked => KnownGeometry && !HasLineOfSight;
}
