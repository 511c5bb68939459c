using System.Numerics;

namespace DidovavoZE.Engine.Services.Motion;

/// <summary>A device without a gyroscope, as a desktop is: it never runs and reads the identity and no gravity.</summary>
public sealed class UnavailableGyroscope : IGyroscope
{
    public bool IsSupported => false;

    public bool Enabled
    {
        get => false;
        set
        {
        }
    }

    public float UpdateIntervalSeconds { get; set; } = 1f / 60f;

    public Quaternion Attitude => Quaternion.Identity;

    public Vector3 Gravity => Vector3.Zero;
}
