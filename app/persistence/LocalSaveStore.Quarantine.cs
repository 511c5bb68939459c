using System.Globalization;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Persistence;

// A save that fails to load is still the player's progress. Before anything can overwrite it, its texts are copied
// under a key named after the time, listed in an index key so that a reset can remove them again.
public static partial class LocalSaveStore
{
    public const string QuarantineIndexKey = "DidovavoZE.LocalSave.quarantine";

    /// <summary>After a load that found a save and could not load it (the game starts anew): the key of the copy
    /// that keeps it; "" otherwise.</summary>
    public static string LastLoadKeptCopy { get; private set; } = "";

    /// <summary>The keys of the quarantined copies, oldest first.</summary>
    public static IReadOnlyList<string> QuarantineKeys =>
        Preferences is { } preferences ? ReadQuarantineIndex(preferences) : [];

    /// <summary>Reads one quarantined copy; null when it is absent or unreadable.</summary>
    public static QuarantinedSave? ReadQuarantine(string key)
    {
        if (Preferences is not { } preferences || !preferences.HasKey(key))
        {
            return null;
        }

        try
        {
            return Deserialize<QuarantinedSave>(preferences.GetString(key));
        }
        catch (Exception)
        {
            return null;
        }
    }

    // Answers the key of the copy that keeps the save keys' texts, or null when there are none.
    private static string? QuarantineSaveKeys(IPreferenceStore preferences, DateTime now, string reason)
    {
        var texts = new List<(string Key, string Text)>();
        foreach (var (key, _) in CandidateKeys)
        {
            if (preferences.HasKey(key))
            {
                texts.Add((key, preferences.GetString(key)));
            }
        }

        if (texts.Count == 0)
        {
            return null;
        }

        var kept = QuarantineTexts(preferences, now, reason, texts, out var wrote);
        if (!wrote)
        {
            return kept;
        }

        try
        {
            preferences.Flush();
        }
        catch (Exception exception)
        {
            // The copy stays pending in the store and is committed with the next save's flush, before that save
            // can replace anything.
            Warn("Could not write the quarantined local save yet: " + exception.Message);
        }

        return kept;
    }

    // Writes one copy unless every text is already kept; answers the key of the copy that holds the first text (the
    // new one, or the latest that already did) and whether it wrote one.
    private static string? QuarantineTexts(
        IPreferenceStore preferences, DateTime now, string reason, IReadOnlyList<(string Key, string Text)> texts, out bool wrote)
    {
        wrote = false;
        var copy = new QuarantinedSave
        {
            QuarantinedAtUtcTicks = now.Ticks,
            Reason = reason,
            Texts = texts.ToDictionary(entry => entry.Key, entry => entry.Text, StringComparer.Ordinal),
        };
        var index = ReadQuarantineIndex(preferences);
        if (texts.All(entry => index.Any(key => IsKept(preferences, key, entry.Key, entry.Text))))
        {
            return index.LastOrDefault(key => IsKept(preferences, key, texts[0].Key, texts[0].Text));
        }

        var name = QuarantineIndexKey + "." + now.ToString("yyyyMMdd'T'HHmmssfffffff'Z'", CultureInfo.InvariantCulture);
        var unique = name;
        for (var n = 2; preferences.HasKey(unique) || index.Contains(unique, StringComparer.Ordinal); n++)
        {
            unique = name + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        preferences.SetString(unique, Serialize(copy));
        preferences.SetString(QuarantineIndexKey, Serialize(index.Append(unique).ToList()));
        Warn("Kept a copy of the local save that could not be loaded as " + unique + " (" + reason + ").");
        wrote = true;
        return unique;
    }

    private static bool IsKept(IPreferenceStore preferences, string key, string storedKey, string text)
    {
        if (!preferences.HasKey(key))
        {
            return false;
        }

        try
        {
            return Deserialize<QuarantinedSave>(preferences.GetString(key))?.Texts is { } kept
                && kept.TryGetValue(storedKey, out var keptText)
                && string.Equals(keptText, text, StringComparison.Ordinal);
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static void DeleteQuarantine(IPreferenceStore preferences)
    {
        foreach (var key in ReadQuarantineIndex(preferences))
        {
            preferences.DeleteKey(key);
        }

        preferences.DeleteKey(QuarantineIndexKey);
    }

    private static List<string> ReadQuarantineIndex(IPreferenceStore preferences)
    {
        if (!preferences.HasKey(QuarantineIndexKey))
        {
            return [];
        }

        try
        {
            return Deserialize<List<string?>>(preferences.GetString(QuarantineIndexKey))?
                .Where(key => !string.IsNullOrEmpty(key) && key.StartsWith(QuarantineIndexKey + ".", StringComparison.Ordinal))
                .Select(key => key!)
                .ToList() ?? [];
        }
        catch (Exception)
        {
            return [];
        }
    }
}
