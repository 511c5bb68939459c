namespace DidovavoZE.Places;

/// <summary>Read-only view of one place, made fresh from the record and never written back.</summary>
public sealed class PlaceSite
{
    private readonly PlaceAnchor anchor;

    internal PlaceSite(PlaceSiteSnapshot record)
    {
        Id = record.Id;
        anchor = record.Anchor.Copy();
        Revision = record.Revision;
        DoorWidthMeters = record.DoorWidthMeters;
        DoorHeightMeters = record.DoorHeightMeters;
        Pieces = Array.AsReadOnly(record.Pieces.Select(piece => new PlacePiece(piece)).ToArray());
    }

    public string Id { get; }

    public bool IsMain => string.Equals(Id, PlaceState.MainSiteId, StringComparison.Ordinal);

    /// <summary>A new copy on every read.</summary>
    public PlaceAnchor Anchor => anchor.Copy();

    public int Revision { get; }

    public float DoorWidthMeters { get; }

    public float DoorHeightMeters { get; }

    public IReadOnlyList<PlacePiece> Pieces { get; }
}
