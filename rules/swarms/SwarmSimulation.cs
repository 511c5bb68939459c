using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using DidovavoZE.Chance;
using DidovavoZE.Encounter;
using DidovavoZE.Location;

namespace DidovavoZE.Swarms;

/// <summary>
/// Every zombie swarm on the map and their advance: perception decisions once a second, retargeting
/// with random splits, movement, merging, encounter outcomes, expedition contacts and the save.
/// </summary>
public sealed class SwarmSimulation
{
    public const float SafetyBlockedStandoffDistanceMeters = 20f;
    public const float PostEncounterDisengagementDistanceMeters = 34f;
    public const string SplitIdPrefix = "swarm-split-";
    public const double StandardMergeDistanceMeters = 20.0;
    public const double LoneRoamerMergeDistanceMeters = 3.5;
    public const float MaxGunshotNoiseSeconds = 12f;
    public const float GunshotNoiseRadiusMeters = 80f;

    private const string InvalidAwarenessMessage = "Invalid saved swarm awareness.";
    private const float RetargetIntervalSeconds = 6f;
    private const float NoiseRetargetDelaySeconds = 0.5f;
    private const float PostEncounterWalkAwaySpeed = 0.32f;
    private const double ExpeditionContactClearanceMeters = 150.0;
    private const int CrowdedSwarmCount = 128;
    private const long LastValidDecisionOrdinal = long.MaxValue - 1;

    // A swarm pushed out to the minimum distance reads back a hair beyond it; it must not step in again.
    private const double StandoffToleranceMeters = 0.001;

    // A pair further apart in latitude alone than this cannot merge; the margin covers rounding.
    private static readonly double MergeLatitudeWindowDegrees =
        (StandardMergeDistanceMeters + 0.01) / GeoCoordinate.EarthRadiusMeters / GeoCoordinate.DegreesToRadians;

    private readonly SeededRandom random;
    private readonly List<Swarm> swarms = [];
    private readonly List<Swarm> pendingSplits = [];
    private int splitCounter;
    private float retargetTimer;
    private GeoCoordinate noisePosition;
    private string? noiseSourceSwarmId;
    private long noiseVersion;

    public SwarmSimulation(int seed, GeoCoordinate origin)
    {
        ActiveWeaponNoiseRadiusMeters = GunshotNoiseRadiusMeters;
        random = new SeededRandom(seed);
        ChanceState = new HiddenChanceState(seed, null);

        swarms.Add(new Swarm("swarm-starter", origin.OffsetMeters(55, 25), 18, 2, SwarmState.Wandering, 205f, 0.45f, 0f));
        swarms.Add(new Swarm("swarm-roamer", origin.OffsetMeters(-112, 76), 2, 1, SwarmState.Wandering, 35f, 0.52f, 0f));
        for (int i = 1; i <= 6; i++)
        {
            double north = (random.NextDouble() * 700) - 350;
            double east = (random.NextDouble() * 700) - 350;
            int size = random.Next(12, 44);
            int threat = random.Next(1, 4);
            float bearing = (float)(random.NextDouble() * 360);
            float speed = RandomRange(0.22f, 0.52f);
            string id = string.Format(CultureInfo.InvariantCulture, "swarm-{0}", i);
            swarms.Add(new Swarm(id, origin.OffsetMeters(north, east), size, threat, SwarmState.Wandering, bearing, speed, 0f));
        }

        splitCounter = swarms.Count + 1;
    }

    public IReadOnlyList<Swarm> Swarms => swarms;

    /// <summary>The radius within which the current weapon noise is heard.</summary>
    public float ActiveWeaponNoiseRadiusMeters { get; private set; }

    public float GunshotNoiseSecondsRemaining { get; private set; }

    /// <summary>The chance state perception rolls sample; absent means no detection and no reaction to noise.</summary>
    public HiddenChanceState? ChanceState { get; set; }

    /// <summary>The line-of-sight answer of the player's places, from an observer to the player.</summary>
    public Func<GeoCoordinate, GeoCoordinate, SwarmVisibilityEvidence>? VisibilityProvider { get; set; }

    public static bool IsReserved(Swarm? swarm, string? reservedSwarmId) =>
        swarm is not null && !string.IsNullOrEmpty(reservedSwarmId) && string.Equals(swarm.Id, reservedSwarmId, StringComparison.Ordinal);

    public static bool ValidCoordinate(double latitude, double longitude) =>
        double.IsFinite(latitude) && double.IsFinite(longitude)
        && latitude >= -90.0 && latitude <= 90.0 && longitude >= -180.0 && longitude <= 180.0;

    /// <summary>Checks the awareness part of a saved swarm; the rest of the record is the save store's.</summary>
    public static bool TryValidateAwarenessSnapshot([NotNullWhen(true)] SwarmSnapshot? snapshot, out string error)
    {
        error = InvalidAwarenessMessage;
        if (snapshot is null || !Enum.IsDefined(snapshot.Awareness))
        {
            return false;
        }

        if (snapshot.PerceptionDecisionOrdinal < 0 || snapshot.PerceptionDecisionOrdinal > LastValidDecisionOrdinal)
        {
            return false;
        }

        if (!double.IsFinite(snapshot.PerceptionSecondsUntilDecision)
            || snapshot.PerceptionSecondsUntilDecision < 0.0 || snapshot.PerceptionSecondsUntilDecision > 1.0)
        {
            return false;
        }

        if (!float.IsFinite(snapshot.SearchSecondsRemaining)
            || snapshot.SearchSecondsRemaining < 0f || snapshot.SearchSecondsRemaining > SwarmDetectionRules.SearchDurationSeconds)
        {
            return false;
        }

        bool consistent = snapshot.HasPursuitTarget
            ? snapshot.Awareness != SwarmAwareness.Unaware
                && ValidCoordinate(snapshot.PursuitLatitude, snapshot.PursuitLongitude)
                && (!snapshot.SeesPlayer || snapshot.Awareness == SwarmAwareness.Tracking)
            : snapshot.Awareness == SwarmAwareness.Unaware && !snapshot.SeesPlayer && snapshot.SearchSecondsRemaining == 0f
                && snapshot.PursuitLatitude == 0.0 && snapshot.PursuitLongitude == 0.0;
        if (!consistent)
        {
            return false;
        }

        error = string.Empty;
        return true;
    }

    /// <summary>One step of the whole map. The reserved swarm (the one being fought) is held still.</summary>
    public void Tick(
        float dt,
        GeoCoordinate playerPosition,
        float attentionMultiplier,
        string? reservedSwarmId,
        float minimumPursuitDistanceMeters)
    {
        if (!float.IsFinite(dt) || dt < 0f)
        {
            return;
        }

        GunshotNoiseSecondsRemaining = Math.Max(0f, GunshotNoiseSecondsRemaining - dt);
        retargetTimer -= dt;
        float attention = Math.Clamp(attentionMultiplier, 0.25f, 1.5f);

        foreach (Swarm swarm in swarms)
        {
            if (swarm.State != SwarmState.Dispersed && swarm.DisengagementSecondsRemaining <= 0f
                && !IsReserved(swarm, reservedSwarmId) && swarm.BeginPerceptionDecision(dt, out long ordinal))
            {
                UpdatePerception(swarm, playerPosition, attention, ordinal);
            }
        }

        if (retargetTimer <= 0f)
        {
            RetargetSwarms(playerPosition, attentionMultiplier, reservedSwarmId);
            retargetTimer = RetargetIntervalSeconds;
        }

        bool keepDistance = minimumPursuitDistanceMeters > 0f;
        for (int i = 0; i < swarms.Count; i++)
        {
            Swarm swarm = swarms[i];
            if (IsReserved(swarm, reservedSwarmId))
            {
                continue;
            }

            if (keepDistance && swarm.State == SwarmState.PursuingNoise
                && swarm.Position.DistanceToMeters(playerPosition) <= minimumPursuitDistanceMeters + StandoffToleranceMeters)
            {
                swarm.EnforceMinimumDistanceFrom(playerPosition, minimumPursuitDistanceMeters);
            }
            else
            {
                swarm.Tick(dt);
            }
        }

        MergeCloseSwarms(reservedSwarmId);
    }

    /// <summary>The nearest swarm that is not dispersed within the radius; ties keep the earlier one.</summary>
    public Swarm? FindNearestSwarm(GeoCoordinate position, double radiusMeters)
    {
        Swarm? nearest = null;
        double nearestDistance = double.PositiveInfinity;
        foreach (Swarm swarm in swarms)
        {
            if (swarm.State == SwarmState.Dispersed)
            {
                continue;
            }

            double distance = swarm.Position.DistanceToMeters(position);
            if (distance <= radiusMeters && distance < nearestDistance)
            {
                nearest = swarm;
                nearestDistance = distance;
            }
        }

        return nearest;
    }

    /// <summary>
    /// A strike or shot made noise: swarms other than the source may come to look, and retargeting
    /// follows within half a second. A louder noise reaches further and lasts longer.
    /// </summary>
    public void RegisterWeaponNoise(GeoCoordinate position, string? sourceSwarmId, float multiplier)
    {
        // A noise off the globe would send the swarms that hear it there.
        if (!float.IsFinite(multiplier) || multiplier <= 0f || !position.IsOnGlobe())
        {
            return;
        }

        noiseSourceSwarmId = sourceSwarmId;
        noisePosition = position;
        noiseVersion = noiseVersion == long.MaxValue ? 1 : noiseVersion + 1;

        float scale = Math.Clamp(multiplier, 0.01f, 2f);
        float radius = GunshotNoiseRadiusMeters * scale;
        if (GunshotNoiseSecondsRemaining > 0f)
        {
            radius = Math.Max(radius, ActiveWeaponNoiseRadiusMeters);
        }

        ActiveWeaponNoiseRadiusMeters = radius;
        GunshotNoiseSecondsRemaining = Math.Min(MaxGunshotNoiseSeconds, GunshotNoiseSecondsRemaining + (3f * scale));
        retargetTimer = Math.Min(retargetTimer, NoiseRetargetDelaySeconds);
    }

    public void RegisterGunshotNoise(GeoCoordinate position, string? sourceSwarmId) =>
        RegisterWeaponNoise(position, sourceSwarmId, 1f);

    /// <summary>
    /// Applies an encounter's result to its source swarm: losses in proportion to the combatants
    /// defeated, a threat change, and a walk away from the player.
    /// </summary>
    public void ApplyEncounterOutcome(
        string? swarmId,
        EncounterOutcome outcome,
        GeoCoordinate? disengagementOrigin,
        int defeatedCombatants,
        int startingCombatants,
        int startingSwarmSize)
    {
        Swarm? swarm = FindById(swarmId);
        if (swarm is null)
        {
            return;
        }

        if (defeatedCombatants < 0 || startingCombatants <= 0)
        {
            if (outcome == EncounterOutcome.Victory)
            {
                swarm.ApplyVictory();
            }
            else
            {
                swarm.ApplyRetreat();
            }
        }
        else
        {
            long size = Math.Max(0, startingSwarmSize);
            long losses = defeatedCombatants >= startingCombatants ? size : size * defeatedCombatants / startingCombatants;
            swarm.ApplyCombatLosses((int)losses, outcome == EncounterOutcome.Victory);
        }

        if (disengagementOrigin is GeoCoordinate origin && swarm.State != SwarmState.Dispersed)
        {
            swarm.DisengageFrom(origin, PostEncounterDisengagementDistanceMeters, PostEncounterWalkAwaySpeed);
        }
    }

    /// <summary>Places the story's contact swarm near the player, once per expedition and only when none is near.</summary>
    public void EnsureExpeditionContact(GeoCoordinate playerPosition, int expeditionNumber)
    {
        if (!playerPosition.IsOnGlobe())
        {
            return;
        }

        foreach (Swarm swarm in swarms)
        {
            if (swarm.State != SwarmState.Dispersed && swarm.Position.DistanceToMeters(playerPosition) <= ExpeditionContactClearanceMeters)
            {
                return;
            }
        }

        string id = string.Format(CultureInfo.InvariantCulture, "expedition-contact-{0}", expeditionNumber);
        if (FindById(id) is not null)
        {
            return;
        }

        if (swarms.Count >= CrowdedSwarmCount)
        {
            swarms.RemoveAll(swarm => swarm.State == SwarmState.Dispersed);
            if (swarms.Count >= CrowdedSwarmCount)
            {
                return;
            }
        }

        GeoCoordinate position = playerPosition.OffsetMeters(48, 12);
        if (!position.IsOnGlobe())
        {
            return;
        }

        float bearing = (float)position.BearingToDegrees(playerPosition);
        swarms.Add(new Swarm(id, position, 3, 1, SwarmState.Wandering, bearing, 0.35f, 0f));
    }

    /// <summary>What the player's places say about the sight line; a failing provider counts as blocked sight.</summary>
    public SwarmVisibilityEvidence GetVisibility(GeoCoordinate observer, GeoCoordinate player)
    {
        if (VisibilityProvider is null)
        {
            return SwarmVisibilityEvidence.Unknown;
        }

        try
        {
            return VisibilityProvider(observer, player);
        }
        catch (Exception)
        {
            // Any failure of the place geometry reads as a wall; it must never stop the tick.
            return SwarmVisibilityEvidence.Blocked;
        }
    }

    public bool CanAttackPlayer(Swarm? swarm, GeoCoordinate player) =>
        swarm is not null && swarm.State != SwarmState.Dispersed && !GetVisibility(swarm.Position, player).IsBlocked;

    /// <summary>min + (max − min) × the next sample, in single precision.</summary>
    public float RandomRange(float min, float max) => min + ((max - min) * (float)random.NextDouble());

    public List<SwarmSnapshot> CaptureSnapshot()
    {
        var records = new List<SwarmSnapshot>(swarms.Count);
        foreach (Swarm swarm in swarms)
        {
            records.Add(new SwarmSnapshot
            {
                Id = swarm.Id,
                Latitude = swarm.Position.Latitude,
                Longitude = swarm.Position.Longitude,
                Size = swarm.Size,
                ThreatLevel = swarm.ThreatLevel,
                State = swarm.State,
                BearingDegrees = swarm.BearingDegrees,
                SpeedMetersPerSecond = swarm.SpeedMetersPerSecond,
                DisengagementSecondsRemaining = swarm.DisengagementSecondsRemaining,
                Awareness = swarm.Awareness,
                SeesPlayer = swarm.SeesPlayer,
                HasPursuitTarget = swarm.HasPursuitTarget,
                PursuitLatitude = swarm.HasPursuitTarget ? swarm.PursuitTarget.Latitude : 0.0,
                PursuitLongitude = swarm.HasPursuitTarget ? swarm.PursuitTarget.Longitude : 0.0,
                SearchSecondsRemaining = swarm.SearchSecondsRemaining,
                PerceptionDecisionOrdinal = swarm.PerceptionDecisionOrdinal,
                PerceptionSecondsUntilDecision = swarm.PerceptionSecondsUntilDecision,
            });
        }

        return records;
    }

    /// <summary>
    /// Replaces every swarm by the saved ones (validated by the save store beforehand) and clears the
    /// noise. The generator keeps its position, so later draws differ from an uninterrupted game.
    /// </summary>
    public void RestoreSnapshot(IReadOnlyList<SwarmSnapshot?>? records)
    {
        if (records is null)
        {
            return;
        }

        swarms.Clear();
        foreach (SwarmSnapshot? record in records)
        {
            if (record is null)
            {
                continue;
            }

            var swarm = new Swarm(
                record.Id,
                new GeoCoordinate(record.Latitude, record.Longitude),
                record.Size,
                record.ThreatLevel,
                record.State,
                record.BearingDegrees,
                record.SpeedMetersPerSecond,
                record.DisengagementSecondsRemaining);
            swarm.RestoreAwareness(record);
            swarms.Add(swarm);
        }

        splitCounter = GetNextSplitCounter(records);
        noiseSourceSwarmId = null;
        retargetTimer = 0f;
        GunshotNoiseSecondsRemaining = 0f;
        noiseVersion = 0;
    }

    /// <summary>One perception decision: detection first, then weapon noise, otherwise the search goes on.</summary>
    internal void UpdatePerception(Swarm swarm, GeoCoordinate player, float attention, long ordinal)
    {
        // A player position off the globe is never detected: it would become the pursuit target a save holds.
        SwarmVisibilityEvidence evidence = player.IsOnGlobe() ? GetVisibility(swarm.Position, player) : SwarmVisibilityEvidence.Blocked;
        if (!evidence.IsBlocked)
        {
            SwarmPerceptionResult sense = SwarmPerception.Evaluate(swarm.Position, swarm.BearingDegrees, player, attention);
            double visibility = evidence.KnownGeometry ? evidence.Visibility01 : 1.0;
            double probability = SwarmDetectionRules.DetectionProbability(
                sense, swarm.Position.DistanceToMeters(player), attention, visibility, false);
            double roll = 1.0;
            if (probability > 0.0 && ChanceState is not null)
            {
                roll = ChanceState.Sample(swarm.PerceptionEventId, ordinal);
            }

            if (HiddenChanceState.ValidRoll(roll) && probability > roll)
            {
                bool seen = SwarmDetectionRules.HasSightGeometry(swarm.Position, swarm.BearingDegrees, player, attention);
                float speed = Math.Clamp(attention, 0.75f, 1.2f) * (swarm.IsLoneRoamer ? 0.52f : 0.38f);
                swarm.TrackPlayer(player, seen, speed);
                return;
            }
        }

        if (GunshotNoiseSecondsRemaining > 0f
            && !string.Equals(swarm.Id, noiseSourceSwarmId, StringComparison.Ordinal)
            && swarm.LastHeardNoiseVersion != noiseVersion
            && swarm.Position.DistanceToMeters(noisePosition) <= ActiveWeaponNoiseRadiusMeters)
        {
            swarm.LastHeardNoiseVersion = noiseVersion;
            if (ChanceState is not null)
            {
                double roll = ChanceState.Sample(swarm.NoiseEventId, ordinal);
                if (HiddenChanceState.ValidRoll(roll) && roll < 0.98)
                {
                    swarm.InvestigateNoise(noisePosition, swarm.IsLoneRoamer ? 0.5f : 0.36f);
                }
            }

            return;
        }

        swarm.LosePlayer(swarm.IsLoneRoamer ? 0.45f : 0.32f);
    }

    /// <summary>
    /// New headings for the swarms without a target; large ones may split. The player's position and
    /// attention play no part: roaming is blind.
    /// </summary>
    internal void RetargetSwarms(GeoCoordinate playerPosition, float attentionMultiplier, string? reservedSwarmId)
    {
        _ = playerPosition;
        _ = attentionMultiplier;
        int count = swarms.Count;
        for (int i = 0; i < count; i++)
        {
            Swarm swarm = swarms[i];
            if (swarm.State == SwarmState.Dispersed || swarm.DisengagementSecondsRemaining > 0f
                || IsReserved(swarm, reservedSwarmId) || swarm.HasPursuitTarget)
            {
                continue;
            }

            if (random.NextDouble() < 0.2)
            {
                swarm.ChangeMovement(swarm.BearingDegrees, 0f, SwarmState.Idle);
            }
            else
            {
                float bearing = (float)(random.NextDouble() * 360);
                swarm.ChangeMovement(bearing, RandomRange(0.18f, 0.48f), SwarmState.Wandering);
            }

            if (ShouldSplit(swarm))
            {
                pendingSplits.Add(SplitSwarm(swarm));
            }
        }

        swarms.AddRange(pendingSplits);
        pendingSplits.Clear();
    }

    /// <summary>Only swarms of more than 33 draw; 18 % of those split.</summary>
    internal bool ShouldSplit(Swarm swarm) =>
        swarm.State is SwarmState.Idle or SwarmState.Wandering && swarm.Size > 33 && random.NextDouble() < 0.18;

    /// <summary>Breaks a third (at least 8) off the source and sets it 28 m away, wandering.</summary>
    internal Swarm SplitSwarm(Swarm source)
    {
        int size = Math.Max(8, source.Size / 3);
        source.ReduceSize(size);
        double turn = random.NextDouble();
        double direction = random.NextDouble();
        float phi = (float)(direction * 360) * (float)GeoCoordinate.DegreesToRadians;
        GeoCoordinate position = source.Position.OffsetMeters(28 * Math.Cos(phi), 28 * Math.Sin(phi));
        string id = CreateUniqueSplitId();
        double pace = random.NextDouble();
        float bearing = source.BearingDegrees + (float)(turn * 90) - 45f;
        float speed = 0.22f + ((float)pace * (0.48f - 0.22f));
        return new Swarm(id, position, size, source.ThreatLevel, SwarmState.Wandering, bearing, speed, 0f);
    }

    /// <summary>
    /// The next free split id. The counter wraps from its largest value back to 1, so a save holding
    /// the largest possible split id still leaves room for new ones.
    /// </summary>
    internal string CreateUniqueSplitId()
    {
        while (true)
        {
            string id = SplitIdPrefix + splitCounter.ToString(CultureInfo.InvariantCulture);
            splitCounter = splitCounter == int.MaxValue ? 1 : splitCounter + 1;
            if (FindById(id) is null)
            {
                return id;
            }
        }
    }

    /// <summary>
    /// One past the highest split number among the saved ids, at least one past the record count.
    /// A number too large for the counter is ignored and the largest counter value saturates.
    /// </summary>
    internal static int GetNextSplitCounter(IReadOnlyList<SwarmSnapshot?> records)
    {
        int counter = records.Count == int.MaxValue ? int.MaxValue : records.Count + 1;
        foreach (SwarmSnapshot? record in records)
        {
            string? id = record?.Id;
            if (id is null || !id.StartsWith(SplitIdPrefix, StringComparison.Ordinal))
            {
                continue;
            }

            if (int.TryParse(id.AsSpan(SplitIdPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
                && number >= counter)
            {
                counter = number == int.MaxValue ? int.MaxValue : number + 1;
            }
        }

        return counter;
    }

    /// <summary>Merges swarms that come close; the larger survives, and on equal sizes the earlier one.</summary>
    internal void MergeCloseSwarms(string? reservedSwarmId)
    {
        int i = 0;
        while (i < swarms.Count)
        {
            Swarm first = swarms[i];
            if (!CanMerge(first, reservedSwarmId))
            {
                i++;
                continue;
            }

            bool firstAbsorbed = false;
            int j = i + 1;
            while (j < swarms.Count)
            {
                Swarm second = swarms[j];
                if (!CanMerge(second, reservedSwarmId) || !AreWithinMergeDistance(first, second))
                {
                    j++;
                    continue;
                }

                if (first.Size < second.Size)
                {
                    second.Absorb(first);
                    swarms.RemoveAt(i);
                    firstAbsorbed = true;
                    break;
                }

                first.Absorb(second);
                swarms.RemoveAt(j);
            }

            if (!firstAbsorbed)
            {
                i++;
            }
        }
    }

    internal static double GetMergeDistanceMeters(Swarm first, Swarm second) =>
        first.IsLoneRoamer || second.IsLoneRoamer ? LoneRoamerMergeDistanceMeters : StandardMergeDistanceMeters;

    private static bool CanMerge(Swarm swarm, string? reservedSwarmId) =>
        swarm.State != SwarmState.Dispersed && swarm.DisengagementSecondsRemaining <= 0f && !IsReserved(swarm, reservedSwarmId);

    private static bool AreWithinMergeDistance(Swarm first, Swarm second)
    {
        // The latitude gap bounds the great-circle distance from below: most pairs need no haversine.
        if (Math.Abs(first.Position.Latitude - second.Position.Latitude) > MergeLatitudeWindowDegrees)
        {
            return false;
        }

        return first.Position.DistanceToMeters(second.Position) < GetMergeDistanceMeters(first, second);
    }

    private Swarm? FindById(string? id)
    {
        foreach (Swarm swarm in swarms)
        {
            if (string.Equals(swarm.Id, id, StringComparison.Ordinal))
            {
                return swarm;
            }
        }

        return null;
    }
}
