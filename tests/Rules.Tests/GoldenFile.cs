using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DidovavoZE.Tests;

/// <summary>
/// Compares records with a checked-in "*.expected.json" beside the calling test; DIDOVAVOZE_UPDATE_GOLDEN=1 rewrites it.
/// Each record is one line of a JSON array, so a failure can name the first record that differs.
/// </summary>
internal static class GoldenFile
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public static void Verify<T>(string name, IReadOnlyList<T> records, [CallerFilePath] string callerPath = "") =>
        VerifyJson(name, records.Select(record => JsonSerializer.Serialize(record, Options)).ToList(), callerPath);

    /// <summary>The same for records already written as JSON, one per entry.</summary>
    public static void VerifyJson(string name, IReadOnlyList<string> jsonRecords, [CallerFilePath] string callerPath = "")
    {
        var path = Path.Combine(Path.GetDirectoryName(callerPath)!, name + ".expected.json");
        var actual = jsonRecords.Select(json => JsonNode.Parse(json)!.ToJsonString(Options)).ToList();

        if (Environment.GetEnvironmentVariable("DIDOVAVOZE_UPDATE_GOLDEN") == "1")
        {
            var text = new StringBuilder("[\n");
            text.AppendJoin(",\n", actual.Select(line => "  " + line));
            text.Append("\n]\n");
            File.WriteAllText(path, text.ToString());
            return;
        }

        Assert.True(File.Exists(path), $"Golden file {path} is missing; run with DIDOVAVOZE_UPDATE_GOLDEN=1 to create it.");
        var expected = JsonNode.Parse(File.ReadAllText(path))!.AsArray()
            .Select(node => node!.ToJsonString(Options))
            .ToList();

        for (var index = 0; index < Math.Min(expected.Count, actual.Count); index++)
        {
            if (expected[index] != actual[index])
            {
                Assert.Fail($"{name}: record {index} differs.\nexpected: {expected[index]}\nactual:   {actual[index]}");
            }
        }

        Assert.True(expected.Count == actual.Count, $"{name}: expected {expected.Count} records, got {actual.Count}.");
    }
}
