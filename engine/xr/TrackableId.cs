namespace DidovavoZE.Engine.Xr;

/// <summary>The AR service's id of a plane or an anchor; <see cref="Invalid"/> (0) stands for none.</summary>
public readonly record struct TrackableId(ulong Value)
{
    public static TrackableId Invalid => default;

    public bool IsValid => Value != 0;

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
