using DidovavoZE.Encounter;

namespace DidovavoZE.UI;

/// <summary>
/// A zombie's visual presentation, whatever its source: the field runtime animates every zombie through it.
/// A dead zombie ignores attacks and hits; death turns its hit boxes off so the centre ray passes through
/// the corpse; speeds are clamped to 0..2.5 m/s; everything runs on unscaled time.
/// </summary>
public interface IZombieVisualFeedback
{
    /// <summary>Starts one attack motion.</summary>
    void PlayAttack();

    /// <summary>Walking speed in metres per second, the pursuit flag and a phase in radians that keeps zombies out of step.</summary>
    void SetLocomotion(float speed, bool alerted, float phaseOffset);

    /// <summary>Reacts to a hit in a zone; the lateral direction is +1 right, -1 left, 0 unknown.</summary>
    void PlayHit(HitZone zone, float lateralDirection);

    /// <summary>Plays the death once and turns the hit boxes off.</summary>
    void PlayDeath();

    /// <summary>Returns to the neutral pose with the hit boxes on.</summary>
    void ResetPose();
}
