namespace DidovavoZE.World;

/// <summary>What an overlay of a cell stands for; saved records store the number.</summary>
public enum EnvironmentOverlayKind
{
    TreeStand = 0,
    Mold = 1,
    Debris = 2,
    Smoke = 3,
    Barricade = 4,
    SafeSpot = 5,
    IndoorCache = 6,
    HiddenThreat = 7,
}
