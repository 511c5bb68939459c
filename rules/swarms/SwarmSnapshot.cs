/*
 * Carries one swarm's position, movement, awareness and timers to and from JSON as plain values,
 * with no checks or logic of its own. The explicit key on each property keeps saves readable when
 * a C# name changes, while changing a key string cuts off values already saved. A key absent from
 * the JSON leaves its property at the type's default.
 */
using System.Text.Json.Serialization;

namespace DidovavoZE.Swarms;

/// <summary>The saved record of one swarm, in the order and under the keys of the save.</summary>
public sealed class SwarmSnapshot
{
    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("latitude")]
    public double Latitude { get; set; }

    [JsonPropertyName("longitude")]
    public double Longitude { get; set; }

    [JsonPropertyName("size")]
    public int Size { get; set; }

    [JsonPropertyName("threatLevel")]
    public int ThreatLevel { get; set; }

    /// <summary>
    /// System.Text.Json writes an enum as its number unless a converter is set, so renumbering
    /// SwarmState would change what existing saves mean.
    /// </summary>
    [JsonPropertyName("state")]
    public SwarmState State { get; set; }

    [JsonPropertyName("bearingDegrees")]
    public float BearingDegrees { get; set; }

    [JsonPropertyName("speedMetersPerSecond")]
    public float SpeedMetersPerSecond { get; set; }

    [JsonPropertyName("disengagementSecondsRemaining")]
    public float DisengagementSecondsRemaining { get; set; }

    [JsonPropertyName("awareness")]
    public SwarmAwareness Awareness { get; set; }

    [JsonPropertyName("seesPlayer")]
    public bool SeesPlayer { get; set; }

    /// <summary>
    /// Tells a real target at latitude 0, longitude 0 from no target, which the two coordinates
    /// alone cannot do.
    /// </summary>
    [JsonPropertyName("hasPursuitTarget")]
    public bool HasPursuitTarget { get; set; }

    /// <summary>0 when there is no target.</summary>
    [JsonPropertyName("pursuitLatitude")]
    public double PursuitLatitude { get; set; }

    /// <summary>0 when there is no target.</summary>
    [JsonPropertyName("pursuitLongitude")]
    public double PursuitLongitude { get; set; }

    [JsonPropertyName("searchSecondsRemaining")]
    public float SearchSecondsRemaining { get; set; }

    [JsonPropertyName("perceptionDecisionOrdinal")]
    public long PerceptionDecisionOrdinal { get; set; }

    [JsonPropertyName("perceptionSecondsUntilDecision")]
    public double PerceptionSecondsUntilDecision { get; set; }
}
