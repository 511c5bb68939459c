namespace DidovavoZE.Engine.Xr;

/// <summary>Which way a detected plane lies.</summary>
public enum PlaneAlignment
{
    None = 0,
    HorizontalUp = 1,
    HorizontalDown = 2,
    Vertical = 3,
    NotAxisAligned = 4,
}
