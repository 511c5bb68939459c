namespace DidovavoZE.UI;

/// <summary>
/// Turns reports of real walking into footsteps: one step per 0.72 m walked at a walking pace, never two within
/// 0.28 s. A report that cannot be real walking (not physical, tracking lost, non-finite, over 4 m, not within
/// 0 to 2.5 s, or faster than 3.5 m/s) starts the count over.
/// </summary>
public sealed class PhysicalFootstepCadence
{
    public const float StrideMeters = 0.72f;
    public const float MinStepSeconds = 0.28f;
    public const float MaxCarryMeters = 0.3f;
    public const float MinSpeed = 0.25f;
    public const float MaxSpeed = 3.5f;
    public const float MaxReportMeters = 4f;
    public const float MaxReportSeconds = 2.5f;
    public const float StandStillSeconds = 0.8f;

    /// <summary>Metres walked since the last step.</summary>
    public float Distance { get; private set; }

    /// <summary>Seconds since the last step.</summary>
    public float SinceStep { get; private set; }

    /// <summary>True when this report completes a step.</summary>
    public bool Advance(float meters, float seconds, bool physical, bool trackingValid)
    {
        if (!physical || !trackingValid || !float.IsFinite(meters) || !float.IsFinite(seconds)
            || meters is < 0f or > MaxReportMeters || seconds is <= 0f or > MaxReportSeconds || meters / seconds > MaxSpeed)
        {
            Reset();
            return false;
        }

        SinceStep += seconds;
        if (meters == 0f || meters / seconds < MinSpeed)
        {
            if (SinceStep > StandStillSeconds)
            {
                Distance = 0f;
            }

            return false;
        }

        Distance += meters;
        if (Distance < StrideMeters || SinceStep < MinStepSeconds)
        {
            return false;
        }

        SinceStep = 0f;
        Distance = Math.Min(Distance - StrideMeters, MaxCarryMeters);
        return true;
    }

    public void Reset()
    {
        Distance = 0f;
        SinceStep = 0f;
    }
}
