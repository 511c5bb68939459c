namespace DidovavoZE.Engine.Xr;

/// <summary>The value a pose input action gives.</summary>
public enum PoseInputKind
{
    Position = 0,
    Rotation = 1,
}
