namespace DidovavoZE.Engine.Xr;

/// <summary>One camera frame of the AR service, stamped with the real time in seconds since start.</summary>
public readonly record struct ArCameraFrame(double TimestampSeconds);
