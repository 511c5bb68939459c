using System.Numerics;

namespace DidovavoZE.Engine.Render;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, colours (one of each per vertex) and
/// triangles (three vertex indices each). The arrays are the mesh's own; after changing one in place
/// call <see cref="MarkModified"/>. The front of a triangle (a, b, c) is the side (b − a) × (c − a)
/// points to. Meshes of any size are allowed; the backend splits those above the 16-bit index limit.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>Largest vertex count addressable with 16-bit indices.</summary>
    public const int MaxVertices16 = 65535;

    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private int[] triangles = [];

    public Mesh()
    {
    }

    public Mesh(string name) => Name = name;

    public Vector3[] Vertices
    {
        get => vertices;
        set => Set(ref vertices, value);
    }

    /// <summary>One per vertex, or empty (the backend then uses up).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set => Set(ref normals, value);
    }

    /// <summary>Texture coordinates of channel 0, one per vertex, or empty.</summary>
    public Vector2[] Uv
    {
        get => uv;
        set => Set(ref uv, value);
    }

    /// <summary>One per vertex, or empty (white).</summary>
    public Color[] Colors
    {
        get => colors;
        set => Set(ref colors, value);
    }

    public int[] Triangles
    {
        get => triangles;
        set => Set(ref triangles, value);
    }

    public int VertexCount => vertices.Length;

    /// <summary>True when the vertex count needs 32-bit indices.</summary>
    public bool Uses32BitIndices => vertices.Length > MaxVertices16;

    /// <summary>
    /// The same shape with less detail, drawn in this mesh's place wherever <see cref="CoarseDetail"/> would cover
    /// less than one pixel of the view; null (the default) always draws this mesh. A coarse mesh may have its own
    /// coarse copy, tried next in the same way. Ray tests and bounds use this mesh.
    /// </summary>
    public Mesh? Coarse { get; set; }

    /// <summary>How far, in this mesh's own units, the coarse version departs from it at most: the size of what it leaves out.</summary>
    public float CoarseDetail { get; set; }

    /// <summary>The box around the vertices in the mesh's own space, as last recalculated or set.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Changes with every edit, so the backend re-uploads only then.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the backend that arrays were changed in place.</summary>
    public void MarkModified() => Version++;

    public void Clear()
    {
        vertices = [];
        normals = [];
        uv = [];
        colors = [];
        triangles = [];
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        Vector3 min = vertices[0];
        Vector3 max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Normals averaged over the triangles that share each vertex, weighted by their area.</summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t];
            int b = triangles[t + 1];
            int c = triangles[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                continue;
            }

            Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            result[a] += face;
            result[b] += face;
            result[c] += face;
        }

        for (int i = 0; i < result.Length; i++)
        {
            float length = result[i].Length();
            result[i] = length > 1e-12f ? result[i] / length : Vector3.Zero;
        }

        normals = result;
        Version++;
    }

    /// <summary>Null when the mesh can be drawn, else what is wrong with it.</summary>
    public string? Validate()
    {
        int n = vertices.Length;
        if (normals.Length != 0 && normals.Length != n)
        {
            return "normals do not match the vertices";
        }

        if (uv.Length != 0 && uv.Length != n)
        {
            return "uvs do not match the vertices";
        }

        if (colors.Length != 0 && colors.Length != n)
        {
            return "colours do not match the vertices";
        }

        if (triangles.Length % 3 != 0)
        {
            return "the triangle list is not a multiple of three";
        }

        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)n)
            {
                return "a triangle refers to a missing vertex";
            }
        }

        return null;
    }

    private void Set<T>(ref T[] field, T[]? value)
    {
        field = value ?? [];
        Version++;
    }
}
