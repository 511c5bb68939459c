using System.Globalization;

namespace DidovavoZE.UI;

/// <summary>The sentence that says when the next area download may be tried, in the device's local time.</summary>
public static class RegionRetryPresentation
{
    /// <summary>The last second of the year 9999 in Unix seconds; later retry times are not shown.</summary>
    public const double LatestShownUtc = 253402300799d;

    public const string EligibleNow = "Area retry eligible now.";

    // A wait longer than any two representable dates apart; it only keeps the arithmetic in range.
    private const double LongestWaitSeconds = 1e15;

    public static string Describe(double nextUtc, double nowUtc) => Describe(nextUtc, nowUtc, TimeZoneInfo.Local);

    /// <summary>
    /// "" for a retry time that is not a positive finite time up to the year 9999 or for an unknown now; "Area retry
    /// eligible now." once it has come; else the local date and time of the retry and the wait. A local time that
    /// would fall past the calendar's ends (a zone east of UTC near the year-9999 bound) is written in UTC instead.
    /// </summary>
    public static string Describe(double nextUtc, double nowUtc, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        if (!double.IsFinite(nextUtc) || nextUtc <= 0d || nextUtc > LatestShownUtc || !double.IsFinite(nowUtc))
        {
            return "";
        }

        if (nextUtc <= nowUtc)
        {
            return EligibleNow;
        }

        long seconds = (long)Math.Min(Math.Ceiling(nextUtc - nowUtc), LongestWaitSeconds);
        string wait = seconds < 60 ? seconds.ToString(CultureInfo.InvariantCulture) + "s"
            : seconds < 3600 ? ((seconds + 59) / 60).ToString(CultureInfo.InvariantCulture) + "m"
            : (seconds / 3600).ToString(CultureInfo.InvariantCulture) + "h "
                + ((seconds % 3600) / 60).ToString("00", CultureInfo.InvariantCulture) + "m";
        return "Next area attempt: " + LocalTime(nextUtc, zone).ToString("dd MMM HH:mm", CultureInfo.InvariantCulture)
            + " (in " + wait + ").";
    }

    private static DateTime LocalTime(double unixSeconds, TimeZoneInfo zone)
    {
        DateTime utc = DateTime.UnixEpoch.AddTicks((long)(unixSeconds * TimeSpan.TicksPerSecond));
        long local = utc.Ticks + zone.GetUtcOffset(utc).Ticks;
        return local < DateTime.MinValue.Ticks || local > DateTime.MaxValue.Ticks
            ? utc
            : new DateTime(local, DateTimeKind.Unspecified);
    }
}
