using DidovavoZE.Location;

namespace DidovavoZE.UI;

public static partial class OfflineRegionMapRenderer
{
    /// <summary>
    /// The boxes of a pack's first 12,000 areas and first 8,000 map paths, skipping shapes without a valid point, with
    /// the pack's counts when it was built.
    /// </summary>
    internal sealed class GeometryIndex
    {
        public GeometryIndex(RegionPack pack)
        {
            FeatureCount = pack.Features.Count;
            PathCount = pack.MapPaths.Count;
            var features = pack.Features;
            for (var i = 0; i < Math.Min(features.Count, MaxIndexedFeatures); i++)
            {
                if (features[i] is { } feature && IndexedShape.Of(feature) is { IsEmpty: false } shape)
                {
                    Features.Add(shape);
                }
            }

            var paths = pack.MapPaths;
            for (var i = 0; i < Math.Min(paths.Count, MaxIndexedPaths); i++)
            {
                if (paths[i] is { } path && IndexedShape.Of(path) is { IsEmpty: false } shape)
                {
                    Paths.Add(shape);
                }
            }
        }

        public List<IndexedShape> Features { get; } = [];

        public List<IndexedShape> Paths { get; } = [];

        public int FeatureCount { get; }

        public int PathCount { get; }
    }
}
