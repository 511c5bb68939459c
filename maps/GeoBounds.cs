namespace DidovavoZE.Maps;

/// <summary>A latitude and longitude box in degrees; east lies west of west when the box crosses the antimeridian.</summary>
public readonly record struct GeoBounds(double North, double South, double East, double West)
{
    public bool CrossesAntimeridian => East < West;
}
