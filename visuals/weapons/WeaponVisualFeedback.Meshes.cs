using System.Numerics;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.UI;

// The meshes the view model makes for itself: a unit box, a cylinder, a glove sphere, the flare star and the vapour fan.
public sealed partial class WeaponVisualFeedback
{
    /// <summary>The unit cube, corners at ±0.5: four vertices a face (back, front, left, right, top, bottom), two triangles each.</summary>
    internal static Mesh CreateBoxMesh()
    {
        // Each face: its outward normal and two in-plane axes u, v with u × v along the normal.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        ];
        var vertices = new Vector3[24];
        var uv = new Vector2[24];
        int[] triangles = new int[36];
        for (int f = 0; f < 6; f++)
        {
            (Vector3 n, Vector3 u, Vector3 v) = faces[f];
            int b = f * 4;
            vertices[b] = (0.5f * n) - (0.5f * u) - (0.5f * v);
            vertices[b + 1] = (0.5f * n) + (0.5f * u) - (0.5f * v);
            vertices[b + 2] = (0.5f * n) + (0.5f * u) + (0.5f * v);
            vertices[b + 3] = (0.5f * n) - (0.5f * u) + (0.5f * v);
            uv[b] = new Vector2(0f, 0f);
            uv[b + 1] = new Vector2(1f, 0f);
            uv[b + 2] = new Vector2(1f, 1f);
            uv[b + 3] = new Vector2(0f, 1f);
            int t = f * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (b, b + 1, b + 2);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (b, b + 2, b + 3);
        }

        return Finish("Weapon box render mesh", vertices, uv, triangles);
    }

    /// <summary>A closed cylinder of radius 0.5 from y −1 to 1 in 16 segments: 32 side, 32 cap rim and 2 cap centre vertices.</summary>
    internal static Mesh CreateCylinderMesh()
    {
        const int segments = 16;
        var vertices = new Vector3[(segments * 4) + 2];
        var uv = new Vector2[vertices.Length];
        for (int j = 0; j < segments; j++)
        {
            float theta = j * MathF.PI * 2f / segments;
            float x = 0.5f * MathF.Cos(theta);
            float z = 0.5f * MathF.Sin(theta);
            vertices[2 * j] = new Vector3(x, -1f, z);
            vertices[(2 * j) + 1] = new Vector3(x, 1f, z);
            vertices[(2 * segments) + (2 * j)] = new Vector3(x, -1f, z);
            vertices[(2 * segments) + (2 * j) + 1] = new Vector3(x, 1f, z);
            uv[2 * j] = new Vector2((float)j / segments, 0f);
            uv[(2 * j) + 1] = new Vector2((float)j / segments, 1f);
        }

        int bottom = 4 * segments;
        int top = bottom + 1;
        vertices[bottom] = new Vector3(0f, -1f, 0f);
        vertices[top] = new Vector3(0f, 1f, 0f);
        var triangles = new List<int>(segments * 12);
        for (int j = 0; j < segments; j++)
        {
            int k = (j + 1) % segments;

            // Around +Y the angle turns from +X to +Z, so (j bottom, j top, k bottom) faces out of the side.
            triangles.AddRange([2 * j, (2 * j) + 1, 2 * k, 2 * k, (2 * j) + 1, (2 * k) + 1]);
            int cj = (2 * segments) + (2 * j);
            int ck = (2 * segments) + (2 * k);
            triangles.AddRange([bottom, cj, ck, top, ck + 1, cj + 1]);
        }

        return Finish("Weapon cylinder render mesh", vertices, uv, [.. triangles]);
    }

    /// <summary>A sphere of radius 0.5: 11 rings of 17 vertices, 10 bands of 16 segments.</summary>
    internal static Mesh CreateGloveMesh()
    {
        const int bands = 10;
        const int segments = 16;
        var vertices = new Vector3[(bands + 1) * (segments + 1)];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i <= bands; i++)
        {
            float phi = MathF.PI * i / bands;
            float y = -0.5f * MathF.Cos(phi);
            float ring = 0.5f * MathF.Sin(phi);
            for (int j = 0; j <= segments; j++)
            {
                float theta = MathF.PI * 2f * j / segments;
                vertices[(i * (segments + 1)) + j] = new Vector3(ring * MathF.Cos(theta), y, ring * MathF.Sin(theta));
                uv[(i * (segments + 1)) + j] = new Vector2((float)j / segments, (float)i / bands);
            }
        }

        int[] triangles = new int[bands * segments * 6];
        int t = 0;
        for (int i = 0; i < bands; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = (i * (segments + 1)) + j;
                int b = a + segments + 1;
                (triangles[t], triangles[t + 1], triangles[t + 2]) = (a, b, a + 1);
                (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (a + 1, b, b + 1);
                t += 6;
            }
        }

        return Finish("Fallback glove surface", vertices, uv, triangles);
    }

    /// <summary>A flat star in the XY plane: a centre and 12 rim points at 30° steps, radii 0.042 and 0.013 in turn, seen from both sides.</summary>
    internal static Mesh CreateFlareMesh()
    {
        var vertices = new Vector3[13];
        for (int i = 0; i < 12; i++)
        {
            float angle = i * MathF.PI / 6f;
            float radius = i % 2 == 0 ? 0.042f : 0.013f;
            vertices[i + 1] = new Vector3(radius * MathF.Cos(angle), radius * MathF.Sin(angle), 0f);
        }

        return Finish("Original radial muzzle flare", vertices, new Vector2[13], Fan(12));
    }

    /// <summary>A flat disc of radius 1 in the XY plane, a centre and 16 rim points, fading from alpha 0.24 to 0, seen from both sides.</summary>
    internal static Mesh CreateVapourMesh()
    {
        var vertices = new Vector3[17];
        var colors = new Color[17];
        colors[0] = new Color(1f, 1f, 1f, 0.24f);
        for (int i = 0; i < 16; i++)
        {
            float angle = i * MathF.PI / 8f;
            vertices[i + 1] = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            colors[i + 1] = new Color(1f, 1f, 1f, 0f);
        }

        Mesh mesh = Finish("Small translucent vapour fan", vertices, new Vector2[17], Fan(16));
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>A fan around vertex 0 over <paramref name="rim"/> rim vertices, each triangle in both windings.</summary>
    private static int[] Fan(int rim)
    {
        int[] triangles = new int[rim * 6];
        for (int i = 0; i < rim; i++)
        {
            int a = i + 1;
            int b = ((i + 1) % rim) + 1;
            (triangles[6 * i], triangles[(6 * i) + 1], triangles[(6 * i) + 2]) = (0, a, b);
            (triangles[(6 * i) + 3], triangles[(6 * i) + 4], triangles[(6 * i) + 5]) = (0, b, a);
        }

        return triangles;
    }

    private static Mesh Finish(string name, Vector3[] vertices, Vector2[] uv, int[] triangles)
    {
        var colors = new Color[vertices.Length];
        Array.Fill(colors, Color.White);
        var mesh = new Mesh(name) { Vertices = vertices, Uv = uv, Colors = colors, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
