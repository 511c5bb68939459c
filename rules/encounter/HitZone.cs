namespace DidovavoZE.Encounter;

/// <summary>The zone of a combatant that a strike or shot lands on; weapons scale their damage by it.</summary>
public enum HitZone
{
    Head = 0,
    Torso = 1,
    Arm = 2,
    Leg = 3,
}
