using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>Marks a collider object as place geometry: a place door, a wall panel or marked cover.</summary>
public sealed class PlaceGeometryMarker : Component
{
}
