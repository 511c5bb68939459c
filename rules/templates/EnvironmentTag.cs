namespace DidovavoZE.Templates;

/// <summary>The surroundings a world cell carries; decides which resource templates spawn there.</summary>
public enum EnvironmentTag
{
    Street = 0,
    Trees = 1,
    BuildingExterior = 2,
    Indoor = 3,
    Roadside = 4,
    Medical = 5,
    Power = 6,
}
