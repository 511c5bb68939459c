namespace DidovavoZE.UI;

/// <summary>What the AR start-up does with the session state it found after the availability check.</summary>
public enum ArStartupAvailabilityAction
{
    StartRuntime = 0,
    InstallRuntime = 1,
    UseUnsupportedFallback = 2,
    UseTransientFallback = 3,
}
