namespace DidovavoZE.Engine.Xr;

/// <summary>The kinds of plane the AR service looks for; none switches detection off.</summary>
[Flags]
public enum PlaneDetectionMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
}
