namespace DidovavoZE.UI;

/// <summary>What asks for another AR start-up after a failure.</summary>
public enum ArStartupRetryTrigger
{
    FrameUpdate = 0,
    ExplicitUserAction = 1,
    ApplicationResume = 2,
}
