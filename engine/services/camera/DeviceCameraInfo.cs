namespace DidovavoZE.Engine.Services.Camera;

/// <summary>One camera the device reports: its name (the key to open it with) and whether it faces the user.</summary>
public readonly record struct DeviceCameraInfo(string Name, bool IsFrontFacing);
