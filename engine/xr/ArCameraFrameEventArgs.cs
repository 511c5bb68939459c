namespace DidovavoZE.Engine.Xr;

/// <summary>What the camera manager's frame event tells: when the frame was taken, in real seconds since start.</summary>
public readonly record struct ArCameraFrameEventArgs(double TimestampSeconds);
