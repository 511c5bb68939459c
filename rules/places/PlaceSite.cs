using DidovavoZE.Location;

namespace DidovavoZE.Places;

/// <summary>Read-only view of one place, made from the record and never written back.</summary>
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
        var pieces = new PlacePiece[record.Pieces.Count];
        for (var i = 0; i < pieces.Length; i++)
        {
            pieces[i] = new PlacePiece(record.Pieces[i]);
        }

        Pieces = Array.AsReadOnly(pieces);
    }

    public string Id { get; }

    public bool IsMain => string.Equals(Id, PlaceState.MainSiteId, StringComparison.Ordinal);

    /// <summary>A new copy on every read.</summary>
    public PlaceAnchor Anchor => anchor.Copy();

    /// <summary>The view's own anchor, for the place frame's presence checks; never handed out to be written.</summary>
    internal PlaceAnchor AnchorRecord => anchor;

    /// <summary>The anchor's position and kind, read without a copy (the presence checks ask every frame).</summary>
    public GeoCoordinate AnchorPosition => anchor.Position;

    public bool AnchorIsPhysical => anchor.IsPhysical;

    public int Revision { get; }

    public float DoorWidthMeters { get; }

    public float DoorHeightMeters { get; }

    public IReadOnlyList<PlacePiece> Pieces { get; }
}
