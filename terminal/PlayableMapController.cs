using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>The terminal screen: the safety notice and the field terminal with its panels. Not built yet: for now the
/// component only holds the place the start-up puts it in, and shows nothing.</summary>
public sealed class PlayableMapController : Component
{
}
