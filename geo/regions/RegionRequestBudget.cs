using System.Globalization;
using System.Security;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace DidovavoZE.Location;

/// <summary>
/// The saved throttle of area downloads: at most four a UTC day, two at least 120 s apart, and one to seven days of
/// rest after a failure. Times are Unix UTC seconds. Used on the main thread only.
/// </summary>
public sealed class RegionRequestBudget
{
    public const string RequestBudgetFileName = "request-budget.json";
    public const double MaximumBackoffSeconds = 604_800;
    public const int RequestsPerDay = 4;
    public const double SecondsBetweenRequests = 120;
    public const double FailureBackoffSeconds = 86_400;

    /// <summary>Files this size or larger are not read.</summary>
    public const int MaxFileBytes = 2048;

    private const double SecondsPerDay = 86_400;

    /// <summary>The UTC day of the last second of the year 9999.</summary>
    private const long LastUtcDay = 2_932_896;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>No download starts before this time.</summary>
    [JsonPropertyName("nextAttemptUtc")]
    public double NextAttemptUtc { get; set; }

    /// <summary>The UTC day (seconds / 86400, floored) of the counted downloads.</summary>
    [JsonPropertyName("utcDay")]
    public long UtcDay { get; set; }

    [JsonPropertyName("requestsOnDay")]
    public int RequestsOnDay { get; set; }

    public bool CanStart(double nowUtc) =>
        double.IsFinite(nowUtc) && nowUtc >= NextAttemptUtc && (UtcDay != Day(nowUtc) || RequestsOnDay < RequestsPerDay);

    /// <summary>Counts one download started now.</summary>
    public void Reserve(double nowUtc)
    {
        var day = Day(nowUtc);
        if (UtcDay == day)
        {
            RequestsOnDay++;
        }
        else
        {
            UtcDay = day;
            RequestsOnDay = 1;
        }

        NextAttemptUtc = nowUtc + SecondsBetweenRequests;
    }

    /// <summary>
    /// When to try again after a failed download: a day later, or later still when the server's Retry-After (seconds,
    /// or an HTTP date) says so, but never more than seven days ahead.
    /// </summary>
    public static double FailureRetryUtc(double nowUtc, string? retryAfter)
    {
        var retry = nowUtc + FailureBackoffSeconds;
        if (!string.IsNullOrWhiteSpace(retryAfter))
        {
            if (double.TryParse(retryAfter, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            {
                if (double.IsFinite(seconds))
                {
                    retry = Math.Max(retry, nowUtc + seconds);
                }
            }
            else if (DateTimeOffset.TryParse(retryAfter, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date))
            {
                retry = Math.Max(retry, date.ToUnixTimeMilliseconds() / 1000d);
            }
        }

        return Math.Min(retry, nowUtc + MaximumBackoffSeconds);
    }

    public void MarkFailure(double nowUtc, string? retryAfter) => NextAttemptUtc = FailureRetryUtc(nowUtc, retryAfter);

    /// <summary>The earliest time a download may start: the next attempt, or next midnight UTC once today's four are used.</summary>
    public double NextEligibleUtc(double nowUtc) =>
        UtcDay == Day(nowUtc) && RequestsOnDay >= RequestsPerDay
            ? Math.Max(NextAttemptUtc, (UtcDay + 1) * SecondsPerDay)
            : NextAttemptUtc;

    /// <summary>
    /// The budget stored at <paramref name="path"/>: a missing or oversized file (or anything but a regular file) gives a
    /// new budget; an unreadable or malformed one, a count outside 0 to 4 or a day before 1970 or after 9999 among them,
    /// rests downloads for a day; the next attempt is never more than seven days ahead.
    /// </summary>
    public static RegionRequestBudget Load(string path, double nowUtc)
    {
        var budget = new RegionRequestBudget();
        try
        {
            var file = new FileInfo(path);
            if (RegularFile.Exists(path) && file.Length < MaxFileBytes)
            {
                budget = JsonSerializer.Deserialize<RegionRequestBudget>(File.ReadAllBytes(path), JsonOptions) ?? new RegionRequestBudget();

                // A count below zero would lift the daily limit; counts and days no run of the game writes are malformed.
                if (budget.RequestsOnDay is < 0 or > RequestsPerDay || budget.UtcDay is < 0 or > LastUtcDay)
                {
                    throw new JsonException("The download budget holds a count or a day out of range.");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SecurityException or JsonException
            or ArgumentException or NotSupportedException)
        {
            budget = new RegionRequestBudget { NextAttemptUtc = FailureRetryUtc(nowUtc, null) };
        }

        if (!double.IsFinite(budget.NextAttemptUtc) || budget.NextAttemptUtc > nowUtc + MaximumBackoffSeconds)
        {
            budget.NextAttemptUtc = nowUtc + MaximumBackoffSeconds;
        }

        return budget;
    }

    /// <summary>Writes the budget as JSON, creating the folder; false on a file-system error.</summary>
    public bool TrySave(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using var file = RegularFile.CreateNew(path);
            file.Write(JsonSerializer.SerializeToUtf8Bytes(this, JsonOptions));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SecurityException or ArgumentException
            or NotSupportedException)
        {
            return false;
        }
    }

    private static long Day(double nowUtc) => (long)Math.Floor(nowUtc / SecondsPerDay);
}
