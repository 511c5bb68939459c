using DidovavoZE.World;

namespace DidovavoZE.Location;

/// <summary>
/// The features of one answer while it is read: their rings go to one point buffer and one ring buffer, and the
/// features are made only at the end, over exact copies of both that all of them share.
/// </summary>
internal sealed class OsmFeatureStore : IDisposable
{
    private readonly OsmBuffer<Entry> entries = new();

    public OsmBuffer<GeoCoordinate> Points { get; } = new();

    public OsmBuffer<RegionFeature.Ring> Rings { get; } = new();

    /// <summary>Closes the ring of the points from <paramref name="start"/> to the end of <see cref="Points"/>.</summary>
    public void AddRing(int start) => Rings.Add(RegionFeature.Ring.Over(Points.Span, start, Points.Count - start));

    public void AddPoint(LootAreaFlags area, string sourceKey, string name, GeoCoordinate point) =>
        entries.Add(new Entry(area, sourceKey, name, point, 0, 0, 0));

    /// <summary>An area of the last <paramref name="outerCount"/> + <paramref name="holeCount"/> rings, outers first.</summary>
    public void AddArea(LootAreaFlags area, string sourceKey, string name, int outerCount, int holeCount) =>
        entries.Add(new Entry(area, sourceKey, name, null, Rings.Count - outerCount - holeCount, outerCount, holeCount));

    /// <summary>The features in the order they were added.</summary>
    public RegionFeature[] Build()
    {
        GeoCoordinate[] points = [.. Points.Span];
        RegionFeature.Ring[] rings = [.. Rings.Span];
        var features = new RegionFeature[entries.Count];
        for (var i = 0; i < features.Length; i++)
        {
            var e = entries[i];
            features[i] = e.Point is { } point
                ? new RegionFeature(e.Area, e.SourceKey, e.Name, point)
                : new RegionFeature(e.Area, e.SourceKey, e.Name, points, rings, e.FirstRing, e.OuterCount, e.HoleCount);
        }

        return features;
    }

    public void Dispose()
    {
        entries.Dispose();
        Points.Dispose();
        Rings.Dispose();
    }

    private readonly record struct Entry(LootAreaFlags Area, string SourceKey, string Name, GeoCoordinate? Point,
        int FirstRing, int OuterCount, int HoleCount);
}
