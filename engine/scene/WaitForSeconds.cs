namespace DidovavoZE.Engine.Scene;

/// <summary>Yielded by a routine to resume once this many scaled seconds of game time have passed.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
