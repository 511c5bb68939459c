using System.Globalization;

namespace DidovavoZE.Maps;

/// <summary>
/// What the HTTP caching headers of an answer allow: freshness from max-age or Expires less Age, the
/// stale-while-revalidate window, the ETag validator and the no-store, no-cache, must-revalidate and private
/// directives. Unparsable headers count as absent, and so do numbers too large to hold as a duration.
/// </summary>
public sealed class HttpCacheMetadata
{
    /// <summary>Past this many seconds a value cannot be held as a duration; comfortably below the duration type's own limit.</summary>
    private const double MaximumDurationSeconds = 900_000_000_000d;

    public HttpCacheMetadata(
        DateTimeOffset storedAt,
        TimeSpan freshnessLifetime,
        TimeSpan staleWhileRevalidateLifetime,
        string? etag,
        bool noStore,
        bool noCache,
        bool mustRevalidate,
        bool isPrivate,
        bool hasExplicitFreshness,
        TimeSpan age)
    {
        StoredAt = storedAt;
        FreshnessLifetime = freshnessLifetime;
        StaleWhileRevalidateLifetime = staleWhileRevalidateLifetime;
        ETag = etag ?? string.Empty;
        NoStore = noStore;
        NoCache = noCache;
        MustRevalidate = mustRevalidate;
        IsPrivate = isPrivate;
        HasExplicitFreshness = hasExplicitFreshness;
        TimeSpan remaining = freshnessLifetime - age;
        FreshUntil = AddSaturating(storedAt, noCache || remaining < TimeSpan.Zero ? TimeSpan.Zero : remaining);
        StaleWhileRevalidateUntil = AddSaturating(FreshUntil, staleWhileRevalidateLifetime);
    }

    public DateTimeOffset StoredAt { get; }

    public DateTimeOffset FreshUntil { get; }

    public DateTimeOffset StaleWhileRevalidateUntil { get; }

    public TimeSpan FreshnessLifetime { get; }

    public TimeSpan StaleWhileRevalidateLifetime { get; }

    public string ETag { get; }

    public bool NoStore { get; }

    public bool NoCache { get; }

    public bool MustRevalidate { get; }

    /// <summary>Recorded only: a private client cache stores it like any other answer.</summary>
    public bool IsPrivate { get; }

    /// <summary>max-age or a valid Expires was seen (even when it gives no freshness).</summary>
    public bool HasExplicitFreshness { get; }

    public bool CanStore => !NoStore && (HasExplicitFreshness || !string.IsNullOrWhiteSpace(ETag));

    public bool IsFresh(DateTimeOffset now) => CanStore && !NoCache && now < FreshUntil;

    public bool CanServeWhileRevalidating(DateTimeOffset now) =>
        CanStore && !MustRevalidate && StaleWhileRevalidateLifetime > TimeSpan.Zero && now < StaleWhileRevalidateUntil;

    /// <summary>
    /// The metadata of an answer received at <paramref name="receivedAt"/>. During a revalidation
    /// <paramref name="fallback"/> is the cached entry's, whose directives hold when the answer has no Cache-Control.
    /// </summary>
    public static HttpCacheMetadata FromHeaders(IReadOnlyDictionary<string, string>? headers, DateTimeOffset receivedAt, HttpCacheMetadata? fallback)
    {
        bool noStore = false, noCache = false, mustRevalidate = false, isPrivate = false, explicitFreshness = false;
        TimeSpan freshness = TimeSpan.Zero, staleWhileRevalidate = TimeSpan.Zero;
        if (TryGetHeader(headers, "Cache-Control", out string cacheControl))
        {
            foreach (string part in cacheControl.Split(','))
            {
                string directive = part.Trim().ToLowerInvariant();
                switch (directive)
                {
                    case "no-store":
                        noStore = true;
                        break;
                    case "no-cache":
                        noCache = true;
                        break;
                    case "must-revalidate":
                        mustRevalidate = true;
                        break;
                    case "private":
                        isPrivate = true;
                        break;
                    default:
                        if (TryParseSecondsDirective(directive, "max-age", out TimeSpan maxAge))
                        {
                            freshness = maxAge;
                            explicitFreshness = true;
                        }
                        else if (TryParseSecondsDirective(directive, "stale-while-revalidate", out TimeSpan window))
                        {
                            staleWhileRevalidate = window;
                        }

                        break;
                }
            }
        }
        else if (fallback is not null)
        {
            noStore = fallback.NoStore;
            noCache = fallback.NoCache;
            mustRevalidate = fallback.MustRevalidate;
            isPrivate = fallback.IsPrivate;
            freshness = fallback.FreshnessLifetime;
            staleWhileRevalidate = fallback.StaleWhileRevalidateLifetime;
            explicitFreshness = fallback.HasExplicitFreshness;
        }

        if (!explicitFreshness && TryGetHeader(headers, "Expires", out string expiresText) && TryParseHttpDate(expiresText, out DateTimeOffset expires))
        {
            DateTimeOffset reference = TryGetHeader(headers, "Date", out string dateText) && TryParseHttpDate(dateText, out DateTimeOffset date)
                ? date
                : receivedAt;
            freshness = expires > reference ? expires - reference : TimeSpan.Zero;
            explicitFreshness = true;
        }

        TimeSpan age = TimeSpan.Zero;
        if (TryGetHeader(headers, "Age", out string ageText)
            && double.TryParse(ageText, NumberStyles.Float, CultureInfo.InvariantCulture, out double ageSeconds)
            && ageSeconds > 0
            && TryToDuration(ageSeconds, out TimeSpan parsedAge))
        {
            age = parsedAge;
        }

        string etag = TryGetHeader(headers, "ETag", out string etagText) ? etagText : fallback?.ETag ?? string.Empty;
        return new HttpCacheMetadata(receivedAt, freshness, staleWhileRevalidate, etag, noStore, noCache, mustRevalidate, isPrivate, explicitFreshness, age);
    }

    /// <summary>The map's own lookup, then a scan ignoring case (for maps that compare names exactly).</summary>
    public static bool TryGetHeader(IReadOnlyDictionary<string, string>? headers, string name, out string value)
    {
        value = string.Empty;
        if (headers is null)
        {
            return false;
        }

        if (headers.TryGetValue(name, out string? found))
        {
            value = found ?? string.Empty;
            return true;
        }

        foreach (KeyValuePair<string, string> header in headers)
        {
            if (string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                value = header.Value ?? string.Empty;
                return true;
            }
        }

        return false;
    }

    /// <summary>"name=seconds" with the number optionally in double quotes, not negative, holdable as a duration.</summary>
    public static bool TryParseSecondsDirective(string directive, string name, out TimeSpan duration)
    {
        duration = TimeSpan.Zero;
        if (directive is null || !directive.StartsWith(name + "=", StringComparison.Ordinal))
        {
            return false;
        }

        string number = directive[(name.Length + 1)..].Trim();
        if (number.Length >= 2 && number[0] == '"' && number[^1] == '"')
        {
            number = number[1..^1];
        }

        return double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
            && seconds >= 0
            && TryToDuration(seconds, out duration);
    }

    /// <summary>An HTTP date (RFC 1123 and the other forms the invariant culture reads); a date without zone is UTC.</summary>
    public static bool TryParseHttpDate(string? value, out DateTimeOffset parsed) =>
        DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out parsed);

    /// <summary>Seconds as a duration when finite, not negative and not too large to hold.</summary>
    public static bool TryToDuration(double seconds, out TimeSpan duration)
    {
        if (double.IsFinite(seconds) && seconds >= 0 && seconds <= MaximumDurationSeconds)
        {
            duration = TimeSpan.FromSeconds(seconds);
            return true;
        }

        duration = TimeSpan.Zero;
        return false;
    }

    private static DateTimeOffset AddSaturating(DateTimeOffset start, TimeSpan span) =>
        span >= DateTimeOffset.MaxValue - start ? DateTimeOffset.MaxValue : start + span;
}
