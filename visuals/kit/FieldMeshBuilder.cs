using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.UI;

/// <summary>
/// Accumulates the vertices and triangles of one mesh from a few emitters (bevelled box, capped cylinder or
/// ring, tube along a polyline, flat quad). Every emitter winds its triangles outward: the front of (a, b, c)
/// is the side (b − a) × (c − a) points to. Coordinates are in the local space of the batch's root.
/// </summary>
public sealed class FieldMeshBuilder
{
    private const float Epsilon = 0.00001f;

    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> triangles = [];

    public int VertexCount => vertices.Count;

    /// <summary>
    /// Boxes whose bevel radius is at most this many metres are emitted sharp: a coarser level of detail of
    /// the same recipe, for views in which such a bevel is narrower than a pixel. 0 keeps every bevel.
    /// </summary>
    public float SharpBevelLimit { get; set; }

    /// <summary>
    /// Parts at most this many metres wide are left out: a box whose middle extent, a cylinder or tube whose
    /// diameter is that narrow. A coarser level of detail still, for views in which they are narrower than a pixel.
    /// 0 keeps every part.
    /// </summary>
    public float LeaveOutNarrowerThan { get; set; }

    /// <summary>
    /// Cylinders and tubes get only as many of their sides as keep every facet within this many metres of the true
    /// circle (at least three): a coarser level of detail, for views in which that is under a pixel. 0 keeps every side.
    /// </summary>
    public float FacetTolerance { get; set; }

    private readonly FieldMeshBuilder? coarse;

    /// <summary>
    /// Keep a second copy of everything emitted with every box sharp, for <see cref="BuildCoarse"/>: the version of
    /// the recipe drawn where its bevels are narrower than a pixel.
    /// </summary>
    public bool KeepsCoarse
    {
        get => coarse is not null;
        init => coarse = value ? new FieldMeshBuilder { SharpBevelLimit = float.PositiveInfinity } : null;
    }

    /// <summary>The widest bevel radius emitted rounded so far (metres); 0 when every box is sharp.</summary>
    public float WidestBevel { get; private set; }

    /// <summary>Indices emitted so far, three per triangle.</summary>
    public int TriangleIndexCount => triangles.Count;

    /// <summary>
    /// A box of full <paramref name="size"/> around <paramref name="center"/>. A positive bevel rounds its edges
    /// with radius min(bevel, 0.7 × smallest half extent) on a 4 × 4 grid per face (96 vertices); zero or a
    /// negative bevel gives a sharp box (24 vertices). Texture coordinates are in metres × uvScale; with
    /// lengthwiseUv the second coordinate runs along each face's longer side.
    /// </summary>
    public void Box(Vector3 center, Vector3 size, Color color, float bevel = 0.015f, Quaternion? rotation = null, float uvScale = 1f, bool lengthwiseUv = false)
    {
        coarse?.Box(center, size, color, bevel, rotation, uvScale, lengthwiseUv);
        if (LeaveOutNarrowerThan > 0f && MiddleExtent(size) <= LeaveOutNarrowerThan)
        {
            return;
        }

        Quaternion turn = rotation ?? Quaternion.Identity;
        Vector3 h = size * 0.5f;
        float r = bevel < 0f ? 0f : MathF.Min(bevel, 0.7f * MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r <= SharpBevelLimit)
        {
            r = 0f;
        }

        WidestBevel = MathF.Max(WidestBevel, r);

        Vector3 inner = h - new Vector3(r);
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3;
            int v = (axis + 2) % 3;
            float hu = h[u];
            float hv = h[v];
            bool swap = lengthwiseUv && size[u] > size[v];
            for (int s = -1; s <= 1; s += 2)
            {
                int b = vertices.Count;
                if (r <= 0f)
                {
                    for (int j = 0; j < 4; j++)
                    {
                        float cu = j is 1 or 2 ? hu : -hu;
                        float cv = j >= 2 ? hv : -hv;
                        Vector3 p = default;
                        p[axis] = s * h[axis];
                        p[u] = cu;
                        p[v] = cv;
                        Vector3 n = default;
                        n[axis] = s;
                        Vertex(center + Vector3.Transform(p, turn), Vector3.Transform(n, turn), FaceUv(cu, cv, uvScale, swap), color);
                    }

                    if (s > 0)
                    {
                        Quad(b, b + 1, b + 2, b + 3);
                    }
                    else
                    {
                        Quad(b + 3, b + 2, b + 1, b);
                    }

                    continue;
                }

                for (int k = 0; k < 4; k++)
                {
                    float cv = Coordinate(k, hv, r);
                    for (int n = 0; n < 4; n++)
                    {
                        float cu = Coordinate(n, hu, r);
                        Vector3 p = default;
                        p[axis] = s * h[axis];
                        p[u] = cu;
                        p[v] = cv;
                        Vector3 q = Vector3.Clamp(p, -inner, inner);
                        Vector3 d = p - q;
                        float length = d.Length();
                        Vector3 normal = length > Epsilon ? d / length : Vector3.Zero;
                        Vector3 local = q + (r * normal);
                        Vertex(center + Vector3.Transform(local, turn), Vector3.Transform(normal, turn), FaceUv(cu, cv, uvScale, swap), color);
                    }
                }

                for (int m = 0; m < 3; m++)
                {
                    for (int n = 0; n < 3; n++)
                    {
                        int a = b + (4 * m) + n;
                        if (s > 0)
                        {
                            Quad(a, a + 1, a + 5, a + 4);
                        }
                        else
                        {
                            Quad(a + 4, a + 5, a + 1, a);
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// A cylinder of full <paramref name="height"/> along its local Y axis, capped at both ends; with an inner
    /// radius above 0 a ring with an inward wall and annular caps. Fewer than one segment emits nothing.
    /// </summary>
    public void Cylinder(Vector3 center, float radius, float height, Color color, Quaternion? rotation = null, int segments = 16, float innerRadius = 0f)
    {
        coarse?.Cylinder(center, radius, height, color, rotation, segments, innerRadius);
        if (segments <= 0 || 2f * radius <= LeaveOutNarrowerThan)
        {
            return;
        }

        segments = Sides(radius, segments);
        Quaternion turn = rotation ?? Quaternion.Identity;
        float hh = height * 0.5f;
        float step = MathF.PI * 2f / segments;
        Wall(radius, outward: true);
        if (innerRadius > 0f)
        {
            Wall(innerRadius, outward: false);
        }

        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? -hh : hh;
            Vector3 normal = Vector3.Transform(new Vector3(0f, cap == 0 ? -1f : 1f, 0f), turn);
            for (int j = 0; j < segments; j++)
            {
                int e = vertices.Count;
                float a0 = j * step;
                float a1 = (j + 1) * step;
                CapVertex(innerRadius, a0, y, normal);
                CapVertex(radius, a0, y, normal);
                CapVertex(radius, a1, y, normal);
                CapVertex(innerRadius, a1, y, normal);
                if (innerRadius != 0f)
                {
                    if (cap == 0)
                    {
                        Quad(e, e + 1, e + 2, e + 3);
                    }
                    else
                    {
                        Quad(e + 3, e + 2, e + 1, e);
                    }
                }
                else if (cap == 0)
                {
                    Triangle(e, e + 1, e + 2);
                }
                else
                {
                    Triangle(e, e + 2, e + 1);
                }
            }
        }

        void Wall(float wallRadius, bool outward)
        {
            int b = vertices.Count;
            for (int j = 0; j <= segments; j++)
            {
                float angle = j * step;
                float cos = MathF.Cos(angle);
                float sin = MathF.Sin(angle);
                Vector3 n = Vector3.Transform(outward ? new Vector3(cos, 0f, sin) : new Vector3(-cos, 0f, -sin), turn);
                float t = (float)j / segments;
                Vertex(center + Vector3.Transform(new Vector3(wallRadius * cos, -hh, wallRadius * sin), turn), n, new Vector2(t, 0f), color);
                Vertex(center + Vector3.Transform(new Vector3(wallRadius * cos, hh, wallRadius * sin), turn), n, new Vector2(t, 1f), color);
            }

            for (int j = 0; j < segments; j++)
            {
                int c = b + (2 * j);
                if (outward)
                {
                    Quad(c, c + 1, c + 3, c + 2);
                }
                else
                {
                    Quad(c + 2, c + 3, c + 1, c);
                }
            }
        }

        void CapVertex(float capRadius, float angle, float y, Vector3 normal)
        {
            var local = new Vector3(capRadius * MathF.Cos(angle), y, capRadius * MathF.Sin(angle));
            Vertex(center + Vector3.Transform(local, turn), normal, new Vector2(local.X, local.Z), color);
        }
    }

    /// <summary>
    /// An open tube of rings around a polyline, each ring turned from +Y onto the local tangent (a point whose
    /// tangent vanishes keeps the upright ring). Fewer than one side emits nothing.
    /// </summary>
    public void Tube(IReadOnlyList<Vector3> points, float radius, Color color, int sides = 8)
    {
        ArgumentNullException.ThrowIfNull(points);
        coarse?.Tube(points, radius, color, sides);
        int n = points.Count;
        if (sides <= 0 || n == 0 || 2f * radius <= LeaveOutNarrowerThan)
        {
            return;
        }

        sides = Sides(radius, sides);
        int first = vertices.Count;
        for (int t = 0; t < n; t++)
        {
            Vector3 tangent = points[Math.Min(t + 1, n - 1)] - points[Math.Max(t - 1, 0)];
            float length = tangent.Length();
            tangent = length > Epsilon ? tangent / length : Vector3.Zero;
            Quaternion ring = QuaternionMath.FromToRotation(Vector3.UnitY, tangent);
            for (int i = 0; i <= sides; i++)
            {
                float phi = i * MathF.PI * 2f / sides;
                Vector3 o = Vector3.Transform(new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi)), ring);
                Vertex(points[t] + (o * radius), o, new Vector2((float)i / sides, t * 0.2f), color);
            }
        }

        for (int t = 0; t + 1 < n; t++)
        {
            int b = first + (t * (sides + 1));
            for (int j = 0; j < sides; j++)
            {
                Quad(b + j, b + sides + 1 + j, b + sides + 2 + j, b + j + 1);
            }
        }
    }

    /// <summary>
    /// The fewest sides, from three up to <paramref name="sides"/>, whose facets stay within <see cref="FacetTolerance"/>
    /// of a circle of <paramref name="radius"/>: a side of angle 2θ lies r(1 − cos θ) inside it at its middle.
    /// </summary>
    internal int Sides(float radius, int sides)
    {
        if (FacetTolerance <= 0f || sides <= 3)
        {
            return sides;
        }

        float r = MathF.Abs(radius);
        if (FacetTolerance >= r)
        {
            return 3;
        }

        int fewest = (int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - (FacetTolerance / r)));
        return Math.Clamp(fewest, 3, sides);
    }

    /// <summary>A flat quad through four corners with the texture rectangle (x, y, width, height) across it.</summary>
    public void Surface(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector4 uv)
    {
        coarse?.Surface(a, b, c, d, color, uv);
        Vector3 normal = Vector3.Cross(b - a, c - a);
        float length = normal.Length();
        normal = length > Epsilon ? normal / length : Vector3.Zero;
        int first = vertices.Count;
        Vertex(a, normal, new Vector2(uv.X, uv.Y), color);
        Vertex(b, normal, new Vector2(uv.X + uv.Z, uv.Y), color);
        Vertex(c, normal, new Vector2(uv.X + uv.Z, uv.Y + uv.W), color);
        Vertex(d, normal, new Vector2(uv.X, uv.Y + uv.W), color);
        Quad(first, first + 1, first + 2, first + 3);
    }

    /// <summary>A new mesh of what was emitted so far; the builder keeps its data.</summary>
    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. vertices],
            Normals = [.. normals],
            Uv = [.. uvs],
            Colors = [.. colors],
            Triangles = [.. triangles],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The sharp copy kept with <see cref="KeepsCoarse"/> as a mesh, or null when there is none or it would be the
    /// same as <see cref="Build"/>'s (no bevel was emitted rounded).
    /// </summary>
    public Mesh? BuildCoarse(string name) => coarse is not null && WidestBevel > 0f ? coarse.Build(name) : null;

    /// <summary>The grid coordinate of a bevelled face: the two edges and the two bevel lines.</summary>
    internal static float Coordinate(int index, float half, float radius) => index switch
    {
        0 => -half,
        1 => radius - half,
        2 => half - radius,
        _ => half,
    };

    private static Vector2 FaceUv(float u, float v, float scale, bool swap) =>
        swap ? new Vector2(v * scale, u * scale) : new Vector2(u * scale, v * scale);

    private void Vertex(Vector3 point, Vector3 normal, Vector2 uv, Color color)
    {
        vertices.Add(point);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color);
    }

    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    private void Triangle(int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    // The second largest of a box's three extents: the width it shows from any side but its ends.
    private static float MiddleExtent(Vector3 size)
    {
        Vector3 a = Vector3.Abs(size);
        return MathF.Max(MathF.Min(a.X, a.Y), MathF.Min(MathF.Max(a.X, a.Y), a.Z));
    }
}
