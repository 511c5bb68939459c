/*
 * Checks generated meshes for orientation and FieldMeshBuilder for the exact geometry it emits.
 * The first theory walks the rows of MeshGeneratorCases by name and picks its checks by whether
 * the row has an axis. The remaining tests feed small shapes to a builder, directly or through
 * MeshGeneratorCases.Emit, and pin down vertex counts, part filtering, side reduction, bevels,
 * texture coordinates, rotation and colours. Several rely on the order in which the builder emits
 * faces and parts, so changing that order breaks them even if the shape stays the same.
 */
using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

public sealed class MeshGeneratorTests
{
    /// <summary>
    /// Only names are passed as theory data: a string shows up readably in the test list, while the
    /// row's delegate is fetched again inside the test.
    /// </summary>
    public static TheoryData<string> Generators() => [.. MeshGeneratorCases.All.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(Generators))]
    public void Closed_meshes_face_outward_and_open_ones_face_away_from_their_axis(string name)
    {
        MeshGeneratorCase generator = MeshGeneratorCases.Get(name);
        Mesh mesh = generator.Build();

        // Validate reports a problem by returning something other than null. It runs first so that
        // the geometry checks below work on a well-formed mesh.
        Assert.Null(mesh.Validate());
        Assert.True(mesh.Triangles.Length > 0, "the generator emits triangles");
        Assert.True(MeshGeometry.AllFinite(mesh), "every position and normal is finite");
        if (generator.Axis is not { } axis)
        {
            double volume = MeshGeometry.SignedVolume(mesh);
            // Outward winding gives a positive signed volume and inside-out winding a negative
            // one, so the sign alone checks rows that have no expected volume.
            Assert.True(volume > 0, $"signed volume {volume}");
            if (generator.Volume is { } expected)
            {
                // There is more room below than above, as flat facets spanning a curve enclose
                // less than the curve. For the flat box's 0.048 the range is 0.04656 to 0.04848.
                Assert.InRange(volume, expected * 0.97, expected * 1.01);
            }

            return;
        }

        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vector3 p = mesh.Vertices[i];
            // Points from the nearest axis point to the vertex. The comparison below is strict, so
            // a vertex lying on the axis or a zero normal fails too.
            Vector3 away = p - MeshGeneratorCases.NearestOnPolyline(axis, p);
            Assert.True(Vector3.Dot(mesh.Normals[i], away) > 0f, $"vertex {i} has its normal towards the axis");
        }

        // The loop looks only at normals; this ties the triangle winding to them, so both face
        // away from the axis.
        Assert.Empty(MeshGeometry.TrianglesAgainstTheirNormals(mesh));
    }

    /// <summary>
    /// Columns are vertices, then triangles. A bevelled box has 6 faces of 4 × 4 points: 96
    /// vertices and 6 × 9 × 2 = 108 triangles. A 16-sided wall has two rings of 17, hence 34, and a
    /// ring cylinder has two walls, hence 68. A tube of four points and eight sides has 4 × 9 = 36
    /// vertices and 3 × 8 × 2 = 48 triangles.
    /// </summary>
    public static TheoryData<string, int, int> EmitterCounts() => new()
    {
        { "flat box", 24, 12 },
        { "negative bevel box", 24, 12 },
        { "bevelled box", 96, 108 },
        { "clamped bevel box", 96, 108 },
        { "solid cylinder", 34 + 128, 32 + 32 },
        { "ring cylinder", 68 + 128, 64 + 64 },
        { "zero segment cylinder", 0, 0 },
        { "negative segment cylinder", 0, 0 },
        { "one point tube", 9, 0 },
        { "four point tube", 36, 48 },
        { "zero side tube", 0, 0 },
        { "surface", 4, 2 },
    };

    [Theory]
    [MemberData(nameof(EmitterCounts))]
    public void Emitters_make_their_vertex_and_triangle_counts(string shape, int vertices, int triangles)
    {
        var builder = new FieldMeshBuilder();
        // Used as a tube path with two right-angle bends and also as the four corners of the
        // surface, where only the counts matter.
        Vector3[] line = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 2, 0)];
        switch (shape)
        {
            case "flat box": builder.Box(Vector3.Zero, Vector3.One, Color.White, 0f); break;
            case "negative bevel box": builder.Box(Vector3.Zero, Vector3.One, Color.White, -0.2f); break;
            case "bevelled box": builder.Box(Vector3.Zero, Vector3.One, Color.White, 0.1f); break;
            case "clamped bevel box": builder.Box(Vector3.Zero, new Vector3(0.02f, 1f, 1f), Color.White, 0.015f); break;
            case "solid cylinder": builder.Cylinder(Vector3.Zero, 0.5f, 1f, Color.White); break;
            case "ring cylinder": builder.Cylinder(Vector3.Zero, 0.5f, 1f, Color.White, innerRadius: 0.3f); break;
            // Without a positive segment count the builder must emit nothing and must not throw.
            case "zero segment cylinder": builder.Cylinder(Vector3.Zero, 0.5f, 1f, Color.White, segments: 0); break;
            case "negative segment cylinder": builder.Cylinder(Vector3.Zero, 0.5f, 1f, Color.White, segments: -3, innerRadius: 0.2f); break;
            // One point still makes a ring of 8 + 1 vertices, but there is no second ring to join
            // it to, so no triangles.
            case "one point tube": builder.Tube([Vector3.One], 0.1f, Color.White, 8); break;
            case "four point tube": builder.Tube(line, 0.1f, Color.White, 8); break;
            case "zero side tube": builder.Tube(line, 0.1f, Color.White, 0); break;
            case "surface": builder.Surface(line[0], line[1], line[2], line[3], Color.White, new Vector4(0, 0, 1, 1)); break;
            // Shape names must match the rows of EmitterCounts; a row without a case here fails
            // instead of passing on an empty builder.
            default: throw new ArgumentOutOfRangeException(nameof(shape));
        }

        Mesh mesh = builder.Build(shape);

        Assert.Equal((vertices, triangles), (builder.VertexCount, builder.TriangleIndexCount / 3));
        // Normals, texture coordinates and colours run parallel to the vertices, so each must have
        // exactly one entry per vertex.
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Equal(vertices, mesh.Uv.Length);
        Assert.Equal(vertices, mesh.Colors.Length);
        Assert.True(MeshGeometry.AllFinite(mesh));
    }

    /// <summary>
    /// The limit is inclusive: a part exactly as wide as the limit is dropped. Round parts are
    /// measured by diameter, so radius 0.041 goes at 0.082 and stays at 0.08.
    /// </summary>
    [Theory]
    [InlineData("bar", 0.028f, false)] // 0.21 × 0.012 × 0.028, turned: its middle extent is the limit
    [InlineData("bar", 0.027f, true)]
    [InlineData("bar", 0f, true)]
    [InlineData("plate", 0.2f, true)] // 0.24 × 0.014 × 0.64: thin, but broad from above
    [InlineData("pipe", 0.082f, false)] // radius 0.041
    [InlineData("pipe", 0.08f, true)]
    [InlineData("tube", 0.086f, false)] // radius 0.043
    public void A_builder_leaves_out_parts_no_wider_than_its_limit(string part, float limit, bool kept)
    {
        var builder = new FieldMeshBuilder { LeaveOutNarrowerThan = limit };
        switch (part)
        {
            case "bar":
                // The turn shows that the part's own sizes count, not its axis-aligned bounds.
                // Turned by 0.3 radians the bar spans about 0.089 along z, which would wrongly
                // keep it at a limit of 0.028.
                builder.Box(Vector3.Zero, new Vector3(0.21f, 0.012f, 0.028f), Color.White, 0.003f, Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f));
                break;
            case "plate":
                builder.Box(Vector3.Zero, new Vector3(0.24f, 0.014f, 0.64f), Color.White);
                break;
            case "pipe":
                builder.Cylinder(Vector3.Zero, 0.041f, 3f, Color.White, segments: 10);
                break;
            case "tube":
                builder.Tube([Vector3.Zero, Vector3.UnitY], 0.043f, Color.White, 12);
                break;
        }

        Assert.Equal(kept, builder.VertexCount > 0);
    }

    /// <summary>
    /// A flat side strays from the circle by radius × (1 − cos(π / sides)). For the lamp's foot,
    /// ten sides stray 0.0073, within 0.008, but nine stray 0.0090, so ten is the fewest.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.048f, 14, 14)] // no tolerance: every side
    [InlineData(0.016f, 0.048f, 14, 4)] // a lamp post one level out: 0.048 × (1 − cos 45°) = 0.014
    [InlineData(0.0005f, 0.048f, 14, 14)] // close by, all fourteen are needed
    [InlineData(0.008f, 0.15f, 16, 10)] // the lamp's foot
    [InlineData(0.07f, 0.043f, 12, 3)] // tolerance past the radius: the fewest sides
    [InlineData(0.016f, 0.048f, 3, 3)] // never more than asked
    public void A_round_part_keeps_the_fewest_sides_within_the_facet_tolerance(float tolerance, float radius, int asked, int sides)
    {
        var builder = new FieldMeshBuilder { FacetTolerance = tolerance };
        Assert.Equal(sides, builder.Sides(radius, asked));
        // When the asked count is the result, the tolerance may still be exceeded: fourteen sides
        // at radius 0.048 stray 0.0012, over the 0.0005 allowed. The bound is therefore checked
        // only after a real reduction.
        if (tolerance > 0f && sides < asked)
        {
            Assert.True(radius * (1f - MathF.Cos(MathF.PI / sides)) <= tolerance);
            // One side fewer must break the tolerance, or the count was not the fewest. Three is
            // exempt because a polygon can't have fewer sides.
            Assert.True(radius * (1f - MathF.Cos(MathF.PI / (sides - 1))) > tolerance || sides == 3);
        }

        // The tube and the cylinder both take that many sides: (sides + 1) vertices a ring.
        builder.Tube([Vector3.Zero, Vector3.UnitY], radius, Color.White, asked);
        // Two points give two rings, so the lamp post reduced from 14 sides to 4 has 2 × 5 = 10
        // vertices.
        Assert.Equal(2 * (sides + 1), builder.VertexCount);
    }

    [Fact]
    public void A_bevel_is_clamped_to_seven_tenths_of_the_smallest_half_extent()
    {
        // The smallest half extent is 0.01, so the bevel may be at most 0.7 × 0.01 = 0.007, less
        // than the 0.015 asked for.
        Mesh mesh = MeshGeneratorCases.Emit(b => b.Box(Vector3.Zero, new Vector3(0.02f, 1f, 1f), Color.White, 0.015f));

        // The bevel lines of the broad faces sit r = 0.007 in from the edges, not 0.015.
        float[] zs = [.. mesh.Vertices.Select(v => MathF.Round(v.Z, 4)).Distinct().Order()];
        // 0.5 − 0.007 = 0.493 is the clamped line and 0.5 − 0.015 = 0.485 the unclamped one.
        // Rounding to four places lets the values match these literals.
        Assert.Contains(0.493f, zs);
        Assert.DoesNotContain(0.485f, zs);
        // The bevel cuts into the box, so the outer size stays the full one.
        Assert.Equal(new Vector3(0.01f, 0.5f, 0.5f), mesh.Bounds.Extents);
    }

    [Fact]
    public void Faces_of_a_bevelled_box_meet_at_shared_positions_with_shared_normals()
    {
        Mesh mesh = MeshGeneratorCases.Emit(b => b.Box(Vector3.Zero, new Vector3(0.6f, 0.4f, 0.3f), Color.White, 0.05f));

        // Faces keep separate copies of their border vertices, so copies are matched by position,
        // rounded to absorb float noise.
        var groups = Enumerable.Range(0, mesh.VertexCount)
            .GroupBy(i => (MathF.Round(mesh.Vertices[i].X, 5), MathF.Round(mesh.Vertices[i].Y, 5), MathF.Round(mesh.Vertices[i].Z, 5)))
            .ToList();

        // 6 faces × 4 interior points stand alone; every edge and corner point is met by two or three faces.
        Assert.Equal(24, groups.Count(g => g.Count() == 1));
        // Each face has 8 edge points shared by two faces and 4 corners shared by three: 6 × 8 / 2
        // = 24 and 6 × 4 / 3 = 8.
        Assert.Equal(24 + 8, groups.Count(g => g.Count() > 1));
        foreach (var group in groups.Where(g => g.Count() > 1))
        {
            Vector3 first = mesh.Normals[group.First()];
            Assert.All(group, i => Assert.True(Vector3.Distance(first, mesh.Normals[i]) < 1e-5f, "shared points shade alike"));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lengthwise_texture_coordinates_run_along_a_long_box(bool lengthwise)
    {
        // A bevel of zero gives plain four-vertex faces, which the slicing below depends on.
        Mesh mesh = MeshGeneratorCases.Emit(b => b.Box(Vector3.Zero, new Vector3(2f, 0.1f, 0.1f), Color.White, 0f, lengthwiseUv: lengthwise));

        // Faces in order −x, +x, −y, +y, −z, +z, four vertices each; the four long faces are y and z.
        for (int face = 2; face < 6; face++)
        {
            Vector2[] uv = mesh.Uv[(face * 4)..((face * 4) + 4)];
            // Spans are compared instead of raw coordinates, so an offset in the texture doesn't
            // matter; a span equals the box's size along that direction.
            float spanX = uv.Max(t => t.X) - uv.Min(t => t.X);
            float spanY = uv.Max(t => t.Y) - uv.Min(t => t.Y);
            bool zFace = face >= 4;
            if (lengthwise)
            {
                // Both y and z faces must run their length of 2 along texture Y. Without the
                // option, only the z faces are checked, with the length along texture X.
                Assert.Equal((2f, 0.1f), (spanY, spanX));
            }
            else if (zFace)
            {
                Assert.Equal((2f, 0.1f), (spanX, spanY));
            }
        }
    }

    [Fact]
    public void Rotation_turns_positions_about_the_centre_and_turns_the_normals()
    {
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Mesh mesh = MeshGeneratorCases.Emit(b => b.Box(new Vector3(5f, 0f, 0f), new Vector3(2f, 0.2f, 0.4f), Color.White, 0f, turn));

        // The box sits off the origin on purpose: turning about the origin would move its centre
        // to (0, 0, −5).
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 0f), mesh.Bounds.Center) < 1e-5f);
        // The quarter turn swaps the half sizes along x and z, from (1, 0.1, 0.2) to (0.2, 0.1,
        // 1). The tolerance covers the inexact float quarter turn.
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.1f, 1f), mesh.Bounds.Extents) < 1e-5f);

        // The first face is −x; turned a quarter about Y its normal points along +z.
        Assert.True(Vector3.Distance(Vector3.UnitZ, mesh.Normals[0]) < 1e-5f);
    }

    [Fact]
    public void Every_vertex_carries_its_emitter_colour_and_a_build_keeps_the_data()
    {
        var builder = new FieldMeshBuilder();
        var red = new Color(1f, 0f, 0f, 0.83f);
        builder.Box(Vector3.Zero, Vector3.One, red, 0.1f);
        builder.Cylinder(Vector3.Zero, 0.5f, 1f, Color.White);
        Mesh first = builder.Build("first");
        builder.Tube([Vector3.Zero, Vector3.UnitY], 0.1f, Color.Black, 4);
        Mesh second = builder.Build("second");

        // Vertices follow the order of the calls: the bevelled box fills the first 96 and the
        // cylinder the rest. The alpha of 0.83 must survive as well.
        Assert.All(first.Colors[..96], c => Assert.Equal(red, c));
        // This runs after the black tube was added, so it also shows that the first mesh didn't
        // pick up later parts.
        Assert.All(first.Colors[96..], c => Assert.Equal(Color.White, c));
        // Build doesn't empty the builder: the second mesh holds the box and cylinder plus the
        // tube's two rings of 4 + 1 vertices.
        Assert.Equal(first.VertexCount + 10, second.VertexCount);
        Assert.Equal("second", second.Name);
    }
}
