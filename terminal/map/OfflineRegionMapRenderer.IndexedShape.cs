using DidovavoZE.Location;

namespace DidovavoZE.UI;

public static partial class OfflineRegionMapRenderer
{
    /// <summary>An area or a path of a pack with the box, in degrees, of its valid points; exactly one of the two is set.</summary>
    internal sealed class IndexedShape
    {
        private IndexedShape(RegionFeature? feature, RegionMapPath? path)
        {
            Feature = feature;
            Path = path;
        }

        public RegionFeature? Feature { get; }

        public RegionMapPath? Path { get; }

        // A new shape's box is empty: South above North.
        public double South { get; private set; } = 90;

        public double North { get; private set; } = -90;

        public double West { get; private set; } = 180;

        public double East { get; private set; } = -180;

        public bool IsEmpty => South > North;

        /// <summary>The area boxed by its outer rings; holes lie inside them and add nothing.</summary>
        public static IndexedShape Of(RegionFeature feature)
        {
            var shape = new IndexedShape(feature, null);
            var outers = feature.Outers;
            for (var i = 0; i < outers.Count; i++)
            {
                shape.Include(outers[i]);
            }

            return shape;
        }

        public static IndexedShape Of(RegionMapPath path)
        {
            var shape = new IndexedShape(null, path);
            shape.Include(path.Points);
            return shape;
        }

        /// <summary>Widens the box by every valid point; a list longer than any drawn shape adds nothing, as it is never drawn.</summary>
        public void Include(IReadOnlyList<GeoCoordinate>? points)
        {
            if (points is null || points.Count > MaxShapePoints)
            {
                return;
            }

            for (var i = 0; i < points.Count; i++)
            {
                var p = points[i];
                if (RegionBounds.IsCoordinateValid(p))
                {
                    South = Math.Min(South, p.Latitude);
                    North = Math.Max(North, p.Latitude);
                    West = Math.Min(West, p.Longitude);
                    East = Math.Max(East, p.Longitude);
                }
            }
        }
    }
}
