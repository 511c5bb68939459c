using System.Numerics;

namespace DidovavoZE.Engine.Render;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public Color StartColor;
}
