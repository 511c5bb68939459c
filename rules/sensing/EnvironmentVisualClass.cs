namespace DidovavoZE.SceneUnderstanding;

/// <summary>What a rear-camera frame was classified as.</summary>
public enum EnvironmentVisualClass
{
    Unknown = 0,
    Street = 1,
    Vegetation = 2,
    BuildingExterior = 3,
    Indoor = 4,
}
