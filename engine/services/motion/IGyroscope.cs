using System.Numerics;

namespace DidovavoZE.Engine.Services.Motion;

/// <summary>
/// The device's gyroscope as the sensor reports it: the attitude in the sensor's own right-handed frame and
/// the gravity vector in g. Callers convert to the world convention themselves. Main thread only.
/// </summary>
public interface IGyroscope
{
    /// <summary>The device has a gyroscope.</summary>
    bool IsSupported { get; }

    /// <summary>Whether the sensor is running; stays false on a device without one.</summary>
    bool Enabled { get; set; }

    /// <summary>Seconds between sensor updates the app asks for.</summary>
    float UpdateIntervalSeconds { get; set; }

    /// <summary>The latest attitude; the identity while the sensor is off or missing.</summary>
    Quaternion Attitude { get; }

    /// <summary>The latest gravity vector; zero while the sensor is off or missing.</summary>
    Vector3 Gravity { get; }
}
