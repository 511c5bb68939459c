using System.Numerics;

namespace DidovavoZE.UI;

// The one-bit mask the pictograms are drawn into.
public static partial class UiIconFactory
{
    /// <summary>
    /// A square one-bit mask (bytes of 0 or 255, bottom row first) with a few filled and clearing primitives in
    /// normalised coordinates: (0, 0) is the centre of the bottom-left pixel and (1, 1) that of the top-right one,
    /// y up. Later operations overwrite earlier ones; each visits only its bounding box.
    /// </summary>
    public sealed class RasterCanvas
    {
        public RasterCanvas(int size)
        {
            if (size < 2 || size > 4096)
            {
                throw new ArgumentOutOfRangeException(nameof(size), size, "A raster canvas is 2 to 4096 pixels a side.");
            }

            Size = size;
            Alpha = new byte[size * size];
        }

        public int Size { get; }

        /// <summary>Size × size bytes, row by row from the bottom, each 0 or 255.</summary>
        public byte[] Alpha { get; }

        private int Last => Size - 1;

        public void FillRectangle(float xMin, float yMin, float xMax, float yMax) => MutateRectangle(xMin, yMin, xMax, yMax, true);

        public void ClearRectangle(float xMin, float yMin, float xMax, float yMax) => MutateRectangle(xMin, yMin, xMax, yMax, false);

        /// <summary>Always filled: two narrowed rectangles and four corner circles.</summary>
        public void FillRoundedRectangle(float xMin, float yMin, float xMax, float yMax, float radius)
        {
            MutateRectangle(xMin + radius, yMin, xMax - radius, yMax, true);
            MutateRectangle(xMin, yMin + radius, xMax, yMax - radius, true);
            MutateCircle(xMin + radius, yMin + radius, radius, true);
            MutateCircle(xMax - radius, yMin + radius, radius, true);
            MutateCircle(xMin + radius, yMax - radius, radius, true);
            MutateCircle(xMax - radius, yMax - radius, radius, true);
        }

        public void FillCircle(float centerX, float centerY, float radius) => MutateCircle(centerX, centerY, radius, true);

        public void ClearCircle(float centerX, float centerY, float radius) => MutateCircle(centerX, centerY, radius, false);

        public void StrokeLine(float startX, float startY, float endX, float endY, float thickness) =>
            MutateLine(startX, startY, endX, endY, thickness, true);

        public void ClearLine(float startX, float startY, float endX, float endY, float thickness) =>
            MutateLine(startX, startY, endX, endY, thickness, false);

        /// <summary>32 filled capsules along the arc; degrees count counterclockwise from +x.</summary>
        public void StrokeArc(float centerX, float centerY, float radius, float startDegrees, float endDegrees, float thickness)
        {
            const int segments = 32;
            const float toRadians = MathF.PI / 180f;
            float previousX = centerX + (radius * MathF.Cos(startDegrees * toRadians));
            float previousY = centerY + (radius * MathF.Sin(startDegrees * toRadians));
            for (int k = 1; k <= segments; k++)
            {
                float a = (startDegrees + ((endDegrees - startDegrees) * k / segments)) * toRadians;
                float x = centerX + (radius * MathF.Cos(a));
                float y = centerY + (radius * MathF.Sin(a));
                MutateLine(previousX, previousY, x, y, thickness, true);
                previousX = x;
                previousY = y;
            }
        }

        public void FillPolygon(ReadOnlySpan<Vector2> points) => MutatePolygon(points, true);

        public void ClearPolygon(ReadOnlySpan<Vector2> points) => MutatePolygon(points, false);

        public void MutateRectangle(float xMin, float yMin, float xMax, float yMax, bool fill)
        {
            int x0 = ToPixel(xMin), x1 = ToPixel(xMax), y0 = ToPixel(yMin), y1 = ToPixel(yMax);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    SetPixel(x, y, fill);
                }
            }
        }

        public void MutateCircle(float centerX, float centerY, float radius, bool fill)
        {
            float cx = Last * centerX, cy = Last * centerY, r = Last * radius;
            int y0 = ClampPixel(MathF.Floor(cy - r)), y1 = ClampPixel(MathF.Ceiling(cy + r));
            int x0 = ClampPixel(MathF.Floor(cx - r)), x1 = ClampPixel(MathF.Ceiling(cx + r));
            float r2 = r * r;
            for (int y = y0; y <= y1; y++)
            {
                float dy = y - cy;
                for (int x = x0; x <= x1; x++)
                {
                    float dx = x - cx;
                    if ((dx * dx) + (dy * dy) <= r2)
                    {
                        SetPixel(x, y, fill);
                    }
                }
            }
        }

        /// <summary>A capsule: every pixel within half the thickness of the segment.</summary>
        public void MutateLine(float startX, float startY, float endX, float endY, float thickness, bool fill)
        {
            var a = ToPoint(startX, startY);
            var b = ToPoint(endX, endY);
            float h = Last * thickness * 0.5f;
            int x0 = ClampPixel(MathF.Floor(MathF.Min(a.X, b.X) - h)), x1 = ClampPixel(MathF.Ceiling(MathF.Max(a.X, b.X) + h));
            int y0 = ClampPixel(MathF.Floor(MathF.Min(a.Y, b.Y) - h)), y1 = ClampPixel(MathF.Ceiling(MathF.Max(a.Y, b.Y) + h));
            Vector2 ab = b - a;
            float length2 = ab.LengthSquared();
            float h2 = h * h;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x, y);
                    float t = length2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / length2, 0f, 1f) : 0f;
                    if (Vector2.DistanceSquared(p, a + (ab * t)) <= h2)
                    {
                        SetPixel(x, y, fill);
                    }
                }
            }
        }

        /// <summary>Every pixel whose centre lies inside by the even-odd rule; fewer than three points draw nothing.</summary>
        public void MutatePolygon(ReadOnlySpan<Vector2> points, bool fill)
        {
            if (points.Length < 3)
            {
                return;
            }

            float minX = points[0].X, maxX = minX, minY = points[0].Y, maxY = minY;
            for (int i = 1; i < points.Length; i++)
            {
                minX = MathF.Min(minX, points[i].X);
                maxX = MathF.Max(maxX, points[i].X);
                minY = MathF.Min(minY, points[i].Y);
                maxY = MathF.Max(maxY, points[i].Y);
            }

            int x0 = ToPixel(minX), x1 = ToPixel(maxX), y0 = ToPixel(minY), y1 = ToPixel(maxY);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (Contains(points, new Vector2(x / (float)Last, y / (float)Last)))
                    {
                        SetPixel(x, y, fill);
                    }
                }
            }
        }

        /// <summary>Even-odd rule: a ray toward +x crosses an odd number of edges, counting an edge when exactly one
        /// end lies strictly above the point and the crossing lies strictly to its right.</summary>
        public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 point)
        {
            bool inside = false;
            for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            {
                Vector2 a = polygon[i], b = polygon[j];
                if ((a.Y > point.Y) != (b.Y > point.Y))
                {
                    float crossing = a.X + ((point.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y));
                    if (crossing > point.X)
                    {
                        inside = !inside;
                    }
                }
            }

            return inside;
        }

        /// <summary>A normalised point in pixel coordinates (unrounded).</summary>
        public Vector2 ToPoint(float normalizedX, float normalizedY) => new(Last * normalizedX, Last * normalizedY);

        /// <summary>A normalised coordinate to the nearest pixel (halves to even), inside the canvas.</summary>
        public int ToPixel(float normalized) => ClampPixel(MathF.Round(Last * normalized, MidpointRounding.ToEven));

        public void SetPixel(int x, int y, bool fill)
        {
            if ((uint)x < (uint)Size && (uint)y < (uint)Size)
            {
                Alpha[(y * Size) + x] = fill ? (byte)255 : (byte)0;
            }
        }

        /// <summary>Averages 2 by 2 blocks into white RGBA pixels whose alpha is the coverage (0, 63, 127, 191 or 255).</summary>
        public byte[] Downsample(int targetSize)
        {
            if (targetSize < 1 || targetSize * Supersampling != Size)
            {
                throw new ArgumentOutOfRangeException(nameof(targetSize), targetSize, "The target is half the canvas's side.");
            }

            byte[] rgba = new byte[targetSize * targetSize * 4];
            for (int y = 0; y < targetSize; y++)
            {
                int below = 2 * y * Size, above = below + Size;
                for (int x = 0; x < targetSize; x++)
                {
                    int sum = Alpha[below + (2 * x)] + Alpha[below + (2 * x) + 1] + Alpha[above + (2 * x)] + Alpha[above + (2 * x) + 1];
                    int p = ((y * targetSize) + x) * 4;
                    rgba[p] = rgba[p + 1] = rgba[p + 2] = 255;
                    rgba[p + 3] = (byte)(sum / 4);
                }
            }

            return rgba;
        }

        private int ClampPixel(float value) =>
            float.IsNaN(value) ? 0 : (int)Math.Clamp(value, 0f, Last);
    }
}
