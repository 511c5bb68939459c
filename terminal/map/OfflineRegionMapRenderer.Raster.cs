using System.Numerics;
using DidovavoZE.Location;

namespace DidovavoZE.UI;

// Projection, the even-odd scanline fill and the clipped line: the pixel work of a render.
public static partial class OfflineRegionMapRenderer
{
    private const float CoordinateLimit = 1_000_000;
    private const float ParallelLimit = 0.00001f;

    /// <summary>
    /// Projects <paramref name="points"/> into picture positions in <paramref name="into"/> and returns how many. Nothing,
    /// with the budget untouched, for a null list, more than 2048 points or more than the budget holds; nothing, with
    /// the budget spent, when any position is not finite. Positions are clamped to ±1,000,000 pixels.
    /// </summary>
    internal static int Project(IReadOnlyList<GeoCoordinate>? points, in Projection projection, ref int budget, Span<Vector2> into)
    {
        if (points is null || points.Count > MaxShapePoints || points.Count > budget)
        {
            return 0;
        }

        var count = points.Count;
        budget -= count;
        var half = new Vector2(projection.Size / 2f);
        for (var i = 0; i < count; i++)
        {
            var p = (Offset(projection.Center, projection.CosLatitude, points[i]) * projection.Scale) + half;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                return 0;
            }

            into[i] = Vector2.Clamp(p, new Vector2(-CoordinateLimit), new Vector2(CoordinateLimit));
        }

        return count;
    }

    /// <summary>
    /// Sets (or clears) by the even-odd rule every mask entry whose pixel centre lies inside the ring: row r is scanned
    /// at y = r + 0.5, and a span between crossings x0 and x1 covers the columns from ceil(x0 - 0.5) to floor(x1 - 0.5).
    /// Returns the box of the entries written.
    /// </summary>
    internal static PixelBox FillRing(Span<byte> mask, ReadOnlySpan<Vector2> points, int size, bool value)
    {
        if (points.Length < 3)
        {
            return PixelBox.Empty;
        }

        float minY = points[0].Y, maxY = minY;
        foreach (var p in points)
        {
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }

        var rowLow = Math.Max(0, (int)MathF.Floor(MathF.Min(size, minY)));
        var rowHigh = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(0, maxY)));
        if (rowLow > rowHigh)
        {
            return PixelBox.Empty;
        }

        // Each edge keeps the rows whose scan line it crosses, so a row visits only the edges active on it, not every
        // edge of the ring. The bounds are exact: a float widened to double less 0.5 is exact.
        var scratch = Scratch.ForThisThread;
        var edges = scratch.Edges;
        var edgeCount = 0;
        for (var i = 0; i < points.Length; i++)
        {
            var previous = points[i == 0 ? points.Length - 1 : i - 1];
            var current = points[i];
            if (previous.Y == current.Y)
            {
                continue;
            }

            var first = Math.Max(rowLow, (int)Math.Ceiling((double)Math.Min(previous.Y, current.Y) - 0.5));
            var last = Math.Min(rowHigh, (int)Math.Ceiling((double)Math.Max(previous.Y, current.Y) - 0.5) - 1);
            if (first <= last)
            {
                edges[edgeCount++] = new Edge(first, last, previous, current);
            }
        }

        var sorted = edges.AsSpan(0, edgeCount);
        sorted.Sort(static (a, b) => a.First.CompareTo(b.First));
        var active = scratch.Active;
        var crossings = scratch.Crossings;
        var activeCount = 0;
        var next = 0;
        var fill = value ? (byte)1 : (byte)0;
        var box = PixelBox.Empty;
        for (var row = edgeCount == 0 ? rowHigh + 1 : sorted[0].First; row <= rowHigh; row++)
        {
            while (next < edgeCount && sorted[next].First == row)
            {
                active[activeCount++] = next++;
            }

            if (activeCount == 0)
            {
                if (next == edgeCount)
                {
                    break;
                }

                continue;
            }

            var y = row + 0.5;
            var kept = 0;
            var crossingCount = 0;
            for (var a = 0; a < activeCount; a++)
            {
                ref readonly var edge = ref sorted[active[a]];
                if (edge.Last < row)
                {
                    continue;
                }

                active[kept++] = active[a];
                crossings[crossingCount++] = edge.CrossingAt(y);
            }

            activeCount = kept;
            var xs = crossings.AsSpan(0, crossingCount);
            xs.Sort();
            for (var k = 0; k + 1 < xs.Length; k += 2)
            {
                var from = Math.Max(0, (int)Math.Ceiling(xs[k] - 0.5));
                var to = Math.Min(size - 1, (int)Math.Floor(xs[k + 1] - 0.5));
                if (from <= to)
                {
                    mask.Slice(row * size + from, to - from + 1).Fill(fill);
                    box = box.Union(new PixelBox(from, row, to, row));
                }
            }
        }

        return box;
    }

    /// <summary>Paints every set mask entry inside the box and clears it again, run by run.</summary>
    internal static void PaintMask(Span<uint> pixels, Span<byte> mask, int size, PixelBox box, uint colour)
    {
        if (box.IsEmpty)
        {
            return;
        }

        var width = box.MaxX - box.MinX + 1;
        for (var row = box.MinY; row <= box.MaxY; row++)
        {
            var start = row * size + box.MinX;
            var line = mask.Slice(start, width);
            var offset = 0;
            while (true)
            {
                var run = line[offset..].IndexOf((byte)1);
                if (run < 0)
                {
                    break;
                }

                offset += run;
                var length = line[offset..].IndexOfAnyExcept((byte)1);
                if (length < 0)
                {
                    length = width - offset;
                }

                pixels.Slice(start + offset, length).Fill(colour);
                line.Slice(offset, length).Clear();
                offset += length;
            }
        }
    }

    /// <summary>
    /// The segment clipped to the picture (0 to size - 1 on both axes), stepped at most a pixel at a time; each step
    /// rounds to a pixel (halves to even) and colours it, with its 8 neighbours when <paramref name="wide"/>.
    /// </summary>
    internal static void DrawLine(Span<uint> pixels, int size, Vector2 from, Vector2 to, uint colour, bool wide)
    {
        var d = to - from;
        float low = 0, high = 1, edge = size - 1;
        if (!Clip(-d.X, from.X, ref low, ref high) || !Clip(d.X, edge - from.X, ref low, ref high)
            || !Clip(-d.Y, from.Y, ref low, ref high) || !Clip(d.Y, edge - from.Y, ref low, ref high))
        {
            return;
        }

        var p0 = from + (d * low);
        var p1 = from + (d * high);
        var span = p1 - p0;
        var n = Math.Max(1, (int)MathF.Ceiling(MathF.Max(MathF.Abs(span.X), MathF.Abs(span.Y))));
        var w = wide ? 1 : 0;
        int lastX = int.MinValue, lastY = int.MinValue;
        for (var i = 0; i <= n; i++)
        {
            var t = Math.Clamp(i / (float)n, 0f, 1f);
            var p = p0 + (span * t);
            var x = (int)MathF.Round(p.X, MidpointRounding.ToEven);
            var y = (int)MathF.Round(p.Y, MidpointRounding.ToEven);

            // Steps shorter than a pixel often land on the pixel before.
            if (x == lastX && y == lastY)
            {
                continue;
            }

            (lastX, lastY) = (x, y);
            if (x - w >= 0 && x + w < size && y - w >= 0 && y + w < size)
            {
                var at = y * size + x;
                pixels[at] = colour;
                if (wide)
                {
                    var square = pixels.Slice(at - size - 1, 2 * size + 3);
                    square[0] = square[1] = square[2] = colour;
                    square[size] = square[size + 2] = colour;
                    square[2 * size] = square[2 * size + 1] = square[2 * size + 2] = colour;
                }

                continue;
            }

            // At the picture's edge the square is cut to it.
            var x0 = Math.Max(0, x - w);
            var x1 = Math.Min(size - 1, x + w);
            for (var yy = Math.Max(0, y - w); yy <= Math.Min(size - 1, y + w); yy++)
            {
                for (var xx = x0; xx <= x1; xx++)
                {
                    pixels[yy * size + xx] = colour;
                }
            }
        }
    }

    /// <summary>
    /// One bound of parametric clipping: the segment's parameter interval [low, high] narrowed by the bound p·t ≤ q.
    /// A direction nearly parallel to the bound (|p| below 0.00001) keeps the segment only when its start is inside
    /// (q ≥ 0). False when the interval becomes empty.
    /// </summary>
    public static bool Clip(float p, float q, ref float low, ref float high)
    {
        if (MathF.Abs(p) < ParallelLimit)
        {
            return q >= 0;
        }

        var r = q / p;
        if (p < 0)
        {
            if (r > high)
            {
                return false;
            }

            low = MathF.Max(low, r);
        }
        else
        {
            if (r < low)
            {
                return false;
            }

            high = MathF.Min(high, r);
        }

        return true;
    }

    /// <summary>What a render projects with: centre, metres to pixels and the picture size.</summary>
    internal readonly struct Projection(GeoCoordinate center, float radiusMeters, int size)
    {
        public GeoCoordinate Center { get; } = center;

        public float RadiusMeters { get; } = radiusMeters;

        public int Size { get; } = size;

        public float Scale { get; } = size / (2 * radiusMeters);

        public double CosLatitude { get; } = Math.Cos(center.Latitude * DegreesToRadians);
    }

    /// <summary>One ring edge that crosses scan lines First to Last, from the previous point to the current one.</summary>
    internal readonly struct Edge(int first, int last, Vector2 previous, Vector2 current)
    {
        public int First { get; } = first;

        public int Last { get; } = last;

        private readonly Vector2 previous = previous;
        private readonly Vector2 current = current;

        public double CrossingAt(double y) =>
            previous.X + ((y - previous.Y) * ((double)current.X - previous.X) / ((double)current.Y - previous.Y));
    }

    /// <summary>An inclusive box of pixels; empty when MinX exceeds MaxX.</summary>
    internal readonly record struct PixelBox(int MinX, int MinY, int MaxX, int MaxY)
    {
        public static readonly PixelBox Empty = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);

        public bool IsEmpty => MinX > MaxX || MinY > MaxY;

        public PixelBox Union(PixelBox other) =>
            new(Math.Min(MinX, other.MinX), Math.Min(MinY, other.MinY), Math.Max(MaxX, other.MaxX), Math.Max(MaxY, other.MaxY));
    }
}
