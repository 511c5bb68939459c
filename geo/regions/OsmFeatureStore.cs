using System.Globalization;
using System.Runtime.InteropServices;
using DidovavoZE.World;

namespace DidovavoZE.Location;

/// <summary>
/// The features of one answer while it is read: their rings go to one point buffer and one ring buffer, and the
/// features, with their names and source keys, are made only at the end, over exact copies of both that all of them
/// share. So nothing of them lives through the garbage of the parse, and the collector has little to move.
/// </summary>
internal sealed class OsmFeatureStore : IDisposable
{
    private readonly OsmBuffer<Entry> entries = new();

    public OsmBuffer<GeoCoordinate> Points { get; } = new();

    public OsmBuffer<RegionFeature.Ring> Rings { get; } = new();

    /// <summary>Closes the ring of the points from <paramref name="start"/> to the end of <see cref="Points"/>.</summary>
    public void AddRing(int start) => Rings.Add(RegionFeature.Ring.Over(Points.Span, start, Points.Count - start));

    /// <summary>Copies a joined ring to the end of <see cref="Points"/> and closes it.</summary>
    public void AddRing(List<GeoCoordinate> ring)
    {
        var start = Points.Count;
        Points.AddRange(CollectionsMarshal.AsSpan(ring));
        AddRing(start);
    }

    public void AddPoint(LootAreaFlags area, in OsmElement element, GeoCoordinate point) =>
        entries.Add(new Entry(area, element.Kind, element.Id, element.Name, point, 0, 0, 0));

    /// <summary>An area of the last <paramref name="outerCount"/> + <paramref name="holeCount"/> rings, outers first.</summary>
    public void AddArea(LootAreaFlags area, in OsmElement element, int outerCount, int holeCount) =>
        entries.Add(new Entry(area, element.Kind, element.Id, element.Name, null, Rings.Count - outerCount - holeCount,
            outerCount, holeCount));

    /// <summary>The features in the order they were added, named from the answer's <paramref name="names"/>.</summary>
    public RegionFeature[] Build(OsmBuffer<char> names)
    {
        GeoCoordinate[] points = [.. Points.Span];
        RegionFeature.Ring[] rings = [.. Rings.Span];
        var features = new RegionFeature[entries.Count];
        for (var i = 0; i < features.Length; i++)
        {
            var e = entries[i];
            var sourceKey = e.Id.SourceKey(e.Kind switch
            {
                OsmElementKind.Node => "node",
                OsmElementKind.Way => "way",
                _ => "relation",
            });
            var name = Name(names.Slice(e.Name));
            features[i] = e.Point is { } point
                ? new RegionFeature(e.Area, sourceKey, name, point)
                : new RegionFeature(e.Area, sourceKey, name, points, rings, e.FirstRing, e.OuterCount, e.HoleCount);
        }

        return features;
    }

    /// <summary>
    /// The sanitised name. Nearly every name is already clean, and for those the sanitiser's builder is skipped: a pack
    /// of thousands of names then makes one string per name, not four.
    /// </summary>
    internal static string Name(ReadOnlySpan<char> raw) => raw.IsEmpty ? ""
        : IsClean(raw) ? new string(raw)
        : RegionAreaDescription.SanitizeName(new string(raw));

    /// <summary>
    /// Whether <see cref="RegionAreaDescription.SanitizeName"/> would give the text back unchanged: short enough, no
    /// markup characters, no control, format or surrogate characters, and single plain blanks between the words only.
    /// </summary>
    internal static bool IsClean(ReadOnlySpan<char> text)
    {
        if (text.Length > RegionAreaDescription.MaximumNameLength || char.IsWhiteSpace(text[0]) || char.IsWhiteSpace(text[^1]))
        {
            return false;
        }

        var previous = 'x';
        foreach (var c in text)
        {
            if (c is '&' or '<' or '>' || char.IsSurrogate(c) || char.IsControl(c)
                || (char.IsWhiteSpace(c) && (c != ' ' || previous == ' '))
                || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
            {
                return false;
            }

            previous = c;
        }

        return true;
    }

    public void Dispose()
    {
        entries.Dispose();
        Points.Dispose();
        Rings.Dispose();
    }

    private readonly record struct Entry(LootAreaFlags Area, OsmElementKind Kind, OsmId Id, OsmRange Name, GeoCoordinate? Point,
        int FirstRing, int OuterCount, int HoleCount);
}
