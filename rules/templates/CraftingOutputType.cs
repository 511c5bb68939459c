namespace DidovavoZE.Templates;

/// <summary>What a crafting recipe produces.</summary>
public enum CraftingOutputType
{
    Workbench = 0,
    BarricadeKit = 1,
    Supplies = 2,
    Ammo = 3,
    Resource = 4,
    Weapon = 5,
}
