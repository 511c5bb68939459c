using System.Numerics;
using DidovavoZE.Encounter;

namespace DidovavoZE.UI;

/// <summary>
/// Where the field view shows threats: how far away an encounter is staged, how far a patrol swarm appears, and how
/// the staged zombies close in. Swarms nearer than the staging distance are still staged there, so the player always
/// sees them coming.
/// </summary>
public static class ThreatPresentationTuning
{
    public const double AutomaticEncounterRadiusMeters = 24d;
    public const float OutdoorStagingDistanceMeters = 20f;
    public const float IndoorStagingDistanceMeters = 5.5f;
    public const float BlockedPatrolDistanceMeters = 20f;
    public const float AttackReachPaddingMeters = 0.25f;
    public const string IndoorThreatPrefix = "indoor-threat-";

    public static float GetStagedDistance(ActiveEncounter? encounter)
    {
        float minimum = IsIndoorEncounter(encounter) ? IndoorStagingDistanceMeters : OutdoorStagingDistanceMeters;
        return encounter is null ? minimum : MathF.Max(minimum, encounter.DistanceFromPlayerMeters);
    }

    public static bool IsIndoorEncounter(ActiveEncounter? encounter) =>
        encounter?.SourceSwarmId?.StartsWith(IndoorThreatPrefix, StringComparison.Ordinal) == true;

    /// <summary>
    /// A pursuing swarm is held back at 20 m while field action is blocked, so the player is not drawn toward it while
    /// they cannot act.
    /// </summary>
    public static double GetPatrolPresentationDistance(double actualDistanceMeters, bool pursuing, bool fieldActionAllowed)
    {
        double distance = Math.Max(0d, actualDistanceMeters);
        return pursuing && !fieldActionAllowed && distance < BlockedPatrolDistanceMeters ? BlockedPatrolDistanceMeters : distance;
    }

    public static float GetStopDistance(int combatantIndex, ActiveEncounter? encounter) =>
        0.76f + (0.03f * Math.Abs(combatantIndex % 3));

    public static float GetApproachSpeed(int combatantIndex, ActiveEncounter? encounter) =>
        (IsIndoorEncounter(encounter) ? 0.9f : 1.05f) + (0.08f * Math.Abs(combatantIndex % 3));

    /// <summary>A point at the zombie's stop distance from the player, fanned sideways from 2 m out so a group does not
    /// stack on one line.</summary>
    public static Vector3 GetApproachTarget(Vector3 player, Vector3 zombie, int combatantIndex, int combatantCount, ActiveEncounter? encounter, float elapsedSeconds)
    {
        var offset = new Vector3(zombie.X - player.X, 0f, zombie.Z - player.Z);
        float d = offset.Length();
        Vector3 dir = d * d <= 0.001f ? Vector3.UnitZ : d <= 1e-5f ? Vector3.Zero : offset / d;
        var side = new Vector3(dir.Z, 0f, -dir.X);
        float fan = ((combatantIndex - ((combatantCount - 1) * 0.5f)) * 0.18f) + (MathF.Sin((combatantIndex * 1.7f) + (elapsedSeconds * 0.65f)) * 0.06f);
        float weight = Math.Clamp((d - 2f) / 5f, 0f, 1f);
        Vector3 bent = dir + (side * fan * weight);
        float length = bent.Length();
        bent = length <= 1e-5f ? Vector3.Zero : bent / length;
        float s = GetStopDistance(combatantIndex, encounter);
        return new Vector3(player.X + (bent.X * s), zombie.Y, player.Z + (bent.Z * s));
    }

    public static bool IsWithinAttackRange(float planarDistanceMeters, int combatantIndex, ActiveEncounter? encounter) =>
        planarDistanceMeters <= GetStopDistance(combatantIndex, encounter) + AttackReachPaddingMeters;
}
