namespace DidovavoZE.Places;

/// <summary>Where a place's anchor came from: the gameplay position of the simulator, or a trusted phone fix.</summary>
public enum PlaceCoordinateMode
{
    Simulator = 0,
    Physical = 1,
}
