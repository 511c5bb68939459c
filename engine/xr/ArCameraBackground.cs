using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// Shows the AR camera image behind its camera. No AR service draws here, so it is a switch the field view
/// turns on and off with the other AR services; the renderer draws nothing for it.
/// </summary>
public sealed class ArCameraBackground : Component
{
}
