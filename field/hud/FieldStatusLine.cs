using System.Globalization;

namespace DidovavoZE.UI;

/// <summary>
/// What the field display's status line shows, whatever the mode: the mode's kind with its values, compared whole,
/// so the line is formatted only when one of them changes and a mode change always writes it.
/// </summary>
public readonly record struct FieldStatusLine(FieldStatusLine.Kinds Kind, int First, int Second, bool Flag, string? Name, string? Detail, float Meters)
{
    public enum Kinds
    {
        Patrol,
        Encounter,
        Search,
    }

    /// <summary>"RANK {rank}  /  {ATTENTION} ATTENTION  /  " and the weather, or "LOCAL SHELTER" while sheltered.</summary>
    public static FieldStatusLine Patrol(int rank, string attention, bool sheltered, string weather) =>
        new(Kinds.Patrol, rank, 0, sheltered, attention, weather, 0f);

    /// <summary>"THREAT {threat}  /  {hostiles} HOSTILES  /  {target}".</summary>
    public static FieldStatusLine Encounter(int threat, int hostiles, string target) =>
        new(Kinds.Encounter, threat, hostiles, false, target, null, 0f);

    /// <summary>"AREA SEARCH / FOCUS {percent}%" for an area search, else "{NAME}  /  {meters}m  /  FOCUS {percent}%".</summary>
    public static FieldStatusLine Search(bool area, string name, float meters, int percent) =>
        new(Kinds.Search, percent, 0, area, name, null, meters);

    public string Format() => Kind switch
    {
        Kinds.Patrol => string.Format(CultureInfo.InvariantCulture, "RANK {0}  /  {1} ATTENTION  /  ", First,
            (Name ?? string.Empty).ToUpperInvariant()) + (Flag ? "LOCAL SHELTER" : Detail),
        Kinds.Encounter => string.Format(CultureInfo.InvariantCulture, "THREAT {0}  /  {1} HOSTILES  /  {2}", First, Second, Name),
        _ => Flag
            ? string.Format(CultureInfo.InvariantCulture, "AREA SEARCH / FOCUS {0}%", First)
            : string.Format(CultureInfo.InvariantCulture, "{0}  /  {1:F0}m  /  FOCUS {2}%", (Name ?? string.Empty).ToUpperInvariant(), Meters, First),
    };
}
