namespace DidovavoZE.App;

/// <summary>Where the gameplay position comes from: the simulated walker or the phone's projected movement.</summary>
public enum MovementSource
{
    Simulated = 0,
    PhysicalDevice = 1,
}
