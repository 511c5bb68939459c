using System.Numerics;

namespace DidovavoZE.Engine.Render;

/// <summary>
/// A ribbon through a list of points that turns to face the camera, with a width and a colour that
/// run from start to end along the line. Drawn double-sided.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = [];

    /// <summary>Points are world positions (true) or in the object's space (false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Kept for callers; ends and joints are drawn square.</summary>
    public int NumCapVertices { get; set; }

    public int NumCornerVertices { get; set; }

    public int PositionCount
    {
        get => points.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value != points.Length)
            {
                Array.Resize(ref points, value);
            }
        }
    }

    /// <summary>Vertices of the ribbon: two per point, none for fewer than two points.</summary>
    public int RibbonVertexCount => points.Length >= 2 ? points.Length * 2 : 0;

    public override Bounds Bounds
    {
        get
        {
            if (points.Length == 0)
            {
                return new Bounds(Transform.Position, default);
            }

            Vector3 first = WorldPoint(0);
            var b = new Bounds(first, default);
            for (int i = 1; i < points.Length; i++)
            {
                b = b.Encapsulate(WorldPoint(i));
            }

            float pad = MathF.Max(StartWidth, EndWidth) * WidthMultiplier * 0.5f;
            return new Bounds(b.Center, b.Extents + new Vector3(pad));
        }
    }

    public void SetPosition(int index, Vector3 position) => points[index] = position;

    public Vector3 GetPosition(int index) => points[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    /// <summary>
    /// Writes the ribbon as seen from <paramref name="cameraPosition"/> into world-space vertex data
    /// (two vertices per point, first the left then the right edge) and returns the vertex count.
    /// Triangles follow <see cref="WriteRibbonTriangles"/>.
    /// </summary>
    public int WriteRibbon(Vector3 cameraPosition, Span<Vector3> positions, Span<Color> colors, Span<Vector2> uvs)
    {
        int n = points.Length;
        if (n < 2)
        {
            return 0;
        }

        float total = 0f;
        for (int i = 1; i < n; i++)
        {
            total += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));
        }

        float along = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = WorldPoint(i);
            if (i > 0)
            {
                along += Vector3.Distance(WorldPoint(i - 1), p);
            }

            Vector3 tangent = WorldPoint(Math.Min(i + 1, n - 1)) - WorldPoint(Math.Max(i - 1, 0));
            Vector3 side = Vector3.Cross(tangent, p - cameraPosition);
            float sideLength = side.Length();
            side = sideLength > 1e-9f ? side / sideLength : Vector3.UnitY;
            float t = total > 0f ? along / total : (float)i / (n - 1);
            float half = (StartWidth + ((EndWidth - StartWidth) * t)) * WidthMultiplier * 0.5f;
            Color c = Color.Lerp(StartColor, EndColor, t);
            positions[2 * i] = p - (side * half);
            positions[(2 * i) + 1] = p + (side * half);
            colors[2 * i] = c;
            colors[(2 * i) + 1] = c;
            uvs[2 * i] = new Vector2(t, 0f);
            uvs[(2 * i) + 1] = new Vector2(t, 1f);
        }

        return 2 * n;
    }

    /// <summary>The triangle indices of a ribbon of <paramref name="pointCount"/> points: two per segment.</summary>
    public static int WriteRibbonTriangles(int pointCount, Span<int> triangles)
    {
        int k = 0;
        for (int i = 0; i + 1 < pointCount; i++)
        {
            int a = 2 * i;
            triangles[k++] = a;
            triangles[k++] = a + 2;
            triangles[k++] = a + 1;
            triangles[k++] = a + 1;
            triangles[k++] = a + 2;
            triangles[k++] = a + 3;
        }

        return k;
    }

    private Vector3 WorldPoint(int i) => UseWorldSpace ? points[i] : Transform.TransformPoint(points[i]);
}
