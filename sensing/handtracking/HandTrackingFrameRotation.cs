namespace DidovavoZE.Interaction.HandTracking;

/// <summary>Degrees that bring a frame upright on the display; the value is the angle.</summary>
public enum HandTrackingFrameRotation
{
    Rotate0 = 0,
    Rotate90 = 90,
    Rotate180 = 180,
    Rotate270 = 270,
}
