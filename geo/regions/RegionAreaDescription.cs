using System.Globalization;
using System.Text;
using DidovavoZE.World;

namespace DidovavoZE.Location;

/// <summary>
/// What the offline region data says about one spot: the combined loot-area flags, and the name, category label and
/// source key of the area that describes it best. Absent texts are stored as "".
/// </summary>
public readonly record struct RegionAreaDescription
{
    public const int MaximumNameLength = 60;

    /// <summary>Area kinds from the most to the least telling; the index is the priority (lower wins).</summary>
    private static readonly (LootAreaFlags Flag, string Label)[] Priorities =
    [
        (LootAreaFlags.Library, "Library area"),
        (LootAreaFlags.Education, "Education area"),
        (LootAreaFlags.Medical, "Medical area"),
        (LootAreaFlags.Timber, "Timber area"),
        (LootAreaFlags.Workshop, "Workshop area"),
        (LootAreaFlags.Park, "Park"),
        (LootAreaFlags.Woodland, "Woodland"),
        (LootAreaFlags.Retail, "Retail area"),
        (LootAreaFlags.Residential, "Residential area"),
        (LootAreaFlags.Industrial, "Industrial area"),
    ];

    private const string UnknownLabel = "Nearby area";
    private const int NameScanLimit = 512;

    public RegionAreaDescription(LootAreaFlags area, string? name, string? categoryLabel, string? sourceKey)
    {
        Area = area;
        Name = name ?? "";
        CategoryLabel = categoryLabel ?? "";
        SourceKey = sourceKey ?? "";
    }

    public static RegionAreaDescription Unknown { get; } = new(LootAreaFlags.None, "", UnknownLabel, "");

    public LootAreaFlags Area { get; }

    public string Name { get => field ?? ""; }

    public string CategoryLabel { get => field ?? ""; }

    public string SourceKey { get => field ?? ""; }

    /// <summary>The priority of the most telling kind in <paramref name="area"/>; 10 when it holds none of them.</summary>
    public static int Priority(LootAreaFlags area)
    {
        for (var i = 0; i < Priorities.Length; i++)
        {
            if ((area & Priorities[i].Flag) != 0)
            {
                return i;
            }
        }

        return Priorities.Length;
    }

    public static string Label(int priority) =>
        priority >= 0 && priority < Priorities.Length ? Priorities[priority].Label : UnknownLabel;

    /// <summary>
    /// Makes a map name safe and short for the screen: markup-like pieces, format and control characters are dropped,
    /// runs of white space become one blank, and at most <see cref="MaximumNameLength"/> characters remain.
    /// </summary>
    public static string SanitizeName(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "";
        }

        var scanned = Math.Min(value.Length, NameScanLimit);
        var builder = new StringBuilder(Math.Min(scanned, MaximumNameLength));
        var pendingBlank = false;
        for (var i = 0; i < scanned; i++)
        {
            var c = value[i];
            if (c is '&' or '>')
            {
                continue;
            }

            if (c == '<')
            {
                var close = value.IndexOf('>', i + 1, scanned - i - 1);
                if (close >= 0)
                {
                    i = close;
                }

                continue;
            }

            if (char.IsLowSurrogate(c) || char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
            {
                continue;
            }

            if (char.IsWhiteSpace(c))
            {
                pendingBlank |= builder.Length > 0;
                continue;
            }

            if (pendingBlank && builder.Length < MaximumNameLength)
            {
                builder.Append(' ');
            }

            pendingBlank = false;
            if (char.IsHighSurrogate(c))
            {
                // A pair is written whole or not at all, so the name never ends in half a character.
                if (i + 1 < scanned && char.IsLowSurrogate(value[i + 1]) && builder.Length <= MaximumNameLength - 2)
                {
                    builder.Append(c).Append(value[i + 1]);
                    i++;
                }

                continue;
            }

            if (builder.Length < MaximumNameLength)
            {
                builder.Append(c);
            }
        }

        var end = builder.Length;
        while (end > 0 && char.IsWhiteSpace(builder[end - 1]))
        {
            end--;
        }

        return builder.ToString(0, end);
    }
}
