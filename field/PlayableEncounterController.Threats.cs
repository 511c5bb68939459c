/*
 * Rebuilds the threat markers from the current zombies on each call. A first pass sorts living
 * off-screen zombies into four edge slots, keeping a count and one candidate for each; a second
 * pass shows or hides each slot from that result. A striking zombie on screen goes to a fifth
 * marker instead.
 */
using System.Numerics;
using DidovavoZE.Encounter;

namespace DidovavoZE.UI;

// The encounter's direction markers: one per screen edge for the zombies beyond it (the striking or nearest one
// named), and one on screen for a zombie about to strike.
public sealed partial class PlayableEncounterController
{
    /// <summary>
    /// Follows edge slots 0 to 3, so it cannot collide with a result of EdgeSlot.
    /// </summary>
    public const int StrikeMarkerIndex = 4;
    public const float ThreatAnchorHeight = 1.2f;

    private void UpdateThreatIndicators(ActiveEncounter encounter)
    {
        if (combatFeedback is null || activeCamera is null)
        {
            return;
        }

        // The slot arrays outlive the call, so old counts and candidates must be cleared first; -1
        // marks an empty slot.
        for (int slot = 0; slot < 4; slot++)
        {
            threatCueCandidates[slot] = -1;
            threatCueCounts[slot] = 0;
            threatCueDistances[slot] = float.MaxValue;
        }

        bool strikeShown = false;
        for (int i = 0; i < zombies.Count; i++)
        {
            if (zombies[i] is not { IsDestroyed: false } zombie || !encounter.IsZombieAlive(i))
            {
                continue;
            }

            Vector3 anchor = zombie.Transform.Position + (Vector3.UnitY * ThreatAnchorHeight);
            Vector3 viewport = activeCamera.WorldToViewportPoint(anchor);
            bool striking = i == attackingZombieIndex && attackTimer <= StrikeMarkerSeconds;
            if (ThreatDirectionMath.IsOnScreen(viewport))
            {
                if (striking)
                {
                    combatFeedback.ShowThreat(StrikeMarkerIndex, activeCamera, anchor, true, attackTimer, 1);
                    strikeShown = true;
                }

                // On-screen zombies never reach the edge counts, striking or not.
                continue;
            }

            Vector3 offset = activeCamera.Transform.InverseTransformPoint(anchor);
            int edge = EdgeSlot(ThreatDirectionMath.EdgeDirection(offset, viewport));
            threatCueCounts[edge]++;
            // Squared distance is never negative, so -1 puts the striking zombie first at any
            // range. Otherwise the nearer wins: 3 m gives 9 and beats 5 m with 25.
            float key = striking ? -1f : offset.LengthSquared();
            if (key < threatCueDistances[edge])
            {
                threatCueDistances[edge] = key;
                threatCueCandidates[edge] = i;
            }
        }

        for (int slot = 0; slot < 4; slot++)
        {
            int candidate = threatCueCandidates[slot];
            if (candidate < 0)
            {
                combatFeedback.HideThreat(slot);
                continue;
            }

            // Candidates were checked for null and destruction in the first pass.
            Vector3 anchor = zombies[candidate]!.Transform.Position + (Vector3.UnitY * ThreatAnchorHeight);
            bool attacking = candidate == attackingZombieIndex && attackTimer <= StrikeMarkerSeconds;
            combatFeedback.ShowThreat(slot, activeCamera, anchor, attacking, attackTimer, threatCueCounts[slot]);
        }

        // Also reached when the striking zombie is off screen, where its edge slot shows the
        // attack.
        if (!strikeShown)
        {
            combatFeedback.HideThreat(StrikeMarkerIndex);
        }
    }

    /// <summary>The edge slot of a direction: 0 left, 1 right, 2 bottom, 3 top.</summary>
    public static int EdgeSlot(Vector2 direction) => MathF.Abs(direction.X) > MathF.Abs(direction.Y)
        ? direction.X < 0f ? 0 : 1
        : direction.Y < 0f ? 2 : 3;
}
