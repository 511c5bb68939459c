namespace DidovavoZE.Engine.Ui;

/// <summary>Whether a scroll view keeps its content inside the viewport.</summary>
public enum ScrollMovementType
{
    Unrestricted = 0,
    Clamped = 1,
}
