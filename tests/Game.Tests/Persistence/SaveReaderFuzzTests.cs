/*
 * Saves one rich state through LocalSaveStore, then feeds damaged copies of that text back to the
 * loader, 80 rounds for each kind of damage. Damage picks the kind of harm and, for the kinds that
 * swap a token, ReplaceAt splices the new text over a regex match. Each round records the state
 * before and after TryLoad: a successful load must yield a payload that validates, and a failed
 * one must leave the record identical, give a reason and quarantine one key. The store is static,
 * so the rig installs its preferences first and resets them on Dispose.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;

namespace DidovavoZE.Tests.Persistence;

/// <summary>Real saves, damaged in the ways storage and hand edits damage them: the store never throws, and a load
/// either applies a whole valid save or leaves the state exactly as it was.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed partial class SaveReaderFuzzTests : IDisposable
{
    /// <summary>
    /// Raw JSON fragments, spliced in without added quotes. 1e400 lies beyond the range of double,
    /// 4294967296 is one more than a uint holds, and bare NaN is not legal JSON while the quoted
    /// form is a string.
    /// </summary>
    private static readonly string[] OddNumbers =
        ["1e400", "-1e400", "99999999999999999999", "1e308", "-0", "4294967296", "NaN", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "null", "\"7\"", "true", "{}", "[]"];

    private readonly SaveStoreRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("bit flip")]
    [InlineData("truncation")]
    [InlineData("odd number")]
    [InlineData("deep nesting")]
    [InlineData("odd value")]
    [InlineData("older schema")]
    public void A_damaged_primary_never_throws_and_never_half_applies(string damage)
    {
        Assert.True(LocalSaveStore.TrySave(SaveStoreRig.RichState(), SaveStoreRig.Now), LocalSaveStore.LastSaveFailure);
        var original = rig.Durable(LocalSaveStore.PrimarySaveKey);
        // The seed depends only on the length of the name, so a failing round can be repeated:
        // "bit flip" has 8 characters and gives 8 * 7919 = 63352.
        var random = new Random(damage.Length * 7919);
        var loads = 0;
        for (var round = 0; round < 80; round++)
        {
            var text = Damage(original, damage, random);
            // A new store each round keeps the damaged text and quarantine of earlier rounds out
            // of this one; the Single check below relies on that.
            var preferences = new InMemoryPreferenceStore();
            preferences.SetString(LocalSaveStore.PrimarySaveKey, text);
            preferences.Flush();
            LocalSaveStore.Preferences = preferences;
            var state = SaveStoreRig.NewState();
            var before = SaveStoreRig.Record(state);

            var loaded = LocalSaveStore.TryLoad(state, SaveStoreRig.Now, null);
            var after = SaveStoreRig.Record(state);
            if (loaded)
            {
                loads++;
                var payload = LocalSaveStore.CapturePayload(state);
                Assert.True(LocalSaveStore.TryValidatePayload(payload, state, payload.WorldTimeSeconds, out var error), $"{damage} round {round}: {error}");
            }
            else
            {
                Assert.True(before == after, $"{damage} round {round} changed the state: {LocalSaveStore.LastLoadFailure}");
                Assert.NotEmpty(LocalSaveStore.LastLoadFailure);
                Assert.Single(LocalSaveStore.QuarantineKeys);
            }
        }

        Assert.True(damage != "truncation" || loads == 0, "a truncated save loaded");
    }

    private static string Damage(string json, string damage, Random random)
    {
        switch (damage)
        {
            case "bit flip":
                var bytes = Encoding.UTF8.GetBytes(json);
                // One to three flips. Bytes that are no longer valid UTF-8 decode to the
                // replacement character instead of throwing, so the loader still gets a string.
                for (var flips = random.Next(1, 4); flips > 0; flips--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                return Encoding.UTF8.GetString(bytes);
            case "truncation":
                // Next excludes its bound, so at least the last two characters go: of 100
                // characters, 0 to 98 remain. The outer closing brace is therefore always lost,
                // which is why no truncated save may load.
                return json[..random.Next(json.Length - 1)];
            case "odd number":
                return ReplaceAt(json, NumberToken(), OddNumbers[random.Next(OddNumbers.Length)], random);
            case "deep nesting":
                // Depth runs from 60 to 399, on both sides of 64, the default depth limit of
                // System.Text.Json.
                var depth = random.Next(60, 400);
                var nested = random.Next(2) == 0
                    ? new string('[', depth) + new string(']', depth)
                    : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "0" + new string('}', depth);
                return ReplaceAt(json, ValueToken(), nested, random);
            case "older schema":
                // Versions 1 to 6. The replacement needs this exact spelling and leaves the text
                // unchanged when it is absent, so a new schema version must be entered here too.
                var older = json.Replace("\"schemaVersion\":7", "\"schemaVersion\":" + random.Next(1, 7).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
                return random.Next(4) == 0 ? older : ReplaceAt(older, ValueToken(), OddNumbers[random.Next(OddNumbers.Length)], random);
            default:
                return ReplaceAt(json, ValueToken(), OddNumbers[random.Next(OddNumbers.Length)], random);
        }
    }

    private static string ReplaceAt(string json, Regex token, string replacement, Random random)
    {
        var matches = token.Matches(json);
        // The token must occur at least once, as indexing an empty match collection throws. Only
        // group v is replaced; the delimiter matched before it stays.
        var match = matches[random.Next(matches.Count)];
        var value = match.Groups["v"];
        return string.Concat(json.AsSpan(0, value.Index), replacement, json.AsSpan(value.Index + value.Length));
    }

    [GeneratedRegex(@"[:\[,](?<v>-?\d+(\.\d+)?([eE][+-]?\d+)?)")]
    private static partial Regex NumberToken();

    [GeneratedRegex(@":(?<v>-?\d+(\.\d+)?([eE][+-]?\d+)?|true|false|null|""[^""]*"")")]
    private static partial Regex ValueToken();

}
