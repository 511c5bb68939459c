using System.Globalization;
using DidovavoZE.World;

namespace DidovavoZE.UI;

/// <summary>
/// The name, status and source lines of a search spot. Names and labels may come from downloaded map data, so
/// they are made plain: angle brackets become look-alike quotation marks and long texts are cut with an ellipsis.
/// </summary>
public static class ResourceSearchPresentation
{
    public const int MaximumLabelLength = 70;
    public const string Ellipsis = "…";
    public const string DefaultName = "Search area";
    public const string NoViewStatus = "Search location unavailable";
    public const string RestockPrefix = "SEARCHED · RESTOCK IN ";
    public const string DefaultUnavailableStatus = "Search unavailable";
    public const string AreaSearchStatus = "HOLD STEADY TO SEARCH AREA";
    public const string CacheSearchStatus = "HOLD STEADY";
    public const string AreaSourceFallback = "Area search guide";
    public const string CacheSourceFallback = "Local-world cache";
    public const string SourceSeparator = " · ";
    public const string ReadyText = "Ready";

    public static string Name(ResourceSearchView? view) => Plain(view?.DisplayName, DefaultName, MaximumLabelLength);

    /// <summary>
    /// The value trimmed, with "&lt;" and "&gt;" replaced by ‹ and ›, or the fallback when it is blank; a result longer
    /// than <paramref name="maximumLength"/> keeps its first maximumLength − 3 characters and gains "…". The cut never
    /// splits a surrogate pair: it falls before the pair instead.
    /// </summary>
    public static string Plain(string? value, string? fallback, int maximumLength)
    {
        string text = string.IsNullOrWhiteSpace(value)
            ? fallback ?? string.Empty
            : value.Replace('<', '\u2039').Replace('>', '\u203A').Trim();
        if (text.Length <= maximumLength)
        {
            return text;
        }

        int keep = Math.Max(0, maximumLength - 3);
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1]))
        {
            keep--;
        }

        return string.Concat(text.AsSpan(0, keep), Ellipsis);
    }

    /// <summary>Time until a searched spot restocks: "45s", "2m" (minutes rounded up), "1h 1m"; "Ready" when not positive or not finite.</summary>
    public static string Restock(double remainingSeconds)
    {
        if (!double.IsFinite(remainingSeconds) || remainingSeconds <= 0d)
        {
            return ReadyText;
        }

        double ceiling = Math.Ceiling(remainingSeconds);
        long seconds = ceiling >= int.MaxValue ? int.MaxValue : (long)ceiling;
        if (seconds < 60)
        {
            return seconds.ToString(CultureInfo.InvariantCulture) + "s";
        }

        long minutes = (seconds + 59) / 60;
        if (seconds < 3600)
        {
            return minutes.ToString(CultureInfo.InvariantCulture) + "m";
        }

        return (minutes / 60).ToString(CultureInfo.InvariantCulture) + "h " + (minutes % 60).ToString(CultureInfo.InvariantCulture) + "m";
    }

    public static string Status(ResourceSearchView? view)
    {
        if (view is null)
        {
            return NoViewStatus;
        }

        if (view.RemainingRestockSeconds > 0d)
        {
            return RestockPrefix + Restock(view.RemainingRestockSeconds);
        }

        if (!view.CanSearch)
        {
            return Plain(view.UnavailableReason, DefaultUnavailableStatus, MaximumLabelLength);
        }

        return view.IsPhysicalAreaProxy ? AreaSearchStatus : CacheSearchStatus;
    }

    /// <summary>"{category} · {source}", or the source alone without a category; empty without a view.</summary>
    public static string Source(ResourceSearchView? view)
    {
        if (view is null)
        {
            return string.Empty;
        }

        string category = Plain(view.CategoryLabel, string.Empty, MaximumLabelLength);
        string source = Plain(view.SourceLabel, view.IsPhysicalAreaProxy ? AreaSourceFallback : CacheSourceFallback, MaximumLabelLength);
        return category.Length == 0 ? source : category + SourceSeparator + source;
    }
}
