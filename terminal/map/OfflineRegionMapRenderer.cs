using System.Numerics;
using System.Runtime.InteropServices;
using DidovavoZE.Engine.Render;
using DidovavoZE.Location;
using DidovavoZE.World;

namespace DidovavoZE.UI;

/// <summary>
/// Draws the downloaded region pack around a position into a square, north-up RGBA8 picture in software: a dark
/// ground, an 80 m grid, the nearest land-use areas filled and the nearest roads and paths as lines. Rows run bottom
/// first (row 0 is the southern edge, pixel x grows east), the order <see cref="Texture2D"/> takes, so the pixels go
/// into a texture unchanged. The work per picture is bounded by <see cref="MaxFeatures"/>, <see cref="MaxPaths"/> and
/// <see cref="VertexBudget"/>; after the first render of a size nothing is allocated again when the caller passes the
/// texture (or pixel array) back in.
/// </summary>
public static partial class OfflineRegionMapRenderer
{
    public const int MaxFeatures = 96;
    public const int MaxPaths = 512;

    /// <summary>Projected vertices per pass (areas, then paths).</summary>
    public const int VertexBudget = 16384;

    public const int MinSize = 128;
    public const int MaxSize = 512;

    /// <summary>The texture name of a picture drawn for a pack, complete or not.</summary>
    public const string RegionMapName = "Offline region map";

    /// <summary>The texture name of a picture drawn without a pack.</summary>
    public const string GridName = "Local survival grid";

    internal const int MaxIndexedFeatures = 12000;
    internal const int MaxIndexedPaths = 8000;
    internal const int MaxShapePoints = 2048;
    internal const double GridSpacingMeters = 80;
    internal const double EarthRadiusMeters = 6_371_000;
    internal const int MinGridStep = 16;

    private const double DegreesToRadians = Math.PI / 180;

    public static readonly Rgba32 Ground = new(22, 30, 30, 255);
    public static readonly Rgba32 Park = new(37, 64, 49, 255);
    public static readonly Rgba32 Woodland = new(29, 53, 40, 255);
    public static readonly Rgba32 Road = new(115, 120, 106, 255);

    internal static readonly Rgba32 GridLine = new(31, 40, 39, 255);
    internal static readonly Rgba32 OtherArea = new(38, 43, 43, 255);
    internal static readonly Rgba32 MinorPath = new(62, 72, 66, 255);

    /// <summary>
    /// Whether the region map may be shown: a complete pack whose cell contains the centre, seen from a trusted fix.
    /// Cell edges follow <see cref="RegionBounds.Contains"/>: south and west inside, north and east outside.
    /// </summary>
    public static bool CanDisplay(RegionPack? pack, GeoCoordinate center, bool trusted) =>
        pack is not null && trusted && pack.Complete && pack.Region.Contains(center);

    /// <summary>
    /// Metres east (x) and north (y) of <paramref name="center"/> on an equirectangular projection about the centre's
    /// latitude; longitudes are wrapped, so a point across the antimeridian lies a few metres away, not a globe away.
    /// </summary>
    public static Vector2 OffsetMeters(GeoCoordinate center, GeoCoordinate point) =>
        Offset(center, Math.Cos(center.Latitude * DegreesToRadians), point);

    /// <summary>The size a picture is drawn at: 128 to 512 pixels a side.</summary>
    public static int ClampSize(int size) => Math.Clamp(size, MinSize, MaxSize);

    /// <summary>
    /// A new texture of <see cref="ClampSize"/>(<paramref name="size"/>) pixels a side covering 2 ×
    /// <paramref name="radiusMeters"/> each way; the caller owns and destroys it. A null pack draws the grid only.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The radius is not finite and above 0.</exception>
    public static Texture2D Render(RegionPack? pack, GeoCoordinate center, float radiusMeters, int size) =>
        Render(pack, center, radiusMeters, size, into: null);

    /// <summary>
    /// Draws into <paramref name="into"/> (resized when its size differs) and marks it for upload, or into a new
    /// texture when it is null or destroyed; returns the texture drawn. Redrawing into the same texture allocates nothing.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The radius is not finite and above 0.</exception>
    public static Texture2D Render(RegionPack? pack, GeoCoordinate center, float radiusMeters, int size, Texture2D? into)
    {
        CheckRadius(radiusMeters);
        size = ClampSize(size);
        var texture = into is { IsDestroyed: false } ? into : new Texture2D(size, size);
        if (texture.Width != size || texture.Height != size)
        {
            texture.Reinitialize(size, size);
        }

        RenderPixels(texture.Pixels, pack, center, radiusMeters, size);
        texture.Name = pack is null ? GridName : RegionMapName;
        if (texture.Filter != FilterMode.Bilinear)
        {
            texture.Filter = FilterMode.Bilinear;
        }

        if (texture.Wrap != WrapMode.Clamp)
        {
            texture.Wrap = WrapMode.Clamp;
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Draws the picture into <paramref name="rgba"/>, which must hold ClampSize(size)² RGBA8 pixels, bottom row first;
    /// returns the size drawn.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The radius is not finite and above 0.</exception>
    /// <exception cref="ArgumentException">The array does not fit the clamped size.</exception>
    public static int RenderPixels(Span<byte> rgba, RegionPack? pack, GeoCoordinate center, float radiusMeters, int size)
    {
        CheckRadius(radiusMeters);
        size = ClampSize(size);
        if (rgba.Length != size * size * 4)
        {
            throw new ArgumentException("The pixel array must hold size × size RGBA8 pixels.", nameof(rgba));
        }

        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        pixels.Fill(Ground.Packed);
        DrawGrid(pixels, size, radiusMeters);
        if (pack is not { Complete: true })
        {
            return size;
        }

        var index = IndexOf(pack);
        var scratch = Scratch.ForThisThread;
        var projection = new Projection(center, radiusMeters, size);
        DrawAreas(pixels, index, projection, scratch);
        DrawPaths(pixels, index, projection, scratch);
        return size;
    }

    private static void CheckRadius(float radiusMeters)
    {
        if (!float.IsFinite(radiusMeters) || radiusMeters <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(radiusMeters), radiusMeters, "The map radius must be a finite number of metres above 0.");
        }
    }

    /// <summary>Lines every step pixels through the centre pixel, in both directions.</summary>
    private static void DrawGrid(Span<uint> pixels, int size, float radiusMeters)
    {
        var step = GridStep(radiusMeters, size);
        var c = size / 2;
        var colour = GridLine.Packed;
        for (var y = c % step; y < size; y += step)
        {
            pixels.Slice(y * size, size).Fill(colour);
        }

        for (var x = c % step; x < size; x += step)
        {
            for (var y = 0; y < size; y++)
            {
                pixels[y * size + x] = colour;
            }
        }
    }

    /// <summary>The 80 m spacing in pixels (halves to even), at least 16; a step wider than the picture draws only the centre lines.</summary>
    internal static int GridStep(float radiusMeters, int size)
    {
        var step = Math.Max(MinGridStep, Math.Round(GridSpacingMeters / (2.0 * radiusMeters) * size, MidpointRounding.ToEven));
        return (int)Math.Min(step, size);
    }

    private static void DrawAreas(Span<uint> pixels, GeometryIndex index, in Projection projection, Scratch scratch)
    {
        var size = projection.Size;
        var mask = scratch.Mask.AsSpan(0, size * size);
        var points = scratch.Points.AsSpan();
        var budget = VertexBudget;
        var count = Nearby(index.Features, projection.Center, projection.RadiusMeters, MaxFeatures, scratch);
        for (var i = 0; i < count && budget > 0; i++)
        {
            var feature = scratch.Candidates[i].Shape.Feature;
            if (feature is null || feature.Outers.Count == 0 || !CanRenderWholeFeature(feature, budget))
            {
                continue;
            }

            // The mask is all clear between areas: the outer rings set it only inside the box they report, and painting
            // clears what it paints, so no area pays for clearing the whole picture.
            var box = PixelBox.Empty;
            var outers = feature.Outers;
            for (var r = 0; r < outers.Count; r++)
            {
                var n = Project(outers[r], projection, ref budget, points);
                box = box.Union(FillRing(mask, points[..n], size, true));
            }

            var holes = feature.Holes;
            for (var r = 0; r < holes.Count; r++)
            {
                var n = Project(holes[r], projection, ref budget, points);
                FillRing(mask, points[..n], size, false);
            }

            PaintMask(pixels, mask, size, box, AreaColour(feature.Area).Packed);
        }

        scratch.ReleaseCandidates();
    }

    private static void DrawPaths(Span<uint> pixels, GeometryIndex index, in Projection projection, Scratch scratch)
    {
        var points = scratch.Points.AsSpan();
        var budget = VertexBudget;
        var count = Nearby(index.Paths, projection.Center, projection.RadiusMeters, MaxPaths, scratch);
        for (var i = 0; i < count && budget > 0; i++)
        {
            var path = scratch.Candidates[i].Shape.Path;
            if (path is null || path.Points.Count == 0)
            {
                continue;
            }

            var n = Project(path.Points, projection, ref budget, points);
            var colour = (path.IsRoad ? Road : MinorPath).Packed;
            for (var p = 1; p < n; p++)
            {
                DrawLine(pixels, projection.Size, points[p - 1], points[p], colour, path.IsRoad);
            }
        }

        scratch.ReleaseCandidates();
    }

    internal static Rgba32 AreaColour(LootAreaFlags area) =>
        (area & LootAreaFlags.Woodland) != 0 ? Woodland
        : (area & (LootAreaFlags.Park | LootAreaFlags.Timber)) != 0 ? Park
        : OtherArea;

    private static Vector2 Offset(GeoCoordinate center, double cosLatitude, GeoCoordinate point)
    {
        var east = cosLatitude * Wrap(point.Longitude - center.Longitude) * DegreesToRadians * EarthRadiusMeters;
        var north = (point.Latitude - center.Latitude) * DegreesToRadians * EarthRadiusMeters;
        return new Vector2((float)east, (float)north);
    }

    // The floating remainder keeps the sign of the dividend, which the +540 keeps positive for differences of valid longitudes.
    private static double Wrap(double degrees) => ((degrees + 540) % 360) - 180;
}
