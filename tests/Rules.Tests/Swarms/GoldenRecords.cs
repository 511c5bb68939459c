/*
 * Checks a test's records against a stored golden file line by line, or rewrites that file when
 * the environment variable asks for it. Each record must be a single line, because the comparison
 * pairs records with file lines by index.
 */
using System.Runtime.CompilerServices;

namespace DidovavoZE.Tests.Swarms;

/// <summary>
/// Compares one-record-per-line JSON with a checked-in <c>*.expected.json</c> beside the calling test;
/// <c>DIDOVAVOZE_UPDATE_GOLDEN=1</c> rewrites the source copy instead.
/// </summary>
internal static class GoldenRecords
{
    /// <summary>
    /// The compiler fills in callerPath with the calling source file, so callers leave it out and
    /// the source tree must be present when the tests run.
    /// </summary>
    public static void AssertMatches(string fileName, IReadOnlyList<string> records, [CallerFilePath] string callerPath = "")
    {
        string path = Path.Combine(Path.GetDirectoryName(callerPath)!, fileName);
        if (Environment.GetEnvironmentVariable("DIDOVAVOZE_UPDATE_GOLDEN") == "1")
        {
            // Nothing is compared in this mode, so the calling test passes whatever the records
            // hold.
            File.WriteAllText(path, "[\n" + string.Join(",\n", records) + "\n]\n");
            return;
        }

        Assert.True(File.Exists(path), $"Golden file {path} is missing; run with DIDOVAVOZE_UPDATE_GOLDEN=1 to create it.");
        // Dropping brackets, blank lines and trailing commas leaves the bare records; an empty
        // list, written as brackets around a blank line, reads back as zero.
        List<string> expected = File.ReadAllLines(path)
            .Select(line => line.TrimEnd().TrimEnd(','))
            .Where(line => line is not ("[" or "]" or ""))
            .ToList();

        int shared = Math.Min(expected.Count, records.Count);
        for (int i = 0; i < shared; i++)
        {
            if (!string.Equals(expected[i], records[i], StringComparison.Ordinal))
            {
                Assert.Fail($"{fileName}: record {i} differs.\nexpected: {expected[i]}\nactual:   {records[i]}");
            }
        }

        // Reached only when the shared part matches, so the entry at index shared is the first one
        // that the shorter side lacks.
        if (expected.Count != records.Count)
        {
            string firstExtra = expected.Count > records.Count ? expected[shared] : records[shared];
            Assert.Fail($"{fileName}: expected {expected.Count} records, got {records.Count}; first extra: {firstExtra}");
        }
    }
}
