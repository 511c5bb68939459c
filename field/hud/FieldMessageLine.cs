using DidovavoZE.App;

namespace DidovavoZE.UI;

/// <summary>
/// What the field display's message line shows, whatever the mode: a sentence as it stands, a sentence that may carry
/// the reward line of a fresh search, or the patrol's own line of the nearest threat and search. Compared whole, so
/// the line is formatted only when something in it changes.
/// </summary>
public readonly record struct FieldMessageLine(FieldMessageLine.Kinds Kind, string? Text, int Sequence, bool Fresh,
    int ThreatKind, long ThreatMeters, int ThreatLevel, int SearchKind, string? SearchText, long SearchMeters)
{
    public enum Kinds
    {
        Plain,
        WithReward,
        Patrol,
    }

    public const string NoThreatText = "Scan the street and keep moving.";

    public static FieldMessageLine Plain(string text) => new(Kinds.Plain, text, 0, false, 0, 0, 0, 0, null, 0);

    /// <summary>A sentence shown with the reward line the state's feedback <paramref name="sequence"/> earned, while fresh.</summary>
    public static FieldMessageLine WithReward(string text, int sequence, bool fresh) => new(Kinds.WithReward, text, sequence, fresh, 0, 0, 0, 0, null, 0);

    /// <summary>
    /// The patrol line: the threat part (none, a roamer or a horde at its shown distance) and, with a search in view,
    /// the search part (1: its name and distance; 2: an area search and its status).
    /// </summary>
    public static FieldMessageLine Patrol(int threatKind, long threatMeters, int threatLevel, int searchKind, string? searchText, long searchMeters) =>
        new(Kinds.Patrol, null, 0, false, threatKind, threatMeters, threatLevel, searchKind, searchText, searchMeters);

    public string Format(AppState? state)
    {
        switch (Kind)
        {
            case Kinds.Plain:
                return Text ?? string.Empty;
            case Kinds.WithReward:
                return SearchRewardFeedback.Format(state, Text ?? string.Empty);
        }

        Span<char> line = stackalloc char[256];
        if (TryFormat(state, line, out int written))
        {
            return line[..written].ToString();
        }

        char[] longer = new char[1024 + ((SearchText?.Length ?? 0) * 2)];
        return TryFormat(state, longer, out written) ? new string(longer, 0, written) : throw new InvalidOperationException("The message line did not fit.");
    }

    /// <summary>
    /// Writes the line into <paramref name="destination"/>; false when it does not fit. The patrol line is composed in
    /// place, so a threat's distance that changes as it wanders makes no string.
    /// </summary>
    public bool TryFormat(AppState? state, Span<char> destination, out int written)
    {
        var w = new CharWriter(destination);
        switch (Kind)
        {
            case Kinds.Plain:
                w.Append(Text);
                return w.Finish(out written);
            case Kinds.WithReward:
                w.Append(SearchRewardFeedback.Format(state, Text ?? string.Empty));
                return w.Finish(out written);
        }

        switch (ThreatKind)
        {
            case 0:
                w.Append(NoThreatText);
                break;
            case 2:
                w.Append("HORDE ");
                w.Append(ThreatMeters);
                w.Append("m - THREAT ");
                w.Append(ThreatLevel);
                break;
            default:
                w.Append("ROAMER ");
                w.Append(ThreatMeters);
                w.Append("m");
                break;
        }

        switch (SearchKind)
        {
            case 1:
                w.Append("   ");
                w.Append(SearchText);
                w.Append(" ");
                w.Append(SearchMeters);
                w.Append("m");
                break;
            case 2:
                w.Append("   AREA SEARCH · ");
                w.Append(SearchText);
                break;
        }

        return w.Finish(out written);
    }
}
