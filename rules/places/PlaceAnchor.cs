/*
 * Holds a latitude and longitude with the mode they came from, as a mutable record that serialises
 * to JSON. Nothing is checked on construction or on set, so values count as usable only once
 * IsValid has passed them.
 */
using System.Text.Json.Serialization;
using DidovavoZE.Location;

namespace DidovavoZE.Places;

/// <summary>Where a place stands on the map, and whether that position came from the phone or the simulator.</summary>
public sealed class PlaceAnchor
{
    public PlaceAnchor()
    {
    }

    public PlaceAnchor(PlaceCoordinateMode mode, double latitude, double longitude)
    {
        Mode = mode;
        Latitude = latitude;
        Longitude = longitude;
    }

    [JsonPropertyName("mode")]
    public PlaceCoordinateMode Mode { get; set; }

    [JsonPropertyName("latitude")]
    public double Latitude { get; set; }

    [JsonPropertyName("longitude")]
    public double Longitude { get; set; }

    [JsonIgnore]
    public bool IsPhysical => Mode == PlaceCoordinateMode.Physical;

    [JsonIgnore]
    public GeoCoordinate Position => new(Latitude, Longitude);

    public PlaceAnchor Copy() => new(Mode, Latitude, Longitude);

    /// <summary>
    /// Both ends of each range count, so latitude 90 and longitude -180 pass, while 90.1, NaN, a
    /// null anchor and an undefined mode number fail.
    /// </summary>
    public static bool IsValid(PlaceAnchor? anchor) =>
        anchor is not null
        && Enum.IsDefined(anchor.Mode)
        && double.IsFinite(anchor.Latitude) && anchor.Latitude >= -90 && anchor.Latitude <= 90
        && double.IsFinite(anchor.Longitude) && anchor.Longitude >= -180 && anchor.Longitude <= 180;
}
