using System.Numerics;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.Tests.Visuals;

/// <summary>Geometric checks of generated meshes under the front rule: the front of (a, b, c) is (b − a) × (c − a).</summary>
internal static class MeshGeometry
{
    /// <summary>The volume enclosed by a closed mesh: positive when its triangles face outward.</summary>
    public static double SignedVolume(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        double sum = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        }

        return sum / 6.0;
    }

    /// <summary>
    /// The triangles (as first-index offsets) whose front turns away from the mean of their corners' normals: an
    /// emitter wound against its own shading. (Single corners may lean past 90° where a tube turns sharply.)
    /// </summary>
    public static List<int> TrianglesAgainstTheirNormals(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        Vector3[] n = mesh.Normals;
        int[] t = mesh.Triangles;
        var wrong = new List<int>();
        if (n.Length == 0)
        {
            return wrong;
        }

        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 face = FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            Vector3 shading = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            if (face != Vector3.Zero && shading.LengthSquared() > 1e-6f && Vector3.Dot(face, shading) <= 0f)
            {
                wrong.Add(i);
            }
        }

        return wrong;
    }

    /// <summary>The unit front direction of a triangle, or zero for a degenerate one.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 cross = Vector3.Cross(b - a, c - a);
        float length = cross.Length();
        return length > 1e-9f ? cross / length : Vector3.Zero;
    }

    public static bool AllFinite(Mesh mesh) =>
        mesh.Vertices.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
        && mesh.Normals.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
}
