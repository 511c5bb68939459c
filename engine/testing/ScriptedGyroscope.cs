using System.Numerics;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Motion;

namespace DidovavoZE.Engine.Testing;

/// <summary>
/// A gyroscope for tests: set the attitude and gravity it reads, or a motion that gives them from the real
/// time at the start of each frame. It reads the identity and no gravity while switched off, as a sensor
/// at rest does. <see cref="EnableChanges"/> counts how often it was switched.
/// </summary>
public sealed class ScriptedGyroscope : IGyroscope, IPlatformFrameObserver
{
    private bool enabled;
    private Quaternion attitude = Quaternion.Identity;
    private Vector3 gravity = new(0f, -1f, 0f);

    public bool IsSupported { get; set; } = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            bool next = value && IsSupported;
            if (next != enabled)
            {
                enabled = next;
                EnableChanges++;
            }
        }
    }

    public int EnableChanges { get; private set; }

    public float UpdateIntervalSeconds { get; set; } = 0.1f;

    /// <summary>Gives the attitude and gravity from the real time in seconds; read at the start of each frame while running.</summary>
    public Func<double, (Quaternion Attitude, Vector3 Gravity)>? Motion { get; set; }

    public Quaternion Attitude
    {
        get => enabled ? attitude : Quaternion.Identity;
        set => attitude = value;
    }

    public Vector3 Gravity
    {
        get => enabled ? gravity : Vector3.Zero;
        set => gravity = value;
    }

    public void BeginFrame(PlatformFrame frame)
    {
        if (enabled && Motion is not null)
        {
            (attitude, gravity) = Motion(frame.RealtimeSeconds);
        }
    }
}
