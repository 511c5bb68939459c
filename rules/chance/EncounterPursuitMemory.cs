/*
 * Decides frame by frame where a combatant heads: to the player in clear sight, to the last seen
 * point while searching, or to its own position once it has given up. Observe tries bad input, a
 * known door, clear sight and the search in that order, and the first that applies settles the
 * frame. Clear sight restarts the search clock and ends an escape. While hidden, the search ends
 * when its time runs out or a seeded roll falls below the evade chance.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace DidovavoZE.Chance;

/// <summary>
/// What one staged combatant remembers of the player: where it last saw them, how long it keeps
/// searching, and the seeded decisions by which it gives up the chase.
/// </summary>
public sealed class EncounterPursuitMemory
{
    public const float SearchDurationSeconds = 18f;
    public const float EarliestEvadeSeconds = 6f;
    public const double EvadeDecisionIntervalSeconds = 1.0;
    public const double EvadeProbability = 0.08;

    /// <summary>
    /// Leaves room for the increment after the last decision, so DecisionOrdinal cannot overflow.
    /// </summary>
    private const long MaximumDecisionOrdinal = long.MaxValue - 2;

    private readonly string eventId;
    private float hiddenSeconds;
    private double nextDecisionTime = double.NegativeInfinity;

    public EncounterPursuitMemory(string? actorId, Vector3 initialObservation, bool hasInitialObservation)
    {
        // Hashing turns any actor id, even one that is too long or holds control characters, into
        // an 80-character event id that ValidId accepts.
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(actorId ?? ""));
        eventId = "encounter-evade/" + Convert.ToHexString(digest);
        var observed = IsFinite(initialObservation);
        LastSeenPosition = observed ? initialObservation : Vector3.Zero;
        HasSeen = hasInitialObservation && observed;
        // Without a usable first sighting the combatant starts as escaped and stays idle until
        // clear sight.
        HasEscaped = !HasSeen;
        SearchSeconds = HasSeen ? SearchDurationSeconds : 0f;
    }

    public Vector3 LastSeenPosition { get; private set; }

    public bool HasSeen { get; private set; }

    public bool HasEscaped { get; private set; }

    public bool CanAttack { get; private set; }

    public float SearchSeconds { get; private set; }

    public long DecisionOrdinal { get; private set; }

    /// <summary>Updates the memory for one frame and answers the point the combatant should head for.</summary>
    public Vector3 Observe(
        Vector3 observer,
        Vector3 player,
        bool clearSight,
        float dt,
        double now,
        HiddenChanceState? chance,
        bool pressingKnownDoor)
    {
        CanAttack = false;
        if (!IsFinite(observer) || !IsFinite(player) || !float.IsFinite(dt) || dt < 0f || !double.IsFinite(now))
        {
            return HasSeen ? LastSeenPosition : observer;
        }

        var chasing = HasSeen && !HasEscaped;
        // This comes before the sight check, so CanAttack stays false at the door even with the
        // player in view, and the search clock stands still.
        if (pressingKnownDoor && chasing)
        {
            // A combatant held off by a door keeps pressing it; it never gives up there.
            nextDecisionTime = now + EvadeDecisionIntervalSeconds;
            return LastSeenPosition;
        }

        if (clearSight)
        {
            LastSeenPosition = player;
            HasSeen = true;
            HasEscaped = false;
            CanAttack = true;
            hiddenSeconds = 0f;
            SearchSeconds = SearchDurationSeconds;
            nextDecisionTime = now + EvadeDecisionIntervalSeconds;
            return player;
        }

        if (!chasing)
        {
            return observer;
        }

        // A long frame counts for at most one second, so a single stall cannot use up the search.
        hiddenSeconds += Math.Min(1f, dt);
        SearchSeconds = Math.Max(0f, SearchDurationSeconds - hiddenSeconds);
        if (SearchSeconds <= 0f)
        {
            HasEscaped = true;
            return observer;
        }

        if (hiddenSeconds >= EarliestEvadeSeconds && chance is not null && now >= nextDecisionTime && DecisionOrdinal <= MaximumDecisionOrdinal)
        {
            var ordinal = DecisionOrdinal;
            // The ordinal moves on before the roll, so a rejected roll is not drawn again. Sample
            // reserves nothing, so these decisions leave the shared NextOrdinal and replay window
            // alone.
            DecisionOrdinal = ordinal + 1;
            var roll = chance.Sample(eventId, ordinal);
            nextDecisionTime = now + EvadeDecisionIntervalSeconds;
            if (HiddenChanceState.ValidRoll(roll) && roll < EvadeProbability)
            {
                HasEscaped = true;
                return observer;
            }
        }

        return LastSeenPosition;
    }

    public static bool IsFinite(Vector3 vector) => float.IsFinite(vector.X) && float.IsFinite(vector.Y) && float.IsFinite(vector.Z);
}
