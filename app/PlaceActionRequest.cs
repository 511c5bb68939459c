using DidovavoZE.Places;

namespace DidovavoZE.UI;

/// <summary>The augmented-reality place request that the terminal queues and the field view's place controller
/// confirms. The controller tells a new request from the one it already shows by <see cref="Serial"/>.</summary>
public sealed class PlaceActionRequest
{
    public PlaceActionRequest(int serial, PlaceActionKind kind, string? siteId, PlacePieceKind pieceKind)
    {
        Serial = serial;
        Kind = kind;
        SiteId = siteId;
        PieceKind = pieceKind;
    }

    public int Serial { get; }

    public PlaceActionKind Kind { get; }

    /// <summary>The place; null for marking cover.</summary>
    public string? SiteId { get; }

    /// <summary>The piece to place; door planks for the other kinds.</summary>
    public PlacePieceKind PieceKind { get; }
}
