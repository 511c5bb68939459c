using System.Numerics;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.UI;

// The shared unit meshes: built once on first request, shared by every part that uses them, never destroyed.
public static partial class GeneratedVisualFactory
{
    private static readonly Vector2[] SphereProfile =
        [new(0f, -0.5f), new(0.25f, -0.43f), new(0.43f, -0.25f), new(0.5f, 0f), new(0.43f, 0.25f), new(0.25f, 0.43f), new(0f, 0.5f)];

    private static readonly Vector2[] CapsuleProfile =
        [new(0f, -1f), new(0.24f, -0.94f), new(0.42f, -0.78f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0.42f, 0.78f), new(0.24f, 0.94f), new(0f, 1f)];

    // The coarse versions, drawn where a part is so small that their difference (at most a tenth of the unit) is under a pixel.
    private static readonly Vector2[] CoarseSphereProfile =
        [new(0f, -0.5f), new(0.35f, -0.35f), new(0.5f, 0f), new(0.35f, 0.35f), new(0f, 0.5f)];

    private static readonly Vector2[] CoarseCapsuleProfile =
        [new(0f, -1f), new(0.35f, -0.85f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0.35f, 0.85f), new(0f, 1f)];

    // The far versions, drawn where even the coarse ones' difference is too small to see: at most 0.16 of the unit off.
    private static readonly Vector2[] FarSphereProfile = [new(0f, -0.5f), new(0.43f, -0.25f), new(0.43f, 0.25f), new(0f, 0.5f)];

    private static readonly Vector2[] FarCapsuleProfile = [new(0f, -1f), new(0.5f, -0.6f), new(0.5f, 0.6f), new(0f, 1f)];

    private const float CoarseUnitDetail = 0.1f;
    private const float FarUnitDetail = 0.16f;

    private static readonly Vector2[] CylinderProfile = [new(0f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0f, 0.5f)];

    private static Mesh? unitCubeMesh;
    private static Mesh? unitSphereMesh;
    private static Mesh? unitCapsuleMesh;
    private static Mesh? unitCylinderMesh;
    private static Mesh? unitRingMesh;

    /// <summary>A unit cube with flat faces: every triangle corner its own vertex.</summary>
    public static Mesh UnitCubeMesh => Cached(ref unitCubeMesh, BuildCube);

    /// <summary>A low-poly sphere of diameter 1.</summary>
    public static Mesh UnitSphereMesh => Cached(ref unitSphereMesh, static () => WithCoarse(
        CreateLathedMesh("DidovavoZE Generated Low Poly Sphere", SphereProfile, 10),
        WithCoarse(
            CreateLathedMesh("DidovavoZE Generated Low Poly Sphere coarse", CoarseSphereProfile, 6),
            CreateLathedMesh("DidovavoZE Generated Low Poly Sphere far", FarSphereProfile, 5),
            FarUnitDetail),
        CoarseUnitDetail));

    /// <summary>A low-poly capsule of radius 0.5 and full height 2.</summary>
    public static Mesh UnitCapsuleMesh => Cached(ref unitCapsuleMesh, static () => WithCoarse(
        CreateLathedMesh("DidovavoZE Generated Low Poly Capsule", CapsuleProfile, 8),
        WithCoarse(
            CreateLathedMesh("DidovavoZE Generated Low Poly Capsule coarse", CoarseCapsuleProfile, 6),
            CreateLathedMesh("DidovavoZE Generated Low Poly Capsule far", FarCapsuleProfile, 5),
            FarUnitDetail),
        CoarseUnitDetail));

    /// <summary>A low-poly cylinder of diameter 1 and height 1.</summary>
    public static Mesh UnitCylinderMesh => Cached(ref unitCylinderMesh, static () => WithCoarse(
        CreateLathedMesh("DidovavoZE Generated Low Poly Cylinder", CylinderProfile, 10),
        CreateLathedMesh("DidovavoZE Generated Low Poly Cylinder coarse", CylinderProfile, 6),
        CoarseUnitDetail));

    /// <summary>A flat ring of outer diameter 1, inner diameter 0.72 and thickness 0.08.</summary>
    public static Mesh UnitRingMesh => Cached(ref unitRingMesh, BuildRing);

    public static Mesh MeshForPrimitive(GeneratedPrimitive primitive) => primitive switch
    {
        GeneratedPrimitive.Sphere => UnitSphereMesh,
        GeneratedPrimitive.Capsule => UnitCapsuleMesh,
        GeneratedPrimitive.Cylinder => UnitCylinderMesh,
        GeneratedPrimitive.Ring => UnitRingMesh,
        _ => UnitCubeMesh,
    };

    /// <summary>
    /// A profile of (radius, height) points swept around the Y axis in <paramref name="segments"/> steps, with
    /// no repeated seam column; triangles face outward for a profile that runs upward.
    /// </summary>
    internal static Mesh CreateLathedMesh(string name, IReadOnlyList<Vector2> profile, int segments)
    {
        int n = profile.Count;
        int s = segments;
        var vertices = new Vector3[n * s];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < s; j++)
            {
                float theta = (float)j / s * MathF.PI * 2f;
                vertices[(i * s) + j] = new Vector3(profile[i].X * MathF.Cos(theta), profile[i].Y, profile[i].X * MathF.Sin(theta));
            }
        }

        int[] triangles = new int[Math.Max(0, n - 1) * s * 6];
        int t = 0;
        for (int i = 0; i + 1 < n; i++)
        {
            for (int j = 0; j < s; j++)
            {
                int k = (j + 1) % s;
                triangles[t++] = (i * s) + j;
                triangles[t++] = ((i + 1) * s) + j;
                triangles[t++] = (i * s) + k;
                triangles[t++] = (i * s) + k;
                triangles[t++] = ((i + 1) * s) + j;
                triangles[t++] = ((i + 1) * s) + k;
            }
        }

        return FinalizeMesh(name, vertices, triangles);
    }

    /// <summary>A named mesh with normals averaged over shared vertices and its bounds.</summary>
    internal static Mesh FinalizeMesh(string name, Vector3[] vertices, int[] triangles)
    {
        var mesh = new Mesh(name) { Vertices = vertices, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Writes the quad (a, b, c, d) as the triangles (a, b, c) and (c, b, d) at <paramref name="offset"/>.</summary>
    internal static void WriteQuad(int[] triangles, int offset, int a, int b, int c, int d)
    {
        triangles[offset] = a;
        triangles[offset + 1] = b;
        triangles[offset + 2] = c;
        triangles[offset + 3] = c;
        triangles[offset + 4] = b;
        triangles[offset + 5] = d;
    }

    private static Mesh BuildCube()
    {
        Vector3[] corners =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ];
        int[] faces = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 2, 3, 7, 2, 7, 6, 1, 2, 6, 1, 6, 5, 3, 0, 4, 3, 4, 7];

        // Unwelded, so the recalculated normals stay flat per face.
        var vertices = new Vector3[faces.Length];
        int[] triangles = new int[faces.Length];
        for (int i = 0; i < faces.Length; i++)
        {
            vertices[i] = corners[faces[i]];
            triangles[i] = i;
        }

        return FinalizeMesh("DidovavoZE Generated Unit Cube", vertices, triangles);
    }

    private static Mesh BuildRing()
    {
        const int steps = 32;
        var vertices = new Vector3[steps * 4];
        for (int i = 0; i < steps; i++)
        {
            float theta = (float)i / steps * MathF.PI * 2f;
            float cos = MathF.Cos(theta);
            float sin = MathF.Sin(theta);
            vertices[4 * i] = new Vector3(0.5f * cos, 0.04f, 0.5f * sin);
            vertices[(4 * i) + 1] = new Vector3(0.36f * cos, 0.04f, 0.36f * sin);
            vertices[(4 * i) + 2] = new Vector3(0.5f * cos, -0.04f, 0.5f * sin);
            vertices[(4 * i) + 3] = new Vector3(0.36f * cos, -0.04f, 0.36f * sin);
        }

        // Each quad lists its corners so that both of its triangles face out of the ring.
        int[] triangles = new int[steps * 24];
        for (int i = 0; i < steps; i++)
        {
            int p = 4 * i;
            int q = 4 * ((i + 1) % steps);
            int o = i * 24;
            WriteQuad(triangles, o, p, p + 1, q, q + 1);
            WriteQuad(triangles, o + 6, p + 2, q + 2, p + 3, q + 3);
            WriteQuad(triangles, o + 12, p, q, p + 2, q + 2);
            WriteQuad(triangles, o + 18, p + 1, p + 3, q + 1, q + 3);
        }

        return FinalizeMesh("DidovavoZE Generated Low Poly Ring", vertices, triangles);
    }

    // detail: how far the coarse copy departs from the full shape, not only from this mesh, so a chain stays true.
    private static Mesh WithCoarse(Mesh mesh, Mesh coarse, float detail)
    {
        mesh.Coarse = coarse;
        mesh.CoarseDetail = detail;
        return mesh;
    }

    private static Mesh Cached(ref Mesh? field, Func<Mesh> build)
    {
        lock (Gate)
        {
            return field ??= build();
        }
    }
}
