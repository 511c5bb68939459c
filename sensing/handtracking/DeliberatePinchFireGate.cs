namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// Turns the pinch state into single actions: an open hand arms the gate and the next pinch fires once. A pinch
/// already held when the gate starts watching never fires, and to fire again the hand must open first.
/// </summary>
public sealed class DeliberatePinchFireGate
{
    private bool armed;

    /// <summary>True when one action is to be performed now.</summary>
    public bool Observe(bool allowed, bool freshHand, bool openHand, bool pinching)
    {
        if (!allowed || !freshHand)
        {
            armed = false;
            return false;
        }

        if (openHand)
        {
            armed = true;
            return false;
        }

        if (pinching && armed)
        {
            armed = false;
            return true;
        }

        return false;
    }

    public void Reset() => armed = false;
}
