using System.Numerics;

namespace DidovavoZE.Spatial;

/// <summary>A transform whose world position can also be set, such as the augmented-reality rig.</summary>
public interface IMovableWorldTransform : IWorldPositioned
{
    void SetWorldPosition(Vector3 position);
}
