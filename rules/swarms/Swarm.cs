using System.Security.Cryptography;
using System.Text;
using DidovavoZE.Location;

namespace DidovavoZE.Swarms;

/// <summary>
/// One zombie swarm on the map: where it is, how it moves, what it knows of the player and how
/// encounters, merges and splits change it.
/// </summary>
public sealed class Swarm
{
    public const int LoneRoamerMaxSize = 3;
    public const int HordeMinimumSize = 12;

    private const string PerceptionEventPrefix = "swarm-detect/";
    private const float MaxDisengagementSeconds = 30f;
    private const float DisengagementAfterEncounterSeconds = 24f;
    private const float ForgottenWanderSpeed = 0.25f;
    private const float SearchTurnDegrees = 70f;
    private const double SameSpotMeters = 0.05;
    private const long LastDecisionOrdinal = long.MaxValue - 2;

    // Headings turn into radians in single precision, as the map grid's factor is.
    private const float DegreesToRadiansSingle = (float)GeoCoordinate.DegreesToRadians;

    private string? noiseEventId;

    public Swarm(
        string? id,
        GeoCoordinate position,
        int size,
        int threatLevel,
        SwarmState state,
        float bearingDegrees,
        float speedMetersPerSecond,
        float disengagementSecondsRemaining)
    {
        Id = id ?? string.Empty;
        Position = position;
        Size = size;
        ThreatLevel = threatLevel;
        State = state;
        BearingDegrees = bearingDegrees;
        SpeedMetersPerSecond = speedMetersPerSecond;
        DisengagementSecondsRemaining = Math.Clamp(disengagementSecondsRemaining, 0f, MaxDisengagementSeconds);
        PerceptionEventId = PerceptionEventPrefix + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Id)));
        Awareness = SwarmAwareness.Unaware;
        LastHeardNoiseVersion = -1;
    }

    public string Id { get; }

    public GeoCoordinate Position { get; private set; }

    /// <summary>Number of infected; 0 only when dispersed by combat.</summary>
    public int Size { get; private set; }

    public int ThreatLevel { get; private set; }

    public SwarmState State { get; private set; }

    /// <summary>Heading in degrees clockwise from north; also the facing for sight.</summary>
    public float BearingDegrees { get; private set; }

    public float SpeedMetersPerSecond { get; private set; }

    /// <summary>While above 0 the swarm neither perceives nor merges nor is retargeted.</summary>
    public float DisengagementSecondsRemaining { get; private set; }

    public SwarmAwareness Awareness { get; private set; }

    /// <summary>The last detection was by sight geometry.</summary>
    public bool SeesPlayer { get; private set; }

    public bool HasPursuitTarget { get; private set; }

    public GeoCoordinate PursuitTarget { get; private set; }

    public float SearchSecondsRemaining { get; private set; }

    public long PerceptionDecisionOrdinal { get; private set; }

    public double PerceptionSecondsUntilDecision { get; private set; }

    /// <summary>The hidden-chance event id of this swarm's perception rolls.</summary>
    public string PerceptionEventId { get; }

    /// <summary>The last weapon noise version this swarm reacted to; −1 before any.</summary>
    public long LastHeardNoiseVersion { get; internal set; }

    public bool IsLoneRoamer => Size >= 1 && Size <= LoneRoamerMaxSize;

    public bool IsHorde => Size >= HordeMinimumSize;

    /// <summary>The event id of this swarm's rolls on hearing weapon noise (made once, on first use).</summary>
    internal string NoiseEventId => noiseEventId ??= PerceptionEventId + "/noise";

    public static float NormalizeBearing(float bearingDegrees) => ((bearingDegrees % 360f) + 360f) % 360f;

    /// <summary>Moves the swarm along its bearing; a pursuing swarm stops on its target.</summary>
    public void Tick(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f)
        {
            return;
        }

        DisengagementSecondsRemaining = Math.Max(0f, DisengagementSecondsRemaining - dt);
        if (State is SwarmState.Idle or SwarmState.Dispersed)
        {
            return;
        }

        double step = SpeedMetersPerSecond * dt;
        if (HasPursuitTarget)
        {
            step = Math.Min(step, Position.DistanceToMeters(PursuitTarget));
        }

        float theta = BearingDegrees * DegreesToRadiansSingle;
        Position = Position.OffsetMeters(step * Math.Cos(theta), step * Math.Sin(theta));
    }

    /// <summary>
    /// Runs the perception clock; true when a decision is due, with the ordinal to roll it at.
    /// </summary>
    public bool BeginPerceptionDecision(float dt, out long ordinal)
    {
        ordinal = PerceptionDecisionOrdinal;
        if (!float.IsFinite(dt) || dt < 0f)
        {
            return false;
        }

        PerceptionSecondsUntilDecision = Math.Max(0.0, PerceptionSecondsUntilDecision - dt);
        if (Awareness != SwarmAwareness.Tracking && HasPursuitTarget)
        {
            SearchSecondsRemaining = Math.Max(0f, SearchSecondsRemaining - dt);
        }

        if (PerceptionSecondsUntilDecision > 0.000001 || PerceptionDecisionOrdinal > LastDecisionOrdinal)
        {
            return false;
        }

        PerceptionDecisionOrdinal++;
        PerceptionSecondsUntilDecision = SwarmDetectionRules.DecisionIntervalSeconds;
        return true;
    }

    public void TrackPlayer(GeoCoordinate position, bool seesPlayer, float speed)
    {
        Pursue(position, SwarmAwareness.Tracking, seesPlayer, speed);
    }

    public void InvestigateNoise(GeoCoordinate position, float speed)
    {
        Pursue(position, SwarmAwareness.Investigating, false, speed);
    }

    /// <summary>A decision without detection: search the last known position until the time runs out.</summary>
    public void LosePlayer(float searchSpeed)
    {
        SeesPlayer = false;
        if (!HasPursuitTarget)
        {
            return;
        }

        if (SearchSecondsRemaining <= 0f)
        {
            ForgetPlayer();
            return;
        }

        if (Position.DistanceToMeters(PursuitTarget) <= SwarmDetectionRules.SearchArrivalRadiusMeters)
        {
            Awareness = SwarmAwareness.Searching;
            SpeedMetersPerSecond = 0f;
            State = SwarmState.Idle;
            BearingDegrees = NormalizeBearing(BearingDegrees + SearchTurnDegrees);
            return;
        }

        Awareness = SwarmAwareness.Investigating;
        BearingDegrees = (float)Position.BearingToDegrees(PursuitTarget);
        State = SwarmState.PursuingNoise;
        SpeedMetersPerSecond = searchSpeed;
    }

    public void ForgetPlayer()
    {
        Awareness = SwarmAwareness.Unaware;
        SeesPlayer = false;
        HasPursuitTarget = false;
        PursuitTarget = default;
        SearchSecondsRemaining = 0f;
        if (State != SwarmState.Dispersed)
        {
            SpeedMetersPerSecond = ForgottenWanderSpeed;
            State = SwarmState.Wandering;
        }
    }

    public void ChangeMovement(float bearingDegrees, float speedMetersPerSecond, SwarmState state)
    {
        BearingDegrees = bearingDegrees;
        SpeedMetersPerSecond = speedMetersPerSecond;
        State = state;
    }

    /// <summary>Pushes the swarm out to exactly the minimum distance when it stands closer. An observer off the globe
    /// moves nothing, nor does a push that would leave it.</summary>
    public void EnforceMinimumDistanceFrom(GeoCoordinate observerPosition, float minimumDistanceMeters)
    {
        double minimum = Math.Max(0f, minimumDistanceMeters);
        double distance = observerPosition.DistanceToMeters(Position);
        if (minimum <= 0.0 || distance >= minimum || !observerPosition.IsOnGlobe())
        {
            return;
        }

        double direction = distance > SameSpotMeters
            ? observerPosition.BearingToDegrees(Position)
            : NormalizeBearing(BearingDegrees + 180f);
        double radians = direction * GeoCoordinate.DegreesToRadians;
        GeoCoordinate pushed = observerPosition.OffsetMeters(minimum * Math.Cos(radians), minimum * Math.Sin(radians));
        if (pushed.IsOnGlobe())
        {
            Position = pushed;
        }
    }

    /// <summary>After an encounter: forget the player, stand off and walk away, not perceiving for a while.</summary>
    public void DisengageFrom(GeoCoordinate observerPosition, float minimumDistanceMeters, float speedMetersPerSecond)
    {
        ForgetPlayer();
        DisengagementSecondsRemaining = DisengagementAfterEncounterSeconds;
        EnforceMinimumDistanceFrom(observerPosition, minimumDistanceMeters);

        // Away from an observer off the globe there is no bearing: the swarm keeps its own.
        if (observerPosition.IsOnGlobe())
        {
            BearingDegrees = (float)observerPosition.BearingToDegrees(Position);
        }

        SpeedMetersPerSecond = Math.Max(0f, speedMetersPerSecond);
        State = SwarmState.Wandering;
    }

    /// <summary>Takes the other swarm in; the caller removes it from the map.</summary>
    public void Absorb(Swarm other)
    {
        ArgumentNullException.ThrowIfNull(other);
        SwarmState merged = State == SwarmState.PursuingNoise || other.State == SwarmState.PursuingNoise
            ? SwarmState.PursuingNoise
            : State != SwarmState.Idle || other.State != SwarmState.Idle ? SwarmState.Wandering : SwarmState.Idle;

        Size += other.Size;
        ThreatLevel = Math.Min(5, Math.Max(ThreatLevel, other.ThreatLevel) + (Size >= 60 ? 1 : 0));
        SpeedMetersPerSecond = Math.Max(SpeedMetersPerSecond, other.SpeedMetersPerSecond);

        if (!HasPursuitTarget)
        {
            if (!other.HasPursuitTarget)
            {
                State = merged;
                return;
            }

            HasPursuitTarget = true;
            PursuitTarget = other.PursuitTarget;
            SearchSecondsRemaining = other.SearchSecondsRemaining;
            Awareness = SwarmAwareness.Investigating;
            SeesPlayer = false;
        }

        if (Awareness == SwarmAwareness.Searching)
        {
            SpeedMetersPerSecond = 0f;
            State = SwarmState.Idle;
        }
        else
        {
            BearingDegrees = (float)Position.BearingToDegrees(PursuitTarget);
            State = SwarmState.PursuingNoise;
        }
    }

    public void ApplyVictory()
    {
        Size = Math.Max(0, Size - 12);
        ThreatLevel = Math.Max(1, ThreatLevel - 1);
        DisperseWhenEmpty();
    }

    public void ApplyRetreat()
    {
        ThreatLevel = Math.Min(5, ThreatLevel + 1);
    }

    public void ApplyCombatLosses(int amount, bool victory)
    {
        Size = Math.Max(0, Size - Math.Max(0, amount));
        ThreatLevel = victory ? Math.Max(1, ThreatLevel - 1) : Math.Min(5, ThreatLevel + 1);
        DisperseWhenEmpty();
    }

    public void ReduceSize(int amount)
    {
        Size = Math.Max(1, Size - amount);
    }

    /// <summary>Takes the saved awareness when it is valid; otherwise the swarm stays unaware.</summary>
    public void RestoreAwareness(SwarmSnapshot? snapshot)
    {
        if (!SwarmSimulation.TryValidateAwarenessSnapshot(snapshot, out _))
        {
            return;
        }

        Awareness = snapshot.Awareness;
        SeesPlayer = snapshot.SeesPlayer;
        HasPursuitTarget = snapshot.HasPursuitTarget;
        PursuitTarget = new GeoCoordinate(snapshot.PursuitLatitude, snapshot.PursuitLongitude);
        SearchSecondsRemaining = snapshot.SearchSecondsRemaining;
        PerceptionDecisionOrdinal = snapshot.PerceptionDecisionOrdinal;
        PerceptionSecondsUntilDecision = snapshot.PerceptionSecondsUntilDecision;
    }

    private void Pursue(GeoCoordinate position, SwarmAwareness awareness, bool seesPlayer, float speed)
    {
        Awareness = awareness;
        PursuitTarget = position;
        HasPursuitTarget = true;
        SeesPlayer = seesPlayer;
        SearchSecondsRemaining = SwarmDetectionRules.SearchDurationSeconds;
        State = SwarmState.PursuingNoise;
        BearingDegrees = (float)Position.BearingToDegrees(position);
        SpeedMetersPerSecond = speed;
    }

    private void DisperseWhenEmpty()
    {
        if (Size == 0)
        {
            SpeedMetersPerSecond = 0f;
            State = SwarmState.Dispersed;
        }
    }
}
