namespace DidovavoZE.Places;

/// <summary>Read-only view of one construction piece.</summary>
public sealed class PlacePiece
{
    internal PlacePiece(PlacePieceSnapshot record)
    {
        Id = record.Id;
        Kind = record.Kind;
        Pose = record.Pose;
    }

    public string Id { get; }

    public PlacePieceKind Kind { get; }

    /// <summary>The pose relative to the place's doorway.</summary>
    public PlaceLocalPose Pose { get; }
}
