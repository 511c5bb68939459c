/*
 * Supplies the winding test with meshes and the figures to judge them by. Each row of All holds a
 * delegate that runs only when its Build is called, while names and expected volumes are worked
 * out once, when the class initialises. Emit and Sharp run a callback on a fresh FieldMeshBuilder,
 * Combined flattens a scene hierarchy into one mesh, and other rows take a factory's mesh
 * directly. Prism and RoundedBox calculate the volumes to compare with. The test looks a row up by
 * name through Get and measures open meshes with NearestOnPolyline.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Templates;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

/// <summary>
/// Every mesh generator of the visuals, one row each, for the winding property test. A closed mesh names the
/// volume it should enclose (or null when only its sign is checked); an open one names the axis its
/// normals must point away from. New generators join by adding a row.
/// </summary>
internal static class MeshGeneratorCases
{
    /// <summary>
    /// Serves as both the path of the bent tube and the axis it is checked against. It must stay
    /// above All: static fields initialise in textual order, so below it the row would store a null
    /// axis and be judged as a closed mesh.
    /// </summary>
    private static readonly Vector3[] Handle = [new(-0.13f, 0.35f, 0f), new(-0.13f, 0.46f, 0f), new(0.13f, 0.46f, 0f), new(0.13f, 0.35f, 0f)];

    /// <summary>
    /// Expected volumes follow the facets, not the ideal curve: Prism(0.3, 0.5, 16) is about
    /// 0.1378, while a true cylinder holds about 0.1414. Names must be unique because Get looks
    /// rows up by them; the zombie rows use index &amp; 3, which turns 1 to 4 into 1, 2, 3 and 0.
    /// </summary>
    public static readonly IReadOnlyList<MeshGeneratorCase> All =
    [
        Closed("flat box", () => Emit(b => b.Box(new Vector3(0.3f, -0.2f, 1f), new Vector3(0.4f, 0.2f, 0.6f), Color.White, 0f)), 0.048),
        Closed("bevelled box", () => Emit(b => b.Box(Vector3.Zero, new Vector3(0.4f, 0.3f, 0.5f), Color.White, 0.05f)), RoundedBox(0.4, 0.3, 0.5, 0.05)),
        Closed("turned bevelled box", () => Emit(b => b.Box(new Vector3(1f, 2f, 3f), new Vector3(2f, 0.1f, 0.1f), Color.White, 0.02f, Turn(20f, 35f, -50f), 0.5f, lengthwiseUv: true)), RoundedBox(2, 0.1, 0.1, 0.02)),
        Closed("clamped bevel box", () => Emit(b => b.Box(Vector3.Zero, new Vector3(0.02f, 1f, 1f), Color.White, 0.015f)), RoundedBox(0.02, 1, 1, 0.007)),
        Closed("solid cylinder", () => Emit(b => b.Cylinder(new Vector3(0f, 0.5f, 0f), 0.3f, 0.5f, Color.White)), Prism(0.3, 0.5, 16)),
        Closed("ring cylinder", () => Emit(b => b.Cylinder(Vector3.Zero, 0.3f, 0.4f, Color.White, FieldPropVisualFactory.AlongZ, 20, 0.2f)), Prism(0.3, 0.4, 20) - Prism(0.2, 0.4, 20)),
        Open("straight tube", () => Emit(b => b.Tube([new(0f, 0f, 0f), new(0f, 1f, 0f), new(0f, 2f, 0f)], 0.1f, Color.White, 8)), [new(0f, -1f, 0f), new(0f, 3f, 0f)]),
        Open("bent tube", () => Emit(b => b.Tube(Handle, 0.018f, Color.White, 6)), Handle),
        Open("flat surface", () => Emit(b => b.Surface(new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f), Color.White, new Vector4(0f, 0f, 1f, 1f))), [new(0.5f, 0.5f, 1f), new(0.5f, 0.5f, 2f)]),
        Closed("unit cube", () => GeneratedVisualFactory.UnitCubeMesh, 1.0),
        Closed("unit sphere", () => GeneratedVisualFactory.UnitSphereMesh, null),
        Closed("unit capsule", () => GeneratedVisualFactory.UnitCapsuleMesh, null),
        Closed("unit cylinder", () => GeneratedVisualFactory.UnitCylinderMesh, Prism(0.5, 1, 10)),
        Closed("unit ring", () => GeneratedVisualFactory.UnitRingMesh, Prism(0.5, 0.08, 32) - Prism(0.36, 0.08, 32)),
        Closed("coarse unit sphere", () => GeneratedVisualFactory.UnitSphereMesh.Coarse!, null),
        Closed("coarse unit capsule", () => GeneratedVisualFactory.UnitCapsuleMesh.Coarse!, null),
        Closed("coarse unit cylinder", () => GeneratedVisualFactory.UnitCylinderMesh.Coarse!, Prism(0.5, 1, 6)),
        Closed("far unit sphere", () => GeneratedVisualFactory.UnitSphereMesh.Coarse!.Coarse!, null),
        Closed("far unit capsule", () => GeneratedVisualFactory.UnitCapsuleMesh.Coarse!.Coarse!, null),
        Closed("sharp copy of bevelled boxes", () => Sharp(b =>
        {
            // The expected volume is that of two full boxes, 0.06 + 0.02 = 0.08, although both
            // calls ask for a bevel. Keeping the rounding would give about 0.0768, under the
            // 0.0776 the test accepts, so this row tells a sharp copy from a bevelled one.
            b.Box(Vector3.Zero, new Vector3(0.4f, 0.3f, 0.5f), Color.White, 0.05f);
            b.Box(new Vector3(1f, 2f, 3f), new Vector3(2f, 0.1f, 0.1f), Color.White, 0.02f, Turn(20f, 35f, -50f));
        }), (0.4 * 0.3 * 0.5) + (2 * 0.1 * 0.1)),
        .. Enum.GetValues<ResourceKind>().Select(kind => Closed("supply cache " + kind, () => Combined(scene => FieldPropVisualFactory.CreateResource(scene, kind)), null)),
        Closed("knowledge book", () => Combined(FieldPropVisualFactory.CreateKnowledgeBook), null),
        Closed("field station", () => Combined(scene => FieldPropVisualFactory.CreateBaseBeacon(scene, false)), null),
        Closed("sheltered field station", () => Combined(scene => FieldPropVisualFactory.CreateBaseBeacon(scene, true)), null),
        Closed("salvage workbench", () => Combined(FieldPropVisualFactory.CreateWorkbench), null),
        Closed("roadside barricade", () => Combined(FieldPropVisualFactory.CreateBarricade), null),
        Closed("resource visual", () => Combined(scene => GeneratedVisualFactory.CreateResourceMesh(scene, "Crate", ResourceKind.Medicine, EnvironmentTag.Street)), null),
        Closed("fallback street", () => Combined(scene => SimulatorEnvironmentVisualFactory.Create(scene.CreateObject("Rig"))), null),
        .. Enumerable.Range(1, 4).Select(index => Closed("generated zombie variant " + (index & 3), () => Combined(scene => GeneratedVisualFactory.CreateZombieMesh(scene, index)), null)),
        Closed("roadside barricade, sharp", () => Combined(FieldPropVisualFactory.CreateBarricade, coarse: true), null),
        Closed("sheltered field station, sharp", () => Combined(scene => FieldPropVisualFactory.CreateBaseBeacon(scene, true), coarse: true), null),
        Closed("weapon box", WeaponVisualFeedback.CreateBoxMesh, 1.0),
        Closed("weapon cylinder", WeaponVisualFeedback.CreateCylinderMesh, Prism(0.5, 2, 16)),
        Closed("glove sphere", WeaponVisualFeedback.CreateGloveMesh, null),
        Closed("procedural sidearm", () => Combined(scene => WeaponVisualFeedback.Create(scene.CreateObject("Camera"), "View", out _).SceneObject), null),
        .. FieldWeaponVariantFeedback.VariantIds.Where(id => id != "unarmed").Select(id => Closed("weapon fallback " + id, () => Combined(scene => FieldWeaponVariantFeedback.Create(id, scene.CreateObject("View")).SceneObject), null)),
    ];

    /// <summary>
    /// Single throws on an unknown name and also on a duplicate, so two rows sharing a name fail
    /// here instead of one hiding the other.
    /// </summary>
    public static MeshGeneratorCase Get(string name) => All.Single(c => c.Name == name);

    public static Mesh Emit(Action<FieldMeshBuilder> emit)
    {
        var builder = new FieldMeshBuilder();
        emit(builder);
        return builder.Build("case");
    }

    /// <summary>The sharp copy a builder keeps of what <paramref name="emit"/> puts in it.</summary>
    public static Mesh Sharp(Action<FieldMeshBuilder> emit)
    {
        // The flag is set before emit runs, so the builder already has it when the first part
        // arrives.
        var builder = new FieldMeshBuilder { KeepsCoarse = true };
        emit(builder);
        return builder.BuildCoarse("case")!;
    }

    /// <summary>Every mesh under the root built in a fresh scene (or its coarse version), in the root's space, as one mesh.</summary>
    public static Mesh Combined(Func<GameScene, SceneObject> create, bool coarse = false)
    {
        var host = new HeadlessHost();
        SceneObject root = create(host.Runtime.Scene);
        // Going through world space and back cancels the root's own placement, so the result
        // doesn't depend on where the factory put the root.
        Matrix4x4 toRoot = root.Transform.WorldToLocalMatrix;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (MeshFilter filter in root.GetComponentsInChildren<MeshFilter>())
        {
            // With coarse set, a mesh that has no coarse version stands in for itself, so the part
            // still counts. Only a filter without any mesh is skipped.
            if ((coarse ? filter.Mesh?.Coarse ?? filter.Mesh : filter.Mesh) is not { } mesh)
            {
                continue;
            }

            // System.Numerics multiplies row vectors from the left, so the left matrix applies
            // first: local to world, then world to root. Swapping the factors would misplace the
            // parts.
            Matrix4x4 m = filter.Transform.LocalToWorldMatrix * toRoot;
            Matrix4x4.Invert(m, out Matrix4x4 inverse);
            // Normals need the inverse transpose to stay perpendicular under uneven scale. With a
            // scale of (2, 1, 1), a normal's x is halved while positions double in x.
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            // A negative determinant means the transform mirrors the part, which reverses the
            // winding of its triangles.
            bool mirrored = m.GetDeterminant() < 0f;
            // Indices in each mesh start at zero, so they are shifted by the vertices already
            // gathered: after a 24-vertex box, the next mesh's index 0 becomes 24.
            int first = vertices.Count;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                vertices.Add(Vector3.Transform(mesh.Vertices[i], m));
                // A mesh without normals gets zero vectors, which keeps the normal list as long as
                // the vertex list. The length test on the next line also keeps Normalize from
                // dividing by zero and yielding NaN.
                Vector3 n = mesh.Normals.Length > 0 ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.Zero;
                normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero);
            }

            for (int t = 0; t < mesh.Triangles.Length; t += 3)
            {
                triangles.Add(first + mesh.Triangles[t]);
                // Swapping the second and third corners of a mirrored part undoes the reversal, so
                // a correctly wound mesh still adds positive volume.
                triangles.Add(first + mesh.Triangles[t + (mirrored ? 2 : 1)]);
                triangles.Add(first + mesh.Triangles[t + (mirrored ? 1 : 2)]);
            }
        }

        return new Mesh("combined") { Vertices = [.. vertices], Normals = [.. normals], Triangles = [.. triangles] };
    }

    /// <summary>The point of a polyline nearest to <paramref name="p"/>.</summary>
    public static Vector3 NearestOnPolyline(IReadOnlyList<Vector3> line, Vector3 p)
    {
        // The line needs at least one point; a single point is returned as it is, since the loop
        // then has no segment to visit.
        Vector3 best = line[0];
        for (int i = 0; i + 1 < line.Count; i++)
        {
            Vector3 a = line[i];
            Vector3 d = line[i + 1] - a;
            // Projects p onto the segment and clamps to its ends; a zero-length segment uses its
            // start, avoiding a division by zero. For (0, -1, 0) to (0, 3, 0) and p = (0.1, 2, 0),
            // t = 12 / 16 = 0.75 and q = (0, 2, 0).
            float t = d.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p - a, d) / d.LengthSquared(), 0f, 1f) : 0f;
            Vector3 q = a + (t * d);
            if (Vector3.DistanceSquared(p, q) < Vector3.DistanceSquared(p, best))
            {
                best = q;
            }
        }

        return best;
    }

    /// <summary>
    /// The null axis is what sends the row down the test's signed-volume branch.
    /// </summary>
    private static MeshGeneratorCase Closed(string name, Func<Mesh> build, double? volume) => new(name, build, volume, null);

    /// <summary>
    /// The axis need not lie inside the mesh. The flat surface at z = 0 uses one starting at z = 1,
    /// so its normals must point towards negative z to face away.
    /// </summary>
    private static MeshGeneratorCase Open(string name, Func<Mesh> build, IReadOnlyList<Vector3> axis) => new(name, build, null, axis);

    private static Quaternion Turn(float x, float y, float z) => Engine.Maths.EulerAngles.ToQuaternion(x, y, z);

    /// <summary>A regular n-gon prism of circumradius r.</summary>
    private static double Prism(double r, double h, int n) => n / 2.0 * r * r * Math.Sin(2 * Math.PI / n) * h;

    /// <summary>A box of full sizes a, b, c with edges rounded to radius r.</summary>
    private static double RoundedBox(double a, double b, double c, double r)
    {
        // x, y and z are the core left after taking r off every side, so r may be at most half the
        // smallest size. The clamped row therefore passes 0.007, not the 0.015 it asks the builder
        // for.
        double x = a - (2 * r);
        double y = b - (2 * r);
        double z = c - (2 * r);
        // Adds the core, six face slabs, twelve quarter cylinders along the edges and eight corner
        // octants that make one sphere. For 0.4 × 0.3 × 0.5 with r = 0.05: 0.024 + 0.026 + 0.00707
        // + 0.00052 ≈ 0.0576, against 0.06 for the sharp box.
        return (x * y * z) + (2 * r * ((x * y) + (y * z) + (x * z))) + (Math.PI * r * r * (x + y + z)) + (4.0 / 3.0 * Math.PI * r * r * r);
    }
}
