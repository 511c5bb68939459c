namespace DidovavoZE.Engine.Scene;

/// <summary>Yielded by a routine to resume once this many real (unscaled) seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(double seconds)
{
    public double Seconds { get; } = seconds;
}
