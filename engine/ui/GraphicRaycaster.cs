using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// Lets the pointer hit the graphics of the canvas it sits on. A canvas without a live raycaster
/// still draws, but pointer events pass through it.
/// </summary>
public sealed class GraphicRaycaster : Component
{
}
