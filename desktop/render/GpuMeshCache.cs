using System.Numerics;
using DidovavoZE.Engine.Services;
using EngineMesh = DidovavoZE.Engine.Render.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace DidovavoZE.Desktop.Render;

/// <summary>
/// Engine meshes on the graphics device, uploaded again only when their version changes. Meshes
/// above the 16-bit index limit are split into chunks that each address at most 65,535 vertices.
/// Triangles without area (at the closed ends of lathed shapes, where a ring shrinks to a point) are left out of the
/// upload: they cover no pixel but the software rasteriser would still shade and set up each of them.
/// Entries of destroyed or long unused meshes are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const long UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<EngineMesh, Entry> entries = [];
    private readonly List<EngineMesh> released = [];
    /// <summary>Meshes held on the device.</summary>
    public int Count => entries.Values.Count(e => e.Chunks.Count > 0);

    /// <summary>The uploaded chunks of the mesh, or null when the mesh is empty or cannot be drawn.</summary>
    public List<RlMesh>? Get(EngineMesh mesh, long frame, EngineLog log)
    {
        Entry entry = Current(mesh, frame, log);
        if (entry.Chunks.Count == 0 && entry.Triangles is { Length: > 0 } triangles)
        {
            Upload(mesh, triangles, entry.Chunks);
        }

        return entry.Chunks.Count > 0 ? entry.Chunks : null;
    }

    /// <summary>
    /// The triangles of the mesh that are drawn (those with an area), without putting the mesh on the device: for a
    /// caller that writes the mesh into one of its own. Null when the mesh cannot be drawn.
    /// </summary>
    public int[]? DrawnTriangles(EngineMesh mesh, long frame, EngineLog log) => Current(mesh, frame, log).Triangles;

    // The mesh's entry, checked and its drawn triangles found again when the mesh changed since; the device copy goes then.
    private Entry Current(EngineMesh mesh, long frame, EngineLog log)
    {
        if (!entries.TryGetValue(mesh, out Entry? entry))
        {
            entry = new Entry { Version = mesh.Version - 1 };
            entries.Add(mesh, entry);
        }

        entry.LastUsed = frame;
        if (entry.Version != mesh.Version)
        {
            entry.Version = mesh.Version;
            Unload(entry);
            string? problem = mesh.Validate();
            if (problem is not null)
            {
                log.Warning(EngineLog.Prefix + "cannot draw mesh \"" + mesh.Name + "\": " + problem + ".");
            }

            entry.Triangles = problem is null && mesh.Triangles.Length > 0 ? WithArea(mesh.Vertices, mesh.Triangles) : null;
        }

        return entry;
    }

    /// <summary>Frees meshes that were destroyed or not drawn for a while.</summary>
    public void Sweep(long frame)
    {
        foreach (KeyValuePair<EngineMesh, Entry> pair in entries)
        {
            if (pair.Key.IsDestroyed || frame - pair.Value.LastUsed > UnusedFramesBeforeRelease)
            {
                released.Add(pair.Key);
            }
        }

        foreach (EngineMesh mesh in released)
        {
            Unload(entries[mesh]);
            entries.Remove(mesh);
        }

        released.Clear();
    }

    public void Dispose()
    {
        foreach (Entry entry in entries.Values)
        {
            Unload(entry);
        }

        entries.Clear();
    }

    /// <summary>
    /// The triangles of <paramref name="triangles"/> that have an area, in their order: the array itself when all of
    /// them do. A triangle counts as without area when its doubled area is under a millionth of the square of its
    /// longest side: two corners in one place, or three in a line.
    /// </summary>
    internal static int[] WithArea(Vector3[] positions, int[] triangles)
    {
        List<int>? kept = null;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            Vector3 a = positions[triangles[t]];
            Vector3 b = positions[triangles[t + 1]];
            Vector3 c = positions[triangles[t + 2]];
            float longest = MathF.Max((b - a).LengthSquared(), MathF.Max((c - b).LengthSquared(), (a - c).LengthSquared()));
            float least = 1e-6f * longest;
            bool flat = Vector3.Cross(b - a, c - a).LengthSquared() <= least * least;
            if (flat && kept is null)
            {
                kept = new List<int>(triangles.Length);
                kept.AddRange(triangles.AsSpan(0, t));
            }
            else if (!flat && kept is not null)
            {
                kept.Add(triangles[t]);
                kept.Add(triangles[t + 1]);
                kept.Add(triangles[t + 2]);
            }
        }

        return kept is null ? triangles : [.. kept];
    }

    private static void Upload(EngineMesh mesh, int[] triangles, List<RlMesh> chunks)
    {
        if (!mesh.Uses32BitIndices)
        {
            chunks.Add(UploadChunk(mesh, null, mesh.VertexCount, triangles));
            return;
        }

        // Greedy split: take whole triangles until the next one would need a 65,536th vertex.
        int[] localIndex = new int[mesh.VertexCount];
        Array.Fill(localIndex, -1);
        List<int> used = [];
        List<int> chunkTriangles = [];
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                if (localIndex[triangles[t + k]] < 0)
                {
                    fresh++;
                }
            }

            if (used.Count + fresh > EngineMesh.MaxVertices16)
            {
                chunks.Add(UploadChunk(mesh, used, used.Count, chunkTriangles));
                foreach (int v in used)
                {
                    localIndex[v] = -1;
                }

                used.Clear();
                chunkTriangles.Clear();
            }

            for (int k = 0; k < 3; k++)
            {
                int v = triangles[t + k];
                if (localIndex[v] < 0)
                {
                    localIndex[v] = used.Count;
                    used.Add(v);
                }

                chunkTriangles.Add(localIndex[v]);
            }
        }

        if (chunkTriangles.Count > 0)
        {
            chunks.Add(UploadChunk(mesh, used, used.Count, chunkTriangles));
        }
    }

    // sourceVertices: the mesh vertex of each chunk vertex, or null for all vertices in order.
    private static RlMesh UploadChunk(EngineMesh mesh, List<int>? sourceVertices, int vertexCount, IReadOnlyList<int> indices)
    {
        var rl = new RlMesh { VertexCount = vertexCount, TriangleCount = indices.Count / 3 };
        rl.AllocVertices();
        rl.AllocTexCoords();
        rl.AllocNormals();
        rl.AllocColors();
        rl.AllocIndices();
        Vector3[] positions = mesh.Vertices;
        Vector3[] normals = mesh.Normals;
        Vector2[] uvs = mesh.Uv;
        Engine.Render.Color[] colors = mesh.Colors;
        for (int i = 0; i < vertexCount; i++)
        {
            int s = sourceVertices is null ? i : sourceVertices[i];
            Vector3 p = positions[s];
            Vector3 n = normals.Length > 0 ? normals[s] : Vector3.UnitY;
            Vector2 uv = uvs.Length > 0 ? uvs[s] : Vector2.Zero;
            rl.Vertices[(i * 3) + 0] = p.X;
            rl.Vertices[(i * 3) + 1] = p.Y;
            rl.Vertices[(i * 3) + 2] = p.Z;
            rl.Normals[(i * 3) + 0] = n.X;
            rl.Normals[(i * 3) + 1] = n.Y;
            rl.Normals[(i * 3) + 2] = n.Z;
            rl.TexCoords[(i * 2) + 0] = uv.X;
            rl.TexCoords[(i * 2) + 1] = uv.Y;
            Engine.Render.Color c = colors.Length > 0 ? colors[s] : Engine.Render.Color.White;
            rl.Colors[(i * 4) + 0] = Engine.Render.Color.ToByte(c.R);
            rl.Colors[(i * 4) + 1] = Engine.Render.Color.ToByte(c.G);
            rl.Colors[(i * 4) + 2] = Engine.Render.Color.ToByte(c.B);
            rl.Colors[(i * 4) + 3] = Engine.Render.Color.ToByte(c.A);
        }

        for (int i = 0; i < indices.Count; i++)
        {
            rl.Indices[i] = (ushort)indices[i];
        }

        Raylib_cs.Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    private static void Unload(Entry entry)
    {
        foreach (RlMesh chunk in entry.Chunks)
        {
            Raylib_cs.Raylib.UnloadMesh(chunk);
        }

        entry.Chunks.Clear();
    }

    private sealed class Entry
    {
        public int Version;
        public long LastUsed;

        /// <summary>The triangles that are drawn, as of <see cref="Version"/>; null when the mesh cannot be drawn.</summary>
        public int[]? Triangles;
        public List<RlMesh> Chunks { get; } = [];
    }
}
