using System.Numerics;
using Raylib_cs;
using EngineColor = DidovavoZE.Engine.Render.Color;
using RlMesh = Raylib_cs.Mesh;

namespace DidovavoZE.Desktop.Render;

/// <summary>
/// A device mesh of fixed capacity whose vertices are rewritten every frame (line ribbons, particle
/// quads), in world space. The index pattern is written once when it is made.
/// </summary>
internal sealed unsafe class DynamicMesh : IDisposable
{
    private RlMesh mesh;

    public DynamicMesh(int vertexCapacity, int indexCapacity, Action<int[], int> writeIndices)
    {
        VertexCapacity = vertexCapacity;
        IndexCapacity = indexCapacity;
        mesh = new RlMesh { VertexCount = vertexCapacity, TriangleCount = indexCapacity / 3 };
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        int[] pattern = new int[indexCapacity];
        writeIndices(pattern, vertexCapacity);
        for (int i = 0; i < indexCapacity; i++)
        {
            mesh.Indices[i] = (ushort)pattern[i];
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

    /// <summary>The device vertex array to draw, with positions already in world space.</summary>
    public uint VertexArray => mesh.VaoId;

    public void Dispose() => Raylib.UnloadMesh(mesh);
}
