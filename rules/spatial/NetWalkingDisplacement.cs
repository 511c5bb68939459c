using System.Numerics;

namespace DidovavoZE.Spatial;

/// <summary>
/// Turns tracked horizontal camera motion into accepted walking steps of 0.18 to 1.2 m: small motion
/// accumulates, jumps and long frames only re-anchor.
/// </summary>
public sealed class NetWalkingDisplacement
{
    private const float MaximumFrameSeconds = 0.5f;
    private const float MaximumElapsedSeconds = 0.75f;
    private const float MinimumStepMeters = 0.18f;
    private const float MaximumStepMeters = 1.2f;

    private bool anchored;
    private Vector2 anchor;
    private float elapsed;

    /// <summary>
    /// Observes the horizontal world position (X = world x, Y = world z); true when a step was
    /// accepted, with its length and the seconds it took.
    /// </summary>
    public bool Observe(Vector2 position, float dt, bool valid, out float meters, out float seconds)
    {
        meters = 0f;
        seconds = 0f;
        if (!(dt > 0f && dt <= MaximumFrameSeconds) || !valid || !float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            Reset();
            return false;
        }

        if (!anchored)
        {
            anchored = true;
            anchor = position;
            return false;
        }

        elapsed = MathF.Min(elapsed + dt, MaximumElapsedSeconds);
        float distance = Vector2.Distance(anchor, position);
        if (distance > MaximumStepMeters)
        {
            anchor = position;
            elapsed = 0f;
            return false;
        }

        if (distance < MinimumStepMeters)
        {
            return false;
        }

        meters = distance;
        seconds = elapsed;
        anchor = position;
        elapsed = 0f;
        return true;
    }

    public void Reset()
    {
        anchored = false;
        elapsed = 0f;
    }
}
