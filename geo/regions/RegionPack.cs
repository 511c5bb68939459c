using DidovavoZE.World;

namespace DidovavoZE.Location;

/// <summary>
/// The offline picture of one region cell: the areas that change what searches yield and the main roads to draw.
/// Built once by <see cref="RegionPackReader"/> (or by hand) and never changed afterwards, so any thread may read it.
/// </summary>
public sealed class RegionPack
{
    private readonly RegionFeature[] features;

    public RegionPack(RegionBounds region, bool complete, IEnumerable<RegionFeature> features, IEnumerable<RegionMapPath> mapPaths)
        : this(region, complete, (features ?? throw new ArgumentNullException(nameof(features))).ToArray(),
            (mapPaths ?? throw new ArgumentNullException(nameof(mapPaths))).ToArray())
    {
    }

    /// <summary>A pack over the reader's freshly built arrays, taken as they are.</summary>
    internal RegionPack(RegionBounds region, bool complete, RegionFeature[] features, RegionMapPath[] mapPaths)
    {
        ArgumentNullException.ThrowIfNull(region);
        Region = region;
        Complete = complete;
        this.features = features;
        Features = Array.AsReadOnly(features);
        MapPaths = Array.AsReadOnly(mapPaths);
    }

    public RegionBounds Region { get; }

    /// <summary>Every area feature of the source data was read whole.</summary>
    public bool Complete { get; }

    public IReadOnlyList<RegionFeature> Features { get; }

    public IReadOnlyList<RegionMapPath> MapPaths { get; }

    /// <summary>The combined flags of every feature containing the position; None outside a complete pack's cell.</summary>
    public LootAreaFlags Classify(GeoCoordinate position)
    {
        if (!Complete || !Region.Contains(position))
        {
            return LootAreaFlags.None;
        }

        var area = LootAreaFlags.None;
        foreach (var feature in features)
        {
            if (feature.Contains(position))
            {
                area |= feature.Area;
            }
        }

        return area;
    }

    /// <summary>
    /// The combined flags at the position with the name and label of the most telling area containing it: the lowest
    /// priority wins, ties go to <see cref="EarlierDescription"/>.
    /// </summary>
    public RegionAreaDescription Describe(GeoCoordinate position)
    {
        if (!Complete || !Region.Contains(position))
        {
            return RegionAreaDescription.Unknown;
        }

        var area = LootAreaFlags.None;
        RegionFeature? best = null;
        var bestPriority = int.MaxValue;
        foreach (var feature in features)
        {
            if (feature.Area == LootAreaFlags.None || !feature.Contains(position))
            {
                continue;
            }

            area |= feature.Area;
            var priority = RegionAreaDescription.Priority(feature.Area);
            if (best is null || priority < bestPriority || (priority == bestPriority && EarlierDescription(feature, best)))
            {
                best = feature;
                bestPriority = priority;
            }
        }

        if (best is null)
        {
            return RegionAreaDescription.Unknown;
        }

        var named = best.SourceKey.Length > 0;
        return new RegionAreaDescription(area, named ? best.Name : "", RegionAreaDescription.Label(bestPriority),
            named ? best.SourceKey : "");
    }

    /// <summary>
    /// Whether <paramref name="candidate"/> describes a spot before <paramref name="current"/> among areas of equal
    /// priority: a feature with a source key before one without, then the smaller key, then the smaller name (ordinal).
    /// </summary>
    public static bool EarlierDescription(RegionFeature candidate, RegionFeature current)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(current);
        var candidateKeyed = candidate.SourceKey.Length > 0;
        var currentKeyed = current.SourceKey.Length > 0;
        if (candidateKeyed != currentKeyed)
        {
            return candidateKeyed;
        }

        var byKey = string.CompareOrdinal(candidate.SourceKey, current.SourceKey);
        return byKey != 0 ? byKey < 0 : string.CompareOrdinal(candidate.Name, current.Name) < 0;
    }
}
