using System.Globalization;

namespace DidovavoZE.App;

/// <summary>
/// What a place's three status lines say, as values (its presence and door phrases are fixed sentences): a screen
/// keeps the last one it showed and writes the lines again only when this changes.
/// </summary>
public readonly record struct PlaceStatus(bool Known, bool IsMain, bool HasOldBase, string Presence, string Door, int Pieces)
{
    public const string OldBaseText = "Existing base modules retained. Anchor the main base at your chosen place.";
    public const string UnknownText = "Choose one main base for storage, or a temporary camp for this journey.";

    /// <summary>"MAIN BASE" or "TEMPORARY CAMP" · presence, the door's state, then the piece count of 24; for an
    /// unknown place the sentence that says what a place is for.</summary>
    public string Text
    {
        get
        {
            if (!Known)
            {
                return HasOldBase ? OldBaseText : UnknownText;
            }

            return (IsMain ? "MAIN BASE" : "TEMPORARY CAMP") + " · " + Presence + "\n" + Door + "\n"
                + Pieces.ToString(CultureInfo.InvariantCulture) + "/24 pieces";
        }
    }
}
