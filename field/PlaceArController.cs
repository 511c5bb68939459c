using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>Carries out the pending place request in the camera view. Not built yet: for now the component only holds
/// its place beside the field view, and does nothing.</summary>
public sealed class PlaceArController : Component
{
}
