namespace DidovavoZE.Templates;

/// <summary>A material of the game; saved records store the number.</summary>
public enum ResourceKind
{
    Scrap = 0,
    Wood = 1,
    Cloth = 2,
    Medicine = 3,
    Ammo = 4,
    Electronics = 5,
    Stone = 6,
    Fiber = 7,
    Rubber = 8,
    MechanicalParts = 9,
    Rope = 10,
    Planks = 11,
    MetalPlate = 12,
    RifleAmmo = 13,
    Shells = 14,
    Bandage = 15,
}
