namespace DidovavoZE.UI;

/// <summary>
/// Holds automatic encounters back for the first 15 s of real time after the patrol view first shows a usable
/// picture, so the player can look around before a swarm can jump them. Leaving and re-entering the patrol view keeps
/// the count; only a resume of the app starts it again.
/// </summary>
public sealed class AutomaticEncounterWarmup
{
    public const double DurationSeconds = 15d;

    private bool waitingForUsablePatrol = true;
    private double automaticEncounterReadyAt = double.PositiveInfinity;

    public bool IsWaiting => waitingForUsablePatrol;

    public double ReadyAt => automaticEncounterReadyAt;

    public void ObserveUsablePatrol(bool usable, double now)
    {
        if (waitingForUsablePatrol && usable && double.IsFinite(now))
        {
            waitingForUsablePatrol = false;
            automaticEncounterReadyAt = now + DurationSeconds;
        }
    }

    public bool CanStartAutomatic(double now) =>
        !waitingForUsablePatrol && double.IsFinite(now) && now >= automaticEncounterReadyAt;

    public void RearmForResume()
    {
        waitingForUsablePatrol = true;
        automaticEncounterReadyAt = double.PositiveInfinity;
    }
}
