using System.Globalization;
using DidovavoZE.Engine.Services;
using DidovavoZE.Location;

namespace DidovavoZE.App;

/// <summary>
/// Where the simulated walker stood when the game last saved, kept in the preferences beside the save (not in it, so
/// the save's format stays): on a phone the position is where the player stands, and on a desktop the walker stands
/// in for it, so a game that goes on starts where it was left. Written whenever the frame driver saves; a value that
/// is missing or not a place on the globe counts as none.
/// </summary>
public static class WalkerPosition
{
    public const string PreferenceKey = "DidovavoZE.Simulator.WalkerPosition";

    /// <summary>The latitude and longitude as "lat,lon" in the invariant culture, exact to the last digit.</summary>
    public static string Format(GeoCoordinate position) =>
        position.Latitude.ToString("R", CultureInfo.InvariantCulture) + "," + position.Longitude.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Reads a position written by <see cref="Format"/>; false for anything else or a place off the globe.</summary>
    public static bool TryParse(string? text, out GeoCoordinate position)
    {
        position = default;
        if (string.IsNullOrEmpty(text) || text.Length > 64)
        {
            return false;
        }

        int comma = text.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0
            || !double.TryParse(text.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out double latitude)
            || !double.TryParse(text.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double longitude))
        {
            return false;
        }

        position = new GeoCoordinate(latitude, longitude);
        return position.IsOnGlobe();
    }

    /// <summary>Remembers where the walker stands; the next flush of the store (the save's) makes it durable.</summary>
    public static void Remember(IPreferenceStore store, AppState state)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(state);
        store.SetString(PreferenceKey, Format(state.LocationProvider.CurrentPosition));
    }

    /// <summary>The remembered position; false when there is none or it cannot be read.</summary>
    public static bool TryRecall(IPreferenceStore store, out GeoCoordinate position)
    {
        ArgumentNullException.ThrowIfNull(store);
        position = default;
        return store.HasKey(PreferenceKey) && TryParse(store.GetString(PreferenceKey), out position);
    }

    /// <summary>Forgets the position: the next game starts at the world origin.</summary>
    public static void Forget(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.DeleteKey(PreferenceKey);
    }
}
