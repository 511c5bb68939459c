/*
 * Carries one piece's id, kind and doorway-relative pose to and from JSON, and copies itself so
 * that copied sites share no piece records.
 */
using System.Text.Json.Serialization;

namespace DidovavoZE.Places;

/// <summary>Saved record of one construction piece.</summary>
public sealed class PlacePieceSnapshot
{
    [JsonPropertyName("id")]
    public string Id { get; set; } = "";

    [JsonPropertyName("kind")]
    public PlacePieceKind Kind { get; set; }

    [JsonPropertyName("pose")]
    public PlaceLocalPose Pose { get; set; }

    public PlacePieceSnapshot Copy() => new() { Id = Id, Kind = Kind, Pose = Pose };
}
