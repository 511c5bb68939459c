using DidovavoZE.Location;
using DidovavoZE.UI;
using DidovavoZE.World;
using Rgba32 = DidovavoZE.UI.OfflineRegionMapRenderer.Rgba32;

namespace DidovavoZE.Tests.Terminal.RegionMap;

/// <summary>
/// Small packs drawn in metres around one centre. At <see cref="Radius"/> 256 m and <see cref="Size"/> 512 pixels one
/// pixel is one metre and the centre lies on the corner at (256, 256), so a point e metres east and n metres north
/// projects to (256 + e, 256 + n) and pixel (x, y) has its centre at (x - 255.5, y - 255.5) metres.
/// </summary>
internal static class MapSketch
{
    public const float Radius = 256;
    public const int Size = 512;

    public static readonly GeoCoordinate Center = new(42.70, 23.31);

    public static GeoCoordinate At(GeoCoordinate center, double east, double north)
    {
        var latitude = center.Latitude + north / 6_371_000 * 180 / Math.PI;
        var longitude = center.Longitude + east / (6_371_000 * Math.Cos(center.Latitude * Math.PI / 180)) * 180 / Math.PI;
        return new GeoCoordinate(latitude, longitude);
    }

    public static GeoCoordinate At(double east, double north) => At(Center, east, north);

    /// <summary>A closed ring through the corners, given as (east, north) metres.</summary>
    public static List<GeoCoordinate> Ring(params (double East, double North)[] corners) => [.. corners.Select(c => At(c.East, c.North))];

    public static List<GeoCoordinate> Rectangle(double west, double south, double east, double north) =>
        Ring((west, south), (east, south), (east, north), (west, north));

    /// <summary>A rectangle outline of <paramref name="count"/> points, spread along its bottom edge.</summary>
    public static List<GeoCoordinate> DenseRectangle(double west, double south, double east, double north, int count)
    {
        var ring = new List<GeoCoordinate>(count);
        for (var i = 0; i < count - 3; i++)
        {
            ring.Add(At(west + (east - west) * i / (count - 3), south));
        }

        ring.AddRange([At(east, south), At(east, north), At(west, north)]);
        return ring;
    }

    public static RegionFeature Area(LootAreaFlags flags, List<GeoCoordinate> outer, params List<GeoCoordinate>[] holes) =>
        new(flags, "", "", [outer], holes);

    public static RegionMapPath Path(bool road, params (double East, double North)[] points) => new(points.Select(p => At(p.East, p.North)), road);

    public static RegionPack Pack(IEnumerable<RegionFeature> features, IEnumerable<RegionMapPath>? paths = null, bool complete = true) =>
        new(RegionBounds.For(Center), complete, features, paths ?? []);

    public static RegionPack Pack(params RegionFeature[] features) => Pack(features, null);

    public static RegionPack Pack(params RegionMapPath[] paths) => Pack([], paths);

    public static Picture Draw(RegionPack? pack, float radius = Radius, int size = Size) =>
        new(OfflineRegionMapRenderer.Render(pack, Center, radius, size));

    /// <summary>The grid picture's colour at (x, y): the lines pass through the centre pixel every step pixels.</summary>
    public static Rgba32 GridColour(int x, int y, int size, int step)
    {
        var c = size / 2;
        return (x - c) % step == 0 || (y - c) % step == 0 ? OfflineRegionMapRenderer.GridLine : OfflineRegionMapRenderer.Ground;
    }
}
