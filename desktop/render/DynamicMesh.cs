using System.Numerics;
using Raylib_cs;
using EngineColor = DidovavoZE.Engine.Render.Color;
using RlMesh = Raylib_cs.Mesh;

namespace DidovavoZE.Desktop.Render;

/// <summary>
/// A device mesh of fixed capacity whose vertices are rewritten every frame (line ribbons, particle
/// quads, the parts of a group), in world space. The index pattern is written once when it is made; a group's parts
/// write theirs every frame.
/// </summary>
internal sealed unsafe class DynamicMesh : IDisposable
{
    private RlMesh mesh;

    // writeIndices: the fixed index pattern; null leaves the indices to AddPart.
    public DynamicMesh(int vertexCapacity, int indexCapacity, Action<int[], int>? writeIndices)
    {
        VertexCapacity = vertexCapacity;
        IndexCapacity = indexCapacity / 3 * 3;
        mesh = new RlMesh { VertexCount = vertexCapacity, TriangleCount = indexCapacity / 3 };
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        if (writeIndices is not null)
        {
            int[] pattern = new int[IndexCapacity];
            writeIndices(pattern, vertexCapacity);
            for (int i = 0; i < IndexCapacity; i++)
            {
                mesh.Indices[i] = (ushort)pattern[i];
            }
        }

        for (int i = 0; i < vertexCapacity; i++)
        {
            mesh.Normals[(i * 3) + 2] = -1f;
        }

        Raylib.UploadMesh(ref mesh, true);
    }

    public int VertexCapacity { get; }

    public int IndexCapacity { get; }

    public void Update(Vector3[] positions, EngineColor[] colors, Vector2[] uvs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Vector3 p = positions[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[(i * 3) + 1] = p.Y;
            mesh.Vertices[(i * 3) + 2] = p.Z;
            mesh.TexCoords[i * 2] = uvs[i].X;
            mesh.TexCoords[(i * 2) + 1] = uvs[i].Y;
            EngineColor c = colors[i];
            mesh.Colors[i * 4] = EngineColor.ToByte(c.R);
            mesh.Colors[(i * 4) + 1] = EngineColor.ToByte(c.G);
            mesh.Colors[(i * 4) + 2] = EngineColor.ToByte(c.B);
            mesh.Colors[(i * 4) + 3] = EngineColor.ToByte(c.A);
        }

        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, count * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, count * 4, 0);
    }

    /// <summary>Vertices and indices written since <see cref="BeginParts"/>.</summary>
    public int PartVertices { get; private set; }

    public int PartIndices { get; private set; }

    /// <summary>Starts writing a new set of parts over the mesh's vertices and indices.</summary>
    public void BeginParts()
    {
        PartVertices = 0;
        PartIndices = 0;
    }

    /// <summary>
    /// Appends a part in world space: its vertices through <paramref name="world"/>, its normals through the inverse
    /// transpose, its colours times <paramref name="tint"/>, and its triangles (turned round when the transform
    /// mirrors, so they keep facing out). The caller keeps within the capacity.
    /// </summary>
    public void AddPart(Engine.Render.Mesh part, int[] triangles, in Matrix4x4 world, EngineColor tint)
    {
        Vector3[] positions = part.Vertices;
        Vector3[] normals = part.Normals;
        EngineColor[] colors = part.Colors;
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(Matrix4x4.Invert(world, out Matrix4x4 inverse) ? inverse : default);
        int first = PartVertices;
        for (int i = 0; i < positions.Length; i++)
        {
            int v = first + i;
            Vector3 p = Vector3.Transform(positions[i], world);
            Vector3 n = Vector3.TransformNormal(normals.Length > 0 ? normals[i] : Vector3.UnitY, normalMatrix);
            EngineColor c = colors.Length > 0 ? colors[i] * tint : tint;
            mesh.Vertices[v * 3] = p.X;
            mesh.Vertices[(v * 3) + 1] = p.Y;
            mesh.Vertices[(v * 3) + 2] = p.Z;
            mesh.Normals[v * 3] = n.X;
            mesh.Normals[(v * 3) + 1] = n.Y;
            mesh.Normals[(v * 3) + 2] = n.Z;
            mesh.Colors[v * 4] = EngineColor.ToByte(c.R);
            mesh.Colors[(v * 4) + 1] = EngineColor.ToByte(c.G);
            mesh.Colors[(v * 4) + 2] = EngineColor.ToByte(c.B);
            mesh.Colors[(v * 4) + 3] = EngineColor.ToByte(c.A);
        }

        bool mirrored = world.GetDeterminant() < 0f;
        int k = PartIndices;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            mesh.Indices[k++] = (ushort)(first + triangles[t]);
            mesh.Indices[k++] = (ushort)(first + triangles[mirrored ? t + 2 : t + 1]);
            mesh.Indices[k++] = (ushort)(first + triangles[mirrored ? t + 1 : t + 2]);
        }

        PartVertices += positions.Length;
        PartIndices = k;
    }

    /// <summary>Sends what the parts wrote to the device.</summary>
    public void EndParts()
    {
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, PartVertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, PartVertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, PartVertices * 4, 0);
        // The index buffer is bound to whichever vertex array is bound: make it this mesh's own.
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.UpdateVertexBufferElements(mesh.VboId[RlMesh.VboIdIndexIndices], mesh.Indices, PartIndices * sizeof(ushort), 0);
    }

    /// <summary>The device vertex array to draw, with positions already in world space.</summary>
    public uint VertexArray => mesh.VaoId;

    public void Dispose() => Raylib.UnloadMesh(mesh);
}
