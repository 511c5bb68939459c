namespace DidovavoZE.Places;

/// <summary>The construction pieces a place can hold.</summary>
public enum PlacePieceKind
{
    DoorPlanks = 0,
    FurnitureBarricade = 1,
    MetalBrace = 2,
    WallPanel = 3,
    WorkTable = 4,
}
