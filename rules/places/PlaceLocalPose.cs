using System.Text.Json.Serialization;

namespace DidovavoZE.Places;

/// <summary>
/// A pose relative to a place's doorway: metres along the doorway's right (x), up (y) and forward (z)
/// from the doorway point on the floor, and a yaw in degrees. The doorway itself is (0, 0, 0, 0).
/// </summary>
public readonly record struct PlaceLocalPose(
    [property: JsonPropertyName("x")] float X,
    [property: JsonPropertyName("y")] float Y,
    [property: JsonPropertyName("z")] float Z,
    [property: JsonPropertyName("yawDegrees")] float YawDegrees);
