/*
 * Checks the throttle on region downloads, with the time passed in as Unix seconds so that no test
 * has to wait. A caller asks CanStart and then calls Reserve, which counts the download against
 * its UTC day and sets the earliest next attempt; MarkFailure moves that attempt further out.
 * TrySave and Load carry this state between runs as a small JSON file, and Load answers malformed
 * or out-of-range content with a waiting time.
 */
using System.Text;
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Regions;

public class RegionRequestBudgetTests
{
    // 2026-12-27 00:00:00 UTC.
    private const double Midnight = 1_798_329_600;
    /// <summary>
    /// Midnight / Day is exactly 20814, the utcDay written in the JSON below; changing Midnight
    /// means changing those strings too.
    /// </summary>
    private const double Day = 86_400;

    [Fact]
    public void Four_downloads_a_day_two_minutes_apart_then_none_until_midnight()
    {
        var budget = new RegionRequestBudget();
        var now = Midnight + 8 * 3600;
        for (var i = 0; i < 4; i++)
        {
            Assert.True(budget.CanStart(now));
            budget.Reserve(now);
            Assert.False(budget.CanStart(now + 119.9));
            now += 120;
        }

        // It is now 08:08 and the two minutes since the last download have passed, so only the
        // count of four blocks this one.
        Assert.False(budget.CanStart(now));
        Assert.False(budget.CanStart(Midnight + Day - 0.001));
        Assert.Equal(Midnight + Day, budget.NextEligibleUtc(now));
        Assert.True(budget.CanStart(Midnight + Day));
        // On the new day the old count no longer matters, and the stored attempt time, 08:08 the
        // day before, comes back even though it lies in the past.
        Assert.Equal(budget.NextAttemptUtc, budget.NextEligibleUtc(Midnight + Day));

        // One minute before midnight both limits apply: the daily count ends at midnight, the
        // failure rest a day after the failure. The later of the two wins.
        budget.MarkFailure(Midnight + Day - 60, null);
        Assert.Equal(Midnight + 2 * Day - 60, budget.NextEligibleUtc(Midnight + Day - 60));
    }

    [Fact]
    public void A_download_after_midnight_starts_a_new_day()
    {
        var budget = new RegionRequestBudget();
        budget.Reserve(Midnight - 30);
        Assert.Equal((1, (long)(Midnight / Day) - 1), (budget.RequestsOnDay, budget.UtcDay));

        // The first reservation blocks downloads until 90 seconds past midnight, yet this one at
        // 60 seconds is recorded. Reserve does not enforce the spacing, so callers must ask
        // CanStart first.
        budget.Reserve(Midnight + 60);

        Assert.Equal((1, (long)(Midnight / Day)), (budget.RequestsOnDay, budget.UtcDay));
        Assert.Equal(Midnight + 180, budget.NextAttemptUtc);
    }

    /// <summary>
    /// Infinity needs its own check, because it would pass a plain comparison with the next attempt
    /// time.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_clock_that_is_no_time_starts_nothing(double now) => Assert.False(new RegionRequestBudget().CanStart(now));

    /// <summary>
    /// The wait is held between one and seven days: 3600 seconds is raised to a day, and 999999,
    /// about 11.6 days, is cut to seven. Reading 1e6 as a number would also give seven days, so the
    /// expected single day shows that exponents are rejected. A date without a zone counts as UTC,
    /// and one in the past gives the minimum.
    /// </summary>
    [Theory]
    [InlineData(null, Day)]
    [InlineData("", Day)]
    [InlineData("   ", Day)]
    [InlineData("3600", Day)]
    [InlineData("172800", 2 * Day)]
    [InlineData("999999", 7 * Day)]
    [InlineData("0", Day)]
    [InlineData("soon", Day)]
    [InlineData("-5", Day)]
    [InlineData("1e6", Day)]
    [InlineData("Wed, 30 Dec 2026 00:00:00 GMT", 3 * Day)]
    [InlineData("2026-12-30T12:00:00", 3.5 * Day)]
    [InlineData("2027-03-01T00:00:00Z", 7 * Day)]
    [InlineData("Sat, 26 Dec 2026 00:00:00 GMT", Day)]
    public void A_failure_rests_downloads_one_to_seven_days_honouring_retry_after(string? retryAfter, double wait) =>
        Assert.Equal(Midnight + wait, RegionRequestBudget.FailureRetryUtc(Midnight, retryAfter));

    [Fact]
    public void The_budget_file_round_trips_with_its_keys_in_order()
    {
        using var folder = new TemporaryFolder();
        // The test does not create the OfflineArea folder itself, so saving has to cope with a
        // missing directory.
        var path = Path.Combine(folder.Path, "OfflineArea", RegionRequestBudget.RequestBudgetFileName);
        var budget = new RegionRequestBudget();
        budget.Reserve(Midnight + 0.5);

        Assert.True(budget.TrySave(path));

        Assert.Equal("{\"nextAttemptUtc\":1798329720.5,\"utcDay\":20814,\"requestsOnDay\":1}", File.ReadAllText(path));
        var loaded = RegionRequestBudget.Load(path, Midnight + 10);
        Assert.Equal((budget.NextAttemptUtc, budget.UtcDay, budget.RequestsOnDay), (loaded.NextAttemptUtc, loaded.UtcDay, loaded.RequestsOnDay));
    }

    /// <summary>
    /// A missing file, null or an empty object means no wait. An attempt time that is too far off
    /// or not finite, even -Infinity, becomes seven days from now, while unreadable JSON or a field
    /// out of range costs one day. The count may be 0 to 4, and the day may run up to 2932896,
    /// which is 9999-12-31, the last date .NET can represent.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("null", 0)]
    [InlineData("{}", 0)]
    [InlineData("{\"nextAttemptUtc\":1798330000,\"utcDay\":20814,\"requestsOnDay\":3}", 1_798_330_000)]
    [InlineData("{\"nextAttemptUtc\":9e99,\"utcDay\":20814,\"requestsOnDay\":3}", Midnight + 7 * Day)]
    [InlineData("{\"nextAttemptUtc\":\"NaN\",\"utcDay\":20814,\"requestsOnDay\":3}", Midnight + 7 * Day)]
    [InlineData("{\"nextAttemptUtc\":\"-Infinity\",\"utcDay\":20814,\"requestsOnDay\":3}", Midnight + 7 * Day)]
    [InlineData("{\"nextAttemptUtc\":1798330000,\"utcDay\":", Midnight + Day)]
    [InlineData("{\"nextAttemptUtc\":1798330000,\"utcDay\":20814.5,\"requestsOnDay\":3}", Midnight + Day)]
    [InlineData("not json", Midnight + Day)]
    [InlineData("{\"nextAttemptUtc\":0,\"utcDay\":20814,\"requestsOnDay\":-50}", Midnight + Day)]
    [InlineData("{\"nextAttemptUtc\":0,\"utcDay\":20814,\"requestsOnDay\":-1}", Midnight + Day)]
    [InlineData("{\"nextAttemptUtc\":0,\"utcDay\":20814,\"requestsOnDay\":5}", Midnight + Day)]
    [InlineData("{\"nextAttemptUtc\":0,\"utcDay\":20814,\"requestsOnDay\":4}", 0)]
    [InlineData("{\"nextAttemptUtc\":0,\"utcDay\":-1,\"requestsOnDay\":0}", Midnight + Day)]
    [InlineData("{\"nextAttemptUtc\":0,\"utcDay\":2932897,\"requestsOnDay\":0}", Midnight + Day)]
    [InlineData("{\"nextAttemptUtc\":0,\"utcDay\":2932896,\"requestsOnDay\":4}", 0)]
    public void Loading_clamps_the_next_attempt_and_rests_a_day_after_a_bad_file(string? content, double nextAttempt)
    {
        using var folder = new TemporaryFolder();
        var path = folder.File(RegionRequestBudget.RequestBudgetFileName);
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }

        Assert.Equal(nextAttempt, RegionRequestBudget.Load(path, Midnight).NextAttemptUtc);
    }

    [Fact]
    public void A_negative_count_in_the_file_does_not_lift_the_daily_limit()
    {
        using var folder = new TemporaryFolder();
        var path = folder.File(RegionRequestBudget.RequestBudgetFileName);
        File.WriteAllText(path, "{\"nextAttemptUtc\":0,\"utcDay\":20814,\"requestsOnDay\":-50}");
        var budget = RegionRequestBudget.Load(path, Midnight);

        // A driver that starts a download whenever the budget allows one, for a day.
        var started = 0;
        // Taken at face value, a count of -50 would leave room for 54 downloads before reaching
        // four, and the two-minute spacing alone would not stop them within a day.
        for (var now = Midnight; now < Midnight + Day; now += 60)
        {
            if (budget.CanStart(now))
            {
                budget.Reserve(now);
                started++;
            }
        }

        Assert.Equal(0, started);
        Assert.True(budget.CanStart(Midnight + Day));
    }

    [Fact]
    public void A_budget_file_of_two_kilobytes_or_more_is_ignored()
    {
        using var folder = new TemporaryFolder();
        var path = folder.File(RegionRequestBudget.RequestBudgetFileName);
        var json = "{\"nextAttemptUtc\":1798330000,\"utcDay\":20814,\"requestsOnDay\":3}";
        // Padding with spaces keeps the JSON valid at one byte under the limit. The encoding
        // leaves out the byte order mark, whose three bytes would push the file over.
        File.WriteAllText(path, json + new string(' ', RegionRequestBudget.MaxFileBytes - 1 - json.Length), new UTF8Encoding(false));
        Assert.Equal(1_798_330_000, RegionRequestBudget.Load(path, Midnight).NextAttemptUtc);

        File.AppendAllText(path, " ");

        var loaded = RegionRequestBudget.Load(path, Midnight);
        // An oversized file loads as a fresh budget with no wait, unlike malformed content, which
        // rests a day.
        Assert.Equal((0d, 0L, 0), (loaded.NextAttemptUtc, loaded.UtcDay, loaded.RequestsOnDay));
    }

    [Fact]
    public void Saving_into_an_unusable_place_reports_failure()
    {
        using var folder = new TemporaryFolder();
        // A directory occupying the file's own path makes the write fail, and TrySave must return
        // false instead of throwing.
        Directory.CreateDirectory(folder.File(RegionRequestBudget.RequestBudgetFileName));

        Assert.False(new RegionRequestBudget().TrySave(folder.File(RegionRequestBudget.RequestBudgetFileName)));
        Assert.False(new RegionRequestBudget().TrySave(""));
    }
}
