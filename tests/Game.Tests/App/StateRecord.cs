/*
 * Turns the state of a game into text and compares two such texts line by line. Capture takes an
 * action snapshot with the world, adds the swarms and serializes the chosen members; AssertSame
 * then reports the first line where two captures part. The indented layout matters to both, since
 * it puts one value on a line and so makes the reported line point to a single member.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using DidovavoZE.App;

namespace DidovavoZE.Tests.App;

/// <summary>The whole rollback-relevant state as indented JSON: the undo record with the world, plus the swarms. Two
/// records compare equal exactly when an action left nothing behind.</summary>
public static class StateRecord
{
    /// <summary>
    /// Enums are written by name, which keeps a reported difference readable. The named literals
    /// are needed because the serializer otherwise throws on NaN and infinity.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string Capture(AppState state)
    {
        var snapshot = new AppState.ActionSnapshot(state, includeWorld: true);
        // Members are listed by hand, so a new snapshot member is compared only once it is added
        // here. Without a loot presentation both receipt entries are written as null.
        return JsonSerializer.Serialize(new
        {
            snapshot.Health,
            snapshot.Ammo,
            snapshot.Supplies,
            snapshot.Experience,
            snapshot.Credits,
            snapshot.Deaths,
            snapshot.Infection,
            snapshot.Progression,
            snapshot.Barricades,
            snapshot.OwnsBench,
            snapshot.LootSerial,
            snapshot.Resources,
            snapshot.Weapons,
            snapshot.Knowledge,
            snapshot.Workbench,
            snapshot.PlayerBase,
            snapshot.Story,
            snapshot.Travel,
            snapshot.Places,
            snapshot.Chance,
            snapshot.Encounter,
            snapshot.Cells,
            snapshot.Searches,
            LootReceipt = snapshot.LootPresentation?.Receipt,
            LootReceiptSerial = snapshot.LootPresentation?.Serial,
            Swarms = state.SwarmSimulation.CaptureSnapshot(),
        }, Options);
    }

    /// <summary>Fails with the first differing line and the lines around it.</summary>
    public static void AssertSame(string expected, string actual, string what = "state")
    {
        if (string.Equals(expected, actual, StringComparison.Ordinal))
        {
            return;
        }

        var expectedLines = expected.Split('\n');
        var actualLines = actual.Split('\n');
        var line = 0;
        while (line < expectedLines.Length && line < actualLines.Length && expectedLines[line] == actualLines[line])
        {
            line++;
        }

        // Up to six equal lines come before the difference: index 10 shows indexes 4 to 9, index 2
        // shows only 0 and 1.
        var from = Math.Max(0, line - 6);
        var context = string.Join('\n', expectedLines.Skip(from).Take(line - from));
        Assert.Fail($"The {what} differs at line {line + 1}.\n...{context}\nexpected: {Line(expectedLines, line)}\n" +
            $"  actual: {Line(actualLines, line)}");
    }

    /// <summary>
    /// The index can equal the length when one text ends before the other, and that side then reads
    /// (end).
    /// </summary>
    private static string Line(string[] lines, int index) => index < lines.Length ? lines[index].Trim() : "(end)";
}
