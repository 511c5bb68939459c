using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// Makes the AR service's tracked device available as input. Here the pose drivers read the service
/// directly, so it only marks the rig as complete and is switched on and off with the other AR services.
/// </summary>
public sealed class ArInputManager : Component
{
}
