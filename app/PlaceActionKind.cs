namespace DidovavoZE.UI;

/// <summary>What a pending augmented-reality place request asks the place controller to do.</summary>
public enum PlaceActionKind
{
    AlignDoor = 0,
    PlacePiece = 1,
    MarkCover = 2,
}
