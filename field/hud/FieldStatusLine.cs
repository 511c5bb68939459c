using DidovavoZE.Encounter;

namespace DidovavoZE.UI;

/// <summary>
/// What the field display's status line shows, whatever the mode: the mode's kind with its values, compared whole,
/// so the line is formatted only when one of them changes and a mode change always writes it. It is composed in place
/// (<see cref="TryFormat"/>), so an encounter's target distance, which changes every few frames, makes no string.
/// </summary>
public readonly record struct FieldStatusLine(FieldStatusLine.Kinds Kind, int First, int Second, bool Flag, string? Name, string? Detail, float Meters, long Tenths)
{
    public const string NoTargetLabel = "NO TARGET";

    /// <summary>The target's distance in tenths of a metre when the distance is not finite.</summary>
    public const long UnknownTenths = long.MaxValue;

    // The zone names as the target label shows them, made once.
    private static readonly string[] ZoneLabels = [.. Enum.GetValues<HitZone>().Select(z => z.ToString().ToUpperInvariant())];

    public enum Kinds
    {
        Patrol,
        Encounter,
        Search,
    }

    /// <summary>"RANK {rank}  /  {ATTENTION} ATTENTION  /  " and the weather, or "LOCAL SHELTER" while sheltered.</summary>
    public static FieldStatusLine Patrol(int rank, string attention, bool sheltered, string weather) =>
        new(Kinds.Patrol, rank, 0, sheltered, attention, weather, 0f, 0);

    /// <summary>"THREAT {threat}  /  {hostiles} HOSTILES  /  NO TARGET".</summary>
    public static FieldStatusLine Encounter(int threat, int hostiles) =>
        new(Kinds.Encounter, threat, hostiles, false, null, null, 0f, 0);

    /// <summary>
    /// "THREAT {threat}  /  {hostiles} HOSTILES  /  {ZONE} {metres, one decimal}m", then " / OUT OF REACH" when the
    /// weapon does not reach; <see cref="UnknownTenths"/> shows the distance as "Infinity".
    /// </summary>
    public static FieldStatusLine Encounter(int threat, int hostiles, HitZone zone, long tenths, bool outOfReach) =>
        new(Kinds.Encounter, threat, hostiles, outOfReach, ZoneLabel(zone), null, 0f, tenths);

    /// <summary>"AREA SEARCH / FOCUS {percent}%" for an area search, else "{NAME}  /  {meters}m  /  FOCUS {percent}%".</summary>
    public static FieldStatusLine Search(bool area, string name, float meters, int percent) =>
        new(Kinds.Search, percent, 0, area, name, null, meters, 0);

    public string Format()
    {
        Span<char> line = stackalloc char[256];
        if (TryFormat(line, out int written))
        {
            return line[..written].ToString();
        }

        char[] longer = new char[1024 + ((Name?.Length ?? 0) * 2) + (Detail?.Length ?? 0)];
        return TryFormat(longer, out written) ? new string(longer, 0, written) : throw new InvalidOperationException("The status line did not fit.");
    }

    /// <summary>Writes the line into <paramref name="destination"/>; false when it does not fit.</summary>
    public bool TryFormat(Span<char> destination, out int written)
    {
        var w = new CharWriter(destination);
        switch (Kind)
        {
            case Kinds.Patrol:
                w.Append("RANK ");
                w.Append(First);
                w.Append("  /  ");
                w.AppendUpper(Name);
                w.Append(" ATTENTION  /  ");
                w.Append(Flag ? "LOCAL SHELTER" : Detail);
                break;
            case Kinds.Encounter:
                w.Append("THREAT ");
                w.Append(First);
                w.Append("  /  ");
                w.Append(Second);
                w.Append(" HOSTILES  /  ");
                if (Name is null)
                {
                    w.Append(NoTargetLabel);
                    break;
                }

                w.Append(Name);
                w.Append(" ");
                if (Tenths == UnknownTenths)
                {
                    w.Append("Infinity");
                }
                else
                {
                    w.Append(Tenths / 10d, "F1");
                }

                w.Append("m");
                if (Flag)
                {
                    w.Append(" / OUT OF REACH");
                }

                break;
            default:
                if (Flag)
                {
                    w.Append("AREA SEARCH / FOCUS ");
                    w.Append(First);
                    w.Append("%");
                    break;
                }

                w.AppendUpper(Name);
                w.Append("  /  ");
                w.Append(Meters, "F0");
                w.Append("m  /  FOCUS ");
                w.Append(First);
                w.Append("%");
                break;
        }

        return w.Finish(out written);
    }

    private static string ZoneLabel(HitZone zone) =>
        (uint)zone < (uint)ZoneLabels.Length ? ZoneLabels[(int)zone] : zone.ToString().ToUpperInvariant();
}
