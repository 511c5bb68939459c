using System.Numerics;

namespace DidovavoZE.Spatial;

/// <summary>Anything whose augmented-reality world position can be read, such as the tracked camera.</summary>
public interface IWorldPositioned
{
    Vector3 WorldPosition { get; }
}
