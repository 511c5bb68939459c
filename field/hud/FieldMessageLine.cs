using System.Globalization;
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

        string threat = ThreatKind switch
        {
            0 => NoThreatText,
            2 => string.Format(CultureInfo.InvariantCulture, "HORDE {0}m - THREAT {1}", ThreatMeters, ThreatLevel),
            _ => string.Format(CultureInfo.InvariantCulture, "ROAMER {0}m", ThreatMeters),
        };
        return SearchKind switch
        {
            1 => threat + string.Format(CultureInfo.InvariantCulture, "   {0} {1}m", SearchText, SearchMeters),
            2 => threat + "   AREA SEARCH · " + SearchText,
            _ => threat,
        };
    }
}
