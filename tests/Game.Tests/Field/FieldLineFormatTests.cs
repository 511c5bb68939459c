/*
 * Checks the text of FieldStatusLine and FieldMessageLine without a rig or a scene. StatusLines
 * builds each line with a factory method and formats it straight away through Status or Message,
 * and the theory compares the result with the expected words. A separate test covers names far
 * longer than a display line and a buffer that is too small.
 */
using DidovavoZE.Encounter;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

/// <summary>The status and message lines as the display composes them in place, word for word.</summary>
public sealed class FieldLineFormatTests
{
    /// <summary>
    /// The rows pin the rules of each line. Distances to a hit zone come in tenths, so 391 reads
    /// 39.1m, while a search distance is rounded, 12.6 to 13m. The shelter flag replaces the
    /// weather, and a roamer is shown without a threat level.
    /// </summary>
    public static TheoryData<string, string> StatusLines() => new()
    {
        { Status(FieldStatusLine.Patrol(3, "Elevated", false, "DRIZZLE")), "RANK 3  /  ELEVATED ATTENTION  /  DRIZZLE" },
        { Status(FieldStatusLine.Patrol(1, "low", true, "DRIZZLE")), "RANK 1  /  LOW ATTENTION  /  LOCAL SHELTER" },
        { Status(FieldStatusLine.Encounter(2, 5)), "THREAT 2  /  5 HOSTILES  /  NO TARGET" },
        { Status(FieldStatusLine.Encounter(3, 8, HitZone.Head, 391, true)), "THREAT 3  /  8 HOSTILES  /  HEAD 39.1m / OUT OF REACH" },
        { Status(FieldStatusLine.Encounter(3, 1, HitZone.Leg, 20, false)), "THREAT 3  /  1 HOSTILES  /  LEG 2.0m" },
        { Status(FieldStatusLine.Encounter(4, 2, HitZone.Torso, FieldStatusLine.UnknownTenths, true)), "THREAT 4  /  2 HOSTILES  /  TORSO Infinitym / OUT OF REACH" },
        { Status(FieldStatusLine.Search(false, "Corner Bakery", 12.6f, 40)), "CORNER BAKERY  /  13m  /  FOCUS 40%" },
        { Status(FieldStatusLine.Search(true, "Park", 0f, 7)), "AREA SEARCH / FOCUS 7%" },
        { Message(FieldMessageLine.Patrol(0, 0, 0, 0, null, 0)), FieldMessageLine.NoThreatText },
        { Message(FieldMessageLine.Patrol(2, 38, 2, 1, "PHARMACY", 120)), "HORDE 38m - THREAT 2   PHARMACY 120m" },
        { Message(FieldMessageLine.Patrol(1, 50, 1, 2, "SEARCHING", 0)), "ROAMER 50m   AREA SEARCH · SEARCHING" },
        { Message(FieldMessageLine.Plain("Hold the line.")), "Hold the line." },
    };

    [Theory]
    [MemberData(nameof(StatusLines))]
    public void A_line_reads_as_the_display_shows_it(string composed, string expected) => Assert.Equal(expected, composed);

    [Fact]
    public void A_line_longer_than_a_display_line_is_composed_whole()
    {
        string name = new('a', 2000);

        // The status line puts the name in capitals; the message line below keeps it as given.
        Assert.Equal(new string('A', 2000) + "  /  5m  /  FOCUS 1%", FieldStatusLine.Search(false, name, 5f, 1).Format());
        Assert.Equal("ROAMER 9m   " + name + " 3m", FieldMessageLine.Patrol(1, 9, 1, 1, name, 3).Format(null));
        // A buffer of 64 characters cannot hold the line, so TryFormat reports failure with a
        // written count of 0.
        Assert.False(FieldStatusLine.Search(false, name, 5f, 1).TryFormat(new char[64], out int written));
        Assert.Equal(0, written);
    }

    private static string Status(FieldStatusLine line) => line.Format();

    private static string Message(FieldMessageLine line) => line.Format(null);
}
