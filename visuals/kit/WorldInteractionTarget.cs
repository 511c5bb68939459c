using DidovavoZE.Encounter;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// The tag on every collider the field view's centre ray may hit: what kind of target it is, which hit zone
/// it stands for and which encounter combatant it belongs to (-1 for none). The ray takes it from the hit
/// collider's object, else from that object's nearest ancestor that has one.
/// </summary>
public sealed class WorldInteractionTarget : Component
{
    private WorldInteractionTargetKind targetKind = WorldInteractionTargetKind.ZombieHitZone;
    private HitZone hitZone = HitZone.Torso;
    private int combatantIndex = -1;

    public WorldInteractionTargetKind Kind
    {
        get => targetKind;
        set => targetKind = value;
    }

    /// <summary>The same value as <see cref="Kind"/>, under the name the combat code reads.</summary>
    public WorldInteractionTargetKind TargetKind
    {
        get => targetKind;
        set => targetKind = value;
    }

    public HitZone HitZone
    {
        get => hitZone;
        set => hitZone = value;
    }

    public int CombatantIndex
    {
        get => combatantIndex;
        set => combatantIndex = value;
    }

    public void Configure(WorldInteractionTargetKind kind, HitZone zone, int targetCombatantIndex)
    {
        targetKind = kind;
        hitZone = zone;
        combatantIndex = targetCombatantIndex;
    }

    /// <summary>The target on <paramref name="hit"/> or on its nearest ancestor that carries one, else null.</summary>
    public static WorldInteractionTarget? FindOn(SceneObject? hit)
    {
        for (SceneObject? o = hit; o is not null; o = o.Parent)
        {
            if (o.GetComponent<WorldInteractionTarget>() is { } target)
            {
                return target;
            }
        }

        return null;
    }
}
