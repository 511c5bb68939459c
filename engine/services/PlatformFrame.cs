namespace DidovavoZE.Engine.Services;

/// <summary>The frame a device service is told about: its number (1 for the first) and the real time in seconds since start.</summary>
public readonly record struct PlatformFrame(long FrameCount, double RealtimeSeconds);
