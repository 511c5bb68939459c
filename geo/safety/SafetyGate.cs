namespace DidovavoZE.Safety;

/// <summary>The speed limit for combat in the camera view.</summary>
public sealed class SafetyGate
{
    public const float MaxArCombatSpeedMetersPerSecond = 1.5f;

    public const string MovingTooFastReason = "AR combat disabled while moving too fast.";

    /// <summary>Refuses only a speed known to be above the limit; an unknown (NaN) speed is not held against the player
    /// here, the field-action gate judges it.</summary>
    public bool CanStartArCombat(float speedMetersPerSecond, out string reason)
    {
        if (speedMetersPerSecond > MaxArCombatSpeedMetersPerSecond)
        {
            reason = MovingTooFastReason;
            return false;
        }

        reason = "";
        return true;
    }
}
