/*
 * Keeps the piece table and the camp and repair prices in static arrays and gives prices out as
 * fresh copies. Get turns a kind into its entry by index; the placement, defence and saved-record
 * checks take their limits, ratings and radii from there.
 */
using DidovavoZE.Templates;

namespace DidovavoZE.Places;

/// <summary>The fixed construction catalogue of places and the prices of camps and door repairs.</summary>
public static class PlaceCatalog
{
    /// <summary>
    /// Entries must stand in the numeric order of PlacePieceKind, because Get indexes by it:
    /// WallPanel is 3 and sits at index 3. The array must also stay above Pieces, whose initialiser
    /// wraps it, since static initialisers run in textual order.
    /// </summary>
    private static readonly PlacePieceDefinition[] Definitions =
    [
        new(PlacePieceKind.DoorPlanks, "Door planks", true, 25, 0.8f, 1,
            [new ResourceCost(ResourceKind.Wood, 3), new ResourceCost(ResourceKind.Cloth, 1)]),
        new(PlacePieceKind.FurnitureBarricade, "Furniture barricade", true, 35, 0.8f, 1,
            [new ResourceCost(ResourceKind.Planks, 3), new ResourceCost(ResourceKind.Scrap, 2)]),
        new(PlacePieceKind.MetalBrace, "Metal door brace", true, 50, 0.8f, 1,
            [new ResourceCost(ResourceKind.MetalPlate, 2), new ResourceCost(ResourceKind.MechanicalParts, 1)]),
        new(PlacePieceKind.WallPanel, "Wall panel", false, 0, 0.65f, 20,
            [new ResourceCost(ResourceKind.Planks, 3), new ResourceCost(ResourceKind.Rope, 1)]),
        new(PlacePieceKind.WorkTable, "Work table", false, 0, 0.8f, 1,
            [new ResourceCost(ResourceKind.Planks, 3), new ResourceCost(ResourceKind.Scrap, 2)]),
    ];

    private static readonly ResourceCost[] CampCost =
        [new ResourceCost(ResourceKind.Wood, 2), new ResourceCost(ResourceKind.Cloth, 1)];

    private static readonly ResourceCost[] RepairCost =
        [new ResourceCost(ResourceKind.Wood, 2), new ResourceCost(ResourceKind.Scrap, 1)];

    /// <summary>The five definitions in kind order.</summary>
    public static IReadOnlyList<PlacePieceDefinition> Pieces { get; } = Array.AsReadOnly(Definitions);

    public static IReadOnlyList<ResourceCost> CampDeployCost => CopyCosts(CampCost);

    public static IReadOnlyList<ResourceCost> DoorRepairCost => CopyCosts(RepairCost);

    /// <summary>The definition of a kind, or null for a value outside the table.</summary>
    public static PlacePieceDefinition? Get(PlacePieceKind kind)
    {
        // A number outside the table, such as -1 or 5, gives null rather than an index error.
        int index = (int)kind;
        return index >= 0 && index < Definitions.Length ? Definitions[index] : null;
    }

    internal static IReadOnlyList<ResourceCost> CopyCosts(IEnumerable<ResourceCost> costs) =>
        Array.AsReadOnly(costs.Select(cost => new ResourceCost(cost.Kind, cost.Amount)).ToArray());
}
