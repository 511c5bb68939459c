namespace DidovavoZE.UI;

// What the selected search's texts are made of, so a refresh that would write the same texts writes nothing.
public sealed partial class MapTerminalPanel
{
    /// <summary>A restock time as it reads: equal exactly when the shown text is; <see cref="Seconds"/> is one time that
    /// reads so, for formatting.</summary>
    internal readonly record struct RestockKey(long Shown, double Seconds)
    {
        public bool Equals(RestockKey other) => Shown == other.Shown;

        public override int GetHashCode() => Shown.GetHashCode();
    }

    /// <summary>Every input of the selected search's three lines.</summary>
    private readonly record struct SelectedSearchKey(
        string DisplayName,
        string CategoryLabel,
        string SourceLabel,
        bool AreaSearch,
        double Meters,
        bool Restocking,
        RestockKey Restock,
        bool CanSearch,
        string? UnavailableReason);
}
