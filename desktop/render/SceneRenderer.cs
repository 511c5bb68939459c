using System.Numerics;
using System.Runtime.InteropServices;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using Raylib_cs;
using EngineColor = DidovavoZE.Engine.Render.Color;
using EngineMaterial = DidovavoZE.Engine.Render.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace DidovavoZE.Desktop.Render;

/// <summary>
/// Draws what one camera sees. The world convention is converted here and nowhere else: the view
/// mirrors Z, so the device's front faces are the world's back faces and culling swaps sides.
/// Opaque surfaces draw first in render-queue order, within a queue near to far and then those that write no depth
/// in scene order (over what they are in front of, as if made last), and write alpha 1
/// whatever the alpha of their colours; transparent ones follow back to front without writing depth. Walking the scene allocates nothing once its meshes are uploaded.
/// Near to far, because a software rasteriser tests depth before it shades: what a nearer surface hides then costs no shading.
/// Every few thousand triangles the pass flushes the device (<see cref="DeviceFlush"/>), so that the rasteriser's threads work
/// on what is submitted while the rest is still being set up.
/// Draws go to the device directly rather than through the library's mesh call: that call unbinds the program
/// and the texture after every draw and sends every uniform again, and on a software rasteriser rebinding a
/// program revalidates the whole pipeline, so a program stays bound across draws and a uniform is sent only
/// when its value changes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;
    private const int SweepInterval = 120;

    // Flush after this many triangles or draws, whichever comes first: on the street, rasterising alongside the
    // submission takes about a third off the frame. Each flush wakes every rasteriser thread and reloads their tiles,
    // so much smaller batches cost more than they win: 48 draws measured a few per cent faster than 24, and 10 slower.
    private const int FlushTriangles = 8192;
    private const int FlushDraws = 48;

    private const int MaxCoarseSteps = 8;

    private readonly List<(MeshRenderer Part, Engine.Render.Mesh Mesh, int[] Triangles)> groupParts = [];

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly IOffscreenRenderer owner;
    private readonly GpuMeshCache meshes = new();
    private readonly Dictionary<Renderer, DynamicMesh> dynamicMeshes = [];
    private readonly List<Renderer> releasedDynamic = [];
    private readonly List<DrawItem> opaque = [];
    private readonly List<DrawItem> transparent = [];
    private readonly Plane[] frustum = new Plane[6];
    private readonly Light?[] directional = new Light?[SceneShaderSource.MaxDirectionalLights];
    private readonly Light?[] points = new Light?[SceneShaderSource.MaxPointLights];
    private readonly float[] pointScores = new float[SceneShaderSource.MaxPointLights];
    private readonly float[] dirDirections = new float[SceneShaderSource.MaxDirectionalLights * 3];
    private readonly float[] dirColors = new float[SceneShaderSource.MaxDirectionalLights * 3];
    private readonly float[] drawDirDirections = new float[SceneShaderSource.MaxDirectionalLights * 3];
    private readonly float[] drawDirColors = new float[SceneShaderSource.MaxDirectionalLights * 3];
    private readonly float[] drawPointPositions = new float[SceneShaderSource.MaxPointLights * 3];
    private readonly float[] drawPointColors = new float[SceneShaderSource.MaxPointLights * 3];
    private readonly float[] drawPointInverseRanges = new float[SceneShaderSource.MaxPointLights];
    private readonly Program?[] programs = new Program?[SceneShaderSource.VariantCount];
    private readonly bool[] failedVariants = new bool[SceneShaderSource.VariantCount];
    private Vector3[] scratchPositions = [];
    private EngineColor[] scratchColors = [];
    private Vector2[] scratchUvs = [];
    private Matrix4x4 view;
    private Matrix4x4 projection;
    private Program? boundProgram;
    private int boundCull;
    private int boundDepthMask;
    private RenderSettings? sceneSettings;
    private Vector3 sceneEye;
    private bool ready;
    private bool unavailable;
    private int dirCount;
    private int pointCount;
    private int fogMode;
    private int drawDirCount;
    private int drawPointCount;
    private float orthographicPixel;
    private float pixelPerDistance;
    private int trianglesSinceFlush;
    private int drawsSinceFlush;
    private static long passes;
    private long frame;
    private long pass;

    public SceneRenderer(IOffscreenRenderer owner, GpuTextureCache textures)
    {
        this.owner = owner;
        Textures = textures;
    }

    public GpuTextureCache Textures { get; }

    /// <summary>Meshes held on the device, for tests of the cache.</summary>
    public int UploadedMeshCount => meshes.Count;

    /// <summary>Draws the camera into its render texture, making the texture on the device when needed.</summary>
    public void RenderIntoTexture(Camera camera, RenderTexture target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        RenderTexture2D device = Textures.Target(target);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(device);
        try
        {
            Render(camera, target.Width, target.Height);
        }
        finally
        {
            Raylib.EndTextureMode();
        }

        target.Backend = owner;
        target.MarkRendered();
    }

    /// <summary>Draws the camera into the current target of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Render(Camera camera, int width, int height)
    {
        if (!EnsureReady(camera.Runtime.Log))
        {
            return;
        }

        GameScene scene = camera.SceneObject.Scene;
        RenderSettings settings = RenderSettings.Of(scene);
        Rlgl.DrawRenderBatchActive();
        try
        {
            Rlgl.Viewport(0, 0, width, height);
            Clear(camera);

            // Row-vector matrices; their memory order is the column order the device reads.
            view = camera.WorldToCameraMatrix * MirrorZ;
            projection = Matrix4x4.Transpose(Projection(camera));
            boundProgram = null;
            boundCull = -1;
            boundDepthMask = -1;
            Rlgl.ActiveTextureSlot(0);
            camera.CalculateFrustumPlanes(frustum);
            Vector3 eye = camera.Transform.Position;
            float h = Math.Max(height, 1);
            orthographicPixel = camera.Orthographic ? 2f * camera.OrthographicSize / h : 0f;
            pixelPerDistance = camera.Orthographic ? 0f : 2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / h;
            SelectLights(settings, eye);
            sceneSettings = settings;
            sceneEye = eye;
            fogMode = !settings.Fog ? 0 : (int)settings.FogMode is 0 or 1 or 2 ? (int)settings.FogMode : 3;
            pass = Interlocked.Increment(ref passes);
            Collect(settings, camera, eye);
            CollectionsMarshal.AsSpan(opaque).Sort(NearToFar);
            trianglesSinceFlush = 0;
            drawsSinceFlush = 0;
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            foreach (DrawItem item in opaque)
            {
                Draw(item, eye, camera, opaqueSurface: true);
            }

            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);

            // The blend mode goes through the library, which may leave another program bound.
            boundProgram = null;
            foreach (DrawItem item in transparent)
            {
                Draw(item, eye, camera, opaqueSurface: false);
            }
        }
        finally
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
            boundProgram = null;
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(CullFaceBack);
            Rlgl.EnableBackfaceCulling();
            opaque.Clear();
            transparent.Clear();
            sceneSettings = null;
        }
    }

    /// <summary>Counts a finished frame and now and then frees device copies nobody draws any more.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % SweepInterval != 0)
        {
            return;
        }

        meshes.Sweep(frame);
        foreach (KeyValuePair<Renderer, DynamicMesh> pair in dynamicMeshes)
        {
            if (pair.Key.IsDestroyed)
            {
                releasedDynamic.Add(pair.Key);
            }
        }

        foreach (Renderer r in releasedDynamic)
        {
            dynamicMeshes[r].Dispose();
            dynamicMeshes.Remove(r);
        }

        releasedDynamic.Clear();
    }

    public void Dispose()
    {
        meshes.Dispose();
        foreach (DynamicMesh d in dynamicMeshes.Values)
        {
            d.Dispose();
        }

        dynamicMeshes.Clear();
        for (int i = 0; i < programs.Length; i++)
        {
            if (programs[i] is { } program)
            {
                Raylib.UnloadShader(program.Shader);
                programs[i] = null;
            }
        }

        ready = false;
    }

    private static Matrix4x4 Projection(Camera camera)
    {
        (double near, double far) = camera.ClipRange;
        double aspect = camera.Aspect;
        if (camera.Orthographic)
        {
            double h = camera.OrthographicSize;
            return Raymath.MatrixOrtho(-h * aspect, h * aspect, -h, h, near, far);
        }

        return Raymath.MatrixPerspective(camera.FieldOfView * Math.PI / 180.0, aspect, near, far);
    }

    private static void Clear(Camera camera)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing)
        {
            return;
        }

        EngineColor c = camera.BackgroundColor;
        Rlgl.ClearColor(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));
        if (camera.ClearFlags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Rlgl.ClearScreenBuffers();
        }
    }

    /// <summary>Compiles the common lit program once; a device that cannot run it gets no 3D layer and one error line, not a crash.</summary>
    private bool EnsureReady(EngineLog log)
    {
        if (ready || unavailable)
        {
            return ready;
        }

        if (ProgramOf(SceneShaderSource.Variant(lit: true, textured: false, doubleSided: false, fogMode: 0), log: null) is null)
        {
            unavailable = true;
            log.Error(EngineLog.Prefix + "cannot draw the 3D scene: the scene shader did not compile on this graphics device (GLSL 330 is needed).");
            return false;
        }

        ready = true;
        return true;
    }

    /// <summary>The program of a variant, compiled on first use; null when it does not compile (reported once to <paramref name="log"/>).</summary>
    private Program? ProgramOf(int variant, EngineLog? log)
    {
        if (programs[variant] is { } known)
        {
            return known;
        }

        if (failedVariants[variant])
        {
            return null;
        }

        RlShader shader = Raylib.LoadShaderFromMemory(SceneShaderSource.Vertex(variant), SceneShaderSource.Fragment(variant));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            failedVariants[variant] = true;
            log?.Error(EngineLog.Prefix + "a scene shader variant (" + variant + ") did not compile; surfaces that need it are not drawn.");
            return null;
        }

        var program = new Program(shader);
        programs[variant] = program;
        boundProgram = null;
        return program;
    }

    /// <summary>The directional lights and the point lights whose reach comes nearest the camera; each draw then takes those of them that reach it.</summary>
    private void SelectLights(RenderSettings settings, Vector3 eye)
    {
        dirCount = 0;
        pointCount = 0;
        foreach (Light light in settings.Lights)
        {
            if (light.Intensity <= 0f)
            {
                continue;
            }

            if (light.Type == LightType.Directional)
            {
                if (dirCount < directional.Length)
                {
                    directional[dirCount++] = light;
                }

                continue;
            }

            float score = Vector3.Distance(light.Transform.Position, eye) - light.Range;
            int slot = pointCount;
            if (slot == points.Length)
            {
                if (score >= pointScores[slot - 1])
                {
                    continue;
                }

                slot--;
            }
            else
            {
                pointCount++;
            }

            while (slot > 0 && pointScores[slot - 1] > score)
            {
                points[slot] = points[slot - 1];
                pointScores[slot] = pointScores[slot - 1];
                slot--;
            }

            points[slot] = light;
            pointScores[slot] = score;
        }

        for (int i = 0; i < dirCount; i++)
        {
            Light l = directional[i]!;
            Vector3 d = l.Transform.Forward;
            Vector3 c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            Write3(dirDirections, i, d);
            Write3(dirColors, i, c);
        }
    }

    /// <summary>Uniforms the same for every draw of this camera, set once per program and camera; the program is bound.</summary>
    private void SetSceneUniforms(Program program)
    {
        program.Pass = pass;
        RenderSettings settings = sceneSettings!;
        ref readonly Locations loc = ref program.Locations;
        ref UniformCache sent = ref program.Sent;
        SetVec3(loc.CameraPos, ref sent.CameraPos, sceneEye);
        SetVec3(loc.Ambient, ref sent.Ambient, Rgb(settings.AmbientLight));
        SetVec3(loc.FogColor, ref sent.FogColor, Rgb(settings.FogColor));
        SetFloat(loc.FogDensity, ref sent.FogDensity, settings.FogDensity);
        SetFloat(loc.FogStart, ref sent.FogStart, settings.FogStartDistance);
        SetFloat(loc.FogEnd, ref sent.FogEnd, settings.FogEndDistance);
    }

    private void Collect(RenderSettings settings, Camera camera, Vector3 eye)
    {
        List<Renderer> renderers = settings.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            EngineMaterial? m = r.Material;
            if (r.ForceRenderingOff || m is null || m.IsDestroyed || !camera.Sees(r.SceneObject.Layer) || MeshGroupRenderer.DrawsInGroup(r))
            {
                continue;
            }

            if (r.LodGroup is { IsActiveAndEnabled: true } group && !group.Admits(r, LevelFor(group, camera)))
            {
                continue;
            }

            Bounds bounds = r.Bounds;
            if (!Camera.Intersects(frustum, bounds))
            {
                continue;
            }

            float distance = Vector3.DistanceSquared(bounds.Center, eye);
            if (m.IsTransparent)
            {
                InsertBackToFront(new DrawItem(r, m.RenderQueue, distance, bounds, transparent.Count));
            }
            else
            {
                opaque.Add(new DrawItem(r, m.RenderQueue, m.ZWrite ? distance : float.PositiveInfinity, bounds, opaque.Count));
            }
        }
    }

    /// <summary>The group's level for this camera pass, chosen once however many of its renderers ask.</summary>
    private int LevelFor(LodGroup group, Camera camera)
    {
        if (group.SelectionPass != pass)
        {
            group.SelectionPass = pass;
            group.SelectedLevel = group.SelectLevel(camera);
        }

        return group.SelectedLevel;
    }

    /// <summary>
    /// Render-queue order (a camera background at 1000 before geometry at 2000), then nearest bounds centre first;
    /// a surface that writes no depth counts as infinitely far, and equal distances keep scene order.
    /// </summary>
    private static int NearToFar(DrawItem a, DrawItem b)
    {
        int order = a.Queue.CompareTo(b.Queue);
        if (order == 0)
        {
            order = a.Distance.CompareTo(b.Distance);
        }

        return order != 0 ? order : a.Order.CompareTo(b.Order);
    }

    /// <summary>Keeps the transparent list sorted far to near; equal distances keep scene order.</summary>
    private void InsertBackToFront(DrawItem item)
    {
        int i = transparent.Count;
        transparent.Add(item);
        while (i > 0 && transparent[i - 1].Distance < item.Distance)
        {
            transparent[i] = transparent[i - 1];
            i--;
        }

        transparent[i] = item;
    }

    private void Draw(in DrawItem item, Vector3 eye, Camera camera, bool opaqueSurface)
    {
        Renderer renderer = item.Renderer;
        EngineMaterial m = renderer.Material!;
        switch (renderer)
        {
            case MeshRenderer meshRenderer:
                DrawMesh(meshRenderer, m, item.Bounds, opaqueSurface);
                break;
            case MeshGroupRenderer group:
                DrawGroup(group, m, item.Bounds, camera, opaqueSurface);
                break;
            case LineRenderer line:
                DrawLine(line, m, eye, opaqueSurface);
                break;
            case ParticleEmitter particles:
                DrawParticles(particles, m, camera, opaqueSurface);
                break;
        }
    }

    private void DrawMesh(MeshRenderer renderer, EngineMaterial m, in Bounds bounds, bool opaqueSurface)
    {
        Engine.Render.Mesh? mesh = renderer.Mesh;
        if (mesh is null)
        {
            return;
        }

        if (mesh.Coarse is not null)
        {
            mesh = Coarsest(mesh, renderer, bounds);
        }

        List<RlMesh>? chunks = meshes.Get(mesh, frame, renderer.Runtime.Log);
        if (chunks is null)
        {
            return;
        }

        Matrix4x4 world = renderer.Transform.LocalToWorldMatrix;
        bool mirrored = world.GetDeterminant() < 0f;
        if (!SetSurface(renderer, m, lit: m.Shader.Lighting == ShaderLighting.Lit, opaqueSurface, Cull(m.Cull, mirrored), bounds))
        {
            return;
        }

        SetModel(world);
        foreach (RlMesh chunk in chunks)
        {
            DrawElements(chunk.VaoId, chunk.TriangleCount * 3);
        }
    }

    /// <summary>
    /// A group's showing parts as one mesh in world space, each at the detail it would draw at alone and in its own
    /// colour, lit and culled as the group's material says; parts past the 16-bit vertex limit are left for the next
    /// frame's smaller group (none is that large).
    /// </summary>
    private void DrawGroup(MeshGroupRenderer group, EngineMaterial m, in Bounds bounds, Camera camera, bool opaqueSurface)
    {
        groupParts.Clear();
        int vertices = 0;
        int indices = 0;

        // Room for every part at full detail, so a figure coming closer never makes the device mesh again.
        int roomVertices = 0;
        int roomIndices = 0;
        IReadOnlyList<MeshRenderer> members = group.Parts;
        for (int i = 0; i < members.Count; i++)
        {
            MeshRenderer part = members[i];
            if (!MeshGroupRenderer.Shows(part) || !camera.Sees(part.SceneObject.Layer))
            {
                continue;
            }

            Engine.Render.Mesh full = part.Mesh!;
            Engine.Render.Mesh mesh = full.Coarse is null ? full : Coarsest(full, part, part.Bounds);
            int[]? triangles = meshes.DrawnTriangles(mesh, frame, part.Runtime.Log);
            KeepLevelsReady(full, mesh, part.Runtime.Log);
            if (triangles is null || vertices + mesh.VertexCount > Engine.Render.Mesh.MaxVertices16)
            {
                continue;
            }

            groupParts.Add((part, mesh, triangles));
            vertices += mesh.VertexCount;
            indices += triangles.Length;
            roomVertices += Math.Max(full.VertexCount, mesh.VertexCount);
            roomIndices += Math.Max(full.Triangles.Length, triangles.Length);
        }

        if (indices == 0)
        {
            return;
        }

        DynamicMesh gpu = Dynamic(group, Math.Min(roomVertices, Engine.Render.Mesh.MaxVertices16), roomIndices, writeIndices: null);
        gpu.BeginParts();
        foreach ((MeshRenderer part, Engine.Render.Mesh mesh, int[] triangles) in groupParts)
        {
            gpu.AddPart(mesh, triangles, part.Transform.LocalToWorldMatrix, part.EffectiveColor);
        }

        gpu.EndParts();
        groupParts.Clear();
        if (SetSurface(group, m, lit: m.Shader.Lighting == ShaderLighting.Lit, opaqueSurface, Cull(m.Cull, false), bounds))
        {
            SetModel(Matrix4x4.Identity);
            DrawElements(gpu.VertexArray, gpu.PartIndices);
        }
    }

    /// <summary>
    /// Keeps every level of a group part's detail ready while the group draws, so a figure coming closer finds the
    /// triangles of its finer level already found instead of finding them, and allocating, in the frame it crosses.
    /// </summary>
    private void KeepLevelsReady(Engine.Render.Mesh full, Engine.Render.Mesh drawn, EngineLog log)
    {
        Engine.Render.Mesh? level = full;
        for (int step = 0; step <= MaxCoarseSteps && level is not null; step++, level = level.Coarse)
        {
            if (!ReferenceEquals(level, drawn))
            {
                meshes.DrawnTriangles(level, frame, log);
            }
        }
    }

    /// <summary>
    /// The last of the mesh's chain of coarse copies whose detail, in the transform's own space, covers less than the
    /// renderer's tolerance of pixels at the bounds' nearest point; the mesh itself when its first copy does not.
    /// </summary>
    private Engine.Render.Mesh Coarsest(Engine.Render.Mesh mesh, MeshRenderer renderer, in Bounds bounds)
    {
        Vector3 scale = Vector3.Abs(renderer.Transform.LossyScale);
        float pixel = orthographicPixel > 0f
            ? orthographicPixel
            : pixelPerDistance * Vector3.Distance(Vector3.Clamp(sceneEye, bounds.Min, bounds.Max), sceneEye);
        float allowed = pixel * renderer.CoarseTolerance / MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        // Bounded, so a chain that loops back on itself still ends.
        for (int step = 0; step < MaxCoarseSteps && mesh.Coarse is { } coarse && mesh.CoarseDetail < allowed; step++)
        {
            mesh = coarse;
        }

        return mesh;
    }

    /// <summary>The model's matrices for the bound program: the transform to clip space, to the world, and for normals the inverse transpose.</summary>
    private void SetModel(Matrix4x4 world)
    {
        ref readonly Locations loc = ref boundProgram!.Locations;
        // Model and view first, as the library multiplies them: coplanar details then settle their depth ties alike.
        Matrix4x4 mvp = world * view * projection;
        SetMatrix(loc.Mvp, mvp);
        SetMatrix(loc.Model, world);
        if (loc.Normal >= 0)
        {
            SetMatrix(loc.Normal, Matrix4x4.Transpose(Matrix4x4.Invert(world, out Matrix4x4 inverse) ? inverse : default));
        }
    }

    // Bound every draw: an upload during the pass unbinds it, and binding the bound array again costs the driver nothing.
    private void DrawElements(uint vertexArray, int indices)
    {
        Rlgl.EnableVertexArray(vertexArray);
        Rlgl.DrawVertexArrayElements(0, indices, null);
        trianglesSinceFlush += indices / 3;
        drawsSinceFlush++;
        if (trianglesSinceFlush >= FlushTriangles || drawsSinceFlush >= FlushDraws)
        {
            DeviceFlush.Submit();
            trianglesSinceFlush = 0;
            drawsSinceFlush = 0;
        }
    }

    private void DrawLine(LineRenderer line, EngineMaterial m, Vector3 eye, bool opaqueSurface)
    {
        int vertices = line.RibbonVertexCount;
        if (vertices == 0)
        {
            return;
        }

        EnsureScratch(vertices);
        line.WriteRibbon(eye, scratchPositions, scratchColors, scratchUvs);
        DynamicMesh gpu = Dynamic(line, vertices, (line.PositionCount - 1) * 6, static (tris, count) => LineRenderer.WriteRibbonTriangles(count / 2, tris));
        gpu.Update(scratchPositions, scratchColors, scratchUvs, vertices);
        if (SetSurface(line, m, lit: false, opaqueSurface, CullMode.Off, default))
        {
            SetModel(Matrix4x4.Identity);
            DrawElements(gpu.VertexArray, Math.Min((line.PositionCount - 1) * 6, gpu.IndexCapacity));
        }
    }

    private void DrawParticles(ParticleEmitter particles, EngineMaterial m, Camera camera, bool opaqueSurface)
    {
        if (particles.ParticleCount == 0)
        {
            return;
        }

        int capacity = particles.MaxVertexCount;
        EnsureScratch(capacity);
        Engine.Scene.Transform t = camera.Transform;
        int quads = particles.WriteBillboards(t.Position, t.Right, t.Up, scratchPositions, scratchColors, scratchUvs);
        DynamicMesh gpu = Dynamic(particles, capacity, capacity / 4 * 6, static (tris, count) =>
        {
            for (int q = 0; q < count / 4; q++)
            {
                int v = q * 4;
                int k = q * 6;
                tris[k] = v;
                tris[k + 1] = v + 2;
                tris[k + 2] = v + 1;
                tris[k + 3] = v;
                tris[k + 4] = v + 3;
                tris[k + 5] = v + 2;
            }
        });
        gpu.Update(scratchPositions, scratchColors, scratchUvs, quads * 4);
        if (SetSurface(particles, m, lit: false, opaqueSurface, CullMode.Off, default))
        {
            SetModel(Matrix4x4.Identity);
            DrawElements(gpu.VertexArray, Math.Min(quads * 6, gpu.IndexCapacity));
        }
    }

    // writeIndices: the fixed index pattern, or null for a mesh whose parts write their indices every frame.
    private DynamicMesh Dynamic(Renderer owner, int vertices, int indices, Action<int[], int>? writeIndices)
    {
        if (dynamicMeshes.TryGetValue(owner, out DynamicMesh? gpu) && gpu.VertexCapacity >= vertices && gpu.IndexCapacity >= indices)
        {
            return gpu;
        }

        gpu?.Dispose();
        gpu = new DynamicMesh(vertices, indices, writeIndices);
        dynamicMeshes[owner] = gpu;
        return gpu;
    }

    private void EnsureScratch(int vertices)
    {
        if (scratchPositions.Length < vertices)
        {
            scratchPositions = new Vector3[vertices];
            scratchColors = new EngineColor[vertices];
            scratchUvs = new Vector2[vertices];
        }
    }

    /// <summary>Chooses the program variant of the surface and sets its uniforms and device state; false when the variant cannot be drawn.</summary>
    private bool SetSurface(Renderer renderer, EngineMaterial m, bool lit, bool opaqueSurface, CullMode deviceCull, in Bounds bounds)
    {
        Texture? texture = m.MainTexture;
        Raylib_cs.Texture2D gpu = default;
        bool bottomUp = false;
        bool textured = texture is not null && Textures.TryGet(texture, out gpu, out bottomUp);
        if (lit)
        {
            GatherLights(renderer, bounds);
        }

        int variant = SceneShaderSource.Variant(lit, textured, deviceCull == CullMode.Off, fogMode, drawDirCount, drawPointCount);
        if (ProgramOf(variant, renderer.Runtime.Log) is not { } program)
        {
            return false;
        }

        if (boundProgram != program)
        {
            Rlgl.EnableShader(program.Shader.Id);
            boundProgram = program;
        }

        if (program.Pass != pass)
        {
            SetSceneUniforms(program);
        }

        ref readonly Locations loc = ref program.Locations;
        ref UniformCache sent = ref program.Sent;
        EngineColor color = renderer.EffectiveColor;
        SetVec4(loc.Color, ref sent.Color, new Vector4(color.R, color.G, color.B, color.A));
        // Bound every draw for the same reason as the vertex array.
        Rlgl.EnableTexture(textured ? gpu.Id : Rlgl.GetTextureIdDefault());

        if (textured)
        {
            SetInt(loc.TextureBottomUp, ref sent.TextureBottomUp, bottomUp ? 1 : 0);
            string property = m.Shader.MainTextureProperty;
            Vector2 scale = m.GetTextureScale(property);
            Vector2 offset = m.GetTextureOffset(property);
            SetVec4(loc.TextureTransform, ref sent.TextureTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
            SetFloat(loc.TextureGain, ref sent.TextureGain, m.HasProperty("_TextureGain") ? m.GetFloat("_TextureGain") : 1f);
        }

        SetInt(loc.Opaque, ref sent.Opaque, opaqueSurface ? 1 : 0);
        SetVec3(loc.Emission, ref sent.Emission, Rgb(m.GetColor("_EmissionColor")));
        if (lit)
        {
            float smoothness = Math.Clamp(m.Smoothness, 0f, 1f);
            SetFloat(loc.Shininess, ref sent.Shininess, MathF.Pow(2f, (10f * smoothness) + 1f));
            SetFloat(loc.Specular, ref sent.Specular, smoothness * 0.5f);
            SetFloat(loc.Metallic, ref sent.Metallic, Math.Clamp(m.GetFloat("_Metallic"), 0f, 1f));
            SetLights(program);
        }

        int depthMask = m.ZWrite ? 1 : 0;
        if (boundDepthMask != depthMask)
        {
            if (m.ZWrite)
            {
                Rlgl.EnableDepthMask();
            }
            else
            {
                Rlgl.DisableDepthMask();
            }

            boundDepthMask = depthMask;
        }

        if (boundCull != (int)deviceCull)
        {
            switch (deviceCull)
            {
                case CullMode.Off:
                    Rlgl.DisableBackfaceCulling();
                    break;
                case CullMode.Front:
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(CullFaceFront);
                    break;
                default:
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(CullFaceBack);
                    break;
            }

            boundCull = (int)deviceCull;
        }

        return true;
    }

    /// <summary>
    /// The directional lights of the renderer's layer, and the point lights of its layer whose range reaches
    /// its bounds: a pixel pays for every listed light, so a draw far from every lamp lists none.
    /// </summary>
    private void GatherLights(Renderer renderer, in Bounds bounds)
    {
        int layerBit = 1 << renderer.SceneObject.Layer;
        drawDirCount = 0;
        for (int i = 0; i < dirCount; i++)
        {
            if ((directional[i]!.CullingMask & layerBit) != 0)
            {
                Copy3(dirDirections, i, drawDirDirections, drawDirCount);
                Copy3(dirColors, i, drawDirColors, drawDirCount);
                drawDirCount++;
            }
        }

        drawPointCount = 0;
        Vector3 min = bounds.Min;
        Vector3 max = bounds.Max;
        for (int i = 0; i < pointCount; i++)
        {
            Light l = points[i]!;
            if ((l.CullingMask & layerBit) == 0)
            {
                continue;
            }

            Vector3 position = l.Transform.Position;
            float range = MathF.Max(l.Range, 0.0001f);
            if (Vector3.DistanceSquared(Vector3.Clamp(position, min, max), position) >= range * range)
            {
                continue;
            }

            Write3(drawPointPositions, drawPointCount, position);
            Write3(drawPointColors, drawPointCount, new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity);
            drawPointInverseRanges[drawPointCount] = 1f / (range * range);
            drawPointCount++;
        }
    }

    /// <summary>The draw's lights, sent only where they differ from what the program holds (neighbouring draws mostly share them).</summary>
    private void SetLights(Program program)
    {
        ref readonly Locations loc = ref program.Locations;
        if (drawDirCount > 0 && (program.SentDirCount != drawDirCount
            || !drawDirDirections.AsSpan(0, drawDirCount * 3).SequenceEqual(program.SentDirDirections.AsSpan(0, drawDirCount * 3))
            || !drawDirColors.AsSpan(0, drawDirCount * 3).SequenceEqual(program.SentDirColors.AsSpan(0, drawDirCount * 3))))
        {
            SetVec3Array(loc.DirDirection, drawDirDirections, program.SentDirDirections, drawDirCount);
            SetVec3Array(loc.DirColor, drawDirColors, program.SentDirColors, drawDirCount);
            program.SentDirCount = drawDirCount;
        }

        SetInt(loc.PointCount, ref program.Sent.PointCount, drawPointCount);
        if (drawPointCount == 0 || (program.SentPointCount == drawPointCount
            && drawPointPositions.AsSpan(0, drawPointCount * 3).SequenceEqual(program.SentPointPositions.AsSpan(0, drawPointCount * 3))
            && drawPointColors.AsSpan(0, drawPointCount * 3).SequenceEqual(program.SentPointColors.AsSpan(0, drawPointCount * 3))
            && drawPointInverseRanges.AsSpan(0, drawPointCount).SequenceEqual(program.SentPointInverseRanges.AsSpan(0, drawPointCount))))
        {
            return;
        }

        SetVec3Array(loc.PointPosition, drawPointPositions, program.SentPointPositions, drawPointCount);
        SetVec3Array(loc.PointColor, drawPointColors, program.SentPointColors, drawPointCount);
        drawPointInverseRanges.AsSpan(0, drawPointCount).CopyTo(program.SentPointInverseRanges);
        fixed (float* p = drawPointInverseRanges)
        {
            Rlgl.SetUniform(loc.PointInverseRangeSquared, p, (int)ShaderUniformDataType.Float, drawPointCount);
        }

        program.SentPointCount = drawPointCount;
    }

    private static void SetVec3Array(int location, float[] values, float[] sent, int count)
    {
        values.AsSpan(0, count * 3).CopyTo(sent);
        fixed (float* p = values)
        {
            Rlgl.SetUniform(location, p, (int)ShaderUniformDataType.Vec3, count);
        }
    }

    /// <summary>The device face to cull for a world cull mode: the mirror at the camera swaps them, a mirrored model swaps them back.</summary>
    private static CullMode Cull(CullMode world, bool mirroredModel) => world switch
    {
        CullMode.Off => CullMode.Off,
        CullMode.Back => mirroredModel ? CullMode.Back : CullMode.Front,
        _ => mirroredModel ? CullMode.Front : CullMode.Back,
    };

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static void Copy3(float[] source, int from, float[] target, int to)
    {
        target[to * 3] = source[from * 3];
        target[(to * 3) + 1] = source[(from * 3) + 1];
        target[(to * 3) + 2] = source[(from * 3) + 2];
    }

    private static void Write3(float[] target, int index, Vector3 v)
    {
        target[index * 3] = v.X;
        target[(index * 3) + 1] = v.Y;
        target[(index * 3) + 2] = v.Z;
    }

    // The library transposes as it sends, so the row-vector matrix goes in transposed to arrive in its own memory order.
    private static void SetMatrix(int location, Matrix4x4 rowVector)
    {
        if (location >= 0)
        {
            Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(rowVector));
        }
    }

    private static void SetInt(int location, ref int sent, int value)
    {
        if (location >= 0 && sent != value)
        {
            sent = value;
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
        }
    }

    // A NaN in the cache never equals a value, so the first send always happens.
    private static void SetFloat(int location, ref float sent, float value)
    {
        if (location >= 0 && !sent.Equals(value))
        {
            sent = value;
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private static void SetVec3(int location, ref Vector3 sent, Vector3 value)
    {
        if (location >= 0 && !sent.Equals(value))
        {
            sent = value;
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    private static void SetVec4(int location, ref Vector4 sent, Vector4 value)
    {
        if (location >= 0 && !sent.Equals(value))
        {
            sent = value;
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>
    /// A renderer to draw: its material's render queue, its squared distance from the eye (infinity for an opaque
    /// surface that writes no depth) and its place in collection. Opaque items sort by all three, transparent ones far
    /// to near by distance alone; the bounds pick the lights.
    /// </summary>
    private readonly record struct DrawItem(Renderer Renderer, float Queue, float Distance, Bounds Bounds, int Order);

    /// <summary>One compiled variant with its uniform locations; <see cref="Pass"/> is the camera pass its scene uniforms were last set for.</summary>
    private sealed class Program(RlShader shader)
    {
        public RlShader Shader { get; } = shader;

        public Locations Locations = new(shader);

        public UniformCache Sent = UniformCache.Unsent;

        public readonly float[] SentDirDirections = new float[SceneShaderSource.MaxDirectionalLights * 3];
        public readonly float[] SentDirColors = new float[SceneShaderSource.MaxDirectionalLights * 3];
        public readonly float[] SentPointPositions = new float[SceneShaderSource.MaxPointLights * 3];
        public readonly float[] SentPointColors = new float[SceneShaderSource.MaxPointLights * 3];
        public readonly float[] SentPointInverseRanges = new float[SceneShaderSource.MaxPointLights];
        public int SentDirCount;
        public int SentPointCount = -1;

        public long Pass { get; set; }
    }

    /// <summary>The values a program holds in its single uniforms, so a draw sends only what changed.</summary>
    private struct UniformCache
    {
        public Vector4 Color;
        public Vector4 TextureTransform;
        public Vector3 Emission;
        public Vector3 CameraPos;
        public Vector3 Ambient;
        public Vector3 FogColor;
        public float TextureGain;
        public float Shininess;
        public float Specular;
        public float Metallic;
        public float FogDensity;
        public float FogStart;
        public float FogEnd;
        public int TextureBottomUp;
        public int Opaque;
        public int PointCount;

        public static UniformCache Unsent => new()
        {
            Color = new Vector4(float.NaN),
            TextureTransform = new Vector4(float.NaN),
            Emission = new Vector3(float.NaN),
            CameraPos = new Vector3(float.NaN),
            Ambient = new Vector3(float.NaN),
            FogColor = new Vector3(float.NaN),
            TextureGain = float.NaN,
            Shininess = float.NaN,
            Specular = float.NaN,
            Metallic = float.NaN,
            FogDensity = float.NaN,
            FogStart = float.NaN,
            FogEnd = float.NaN,
            TextureBottomUp = -1,
            Opaque = -1,
            PointCount = -1,
        };
    }

    private readonly struct Locations
    {
        public Locations(RlShader s)
        {
            Color = Raylib.GetShaderLocation(s, "uColor");
            TextureBottomUp = Raylib.GetShaderLocation(s, "uTextureBottomUp");
            TextureGain = Raylib.GetShaderLocation(s, "uTextureGain");
            TextureTransform = Raylib.GetShaderLocation(s, "uTextureTransform");
            Opaque = Raylib.GetShaderLocation(s, "uOpaque");
            Emission = Raylib.GetShaderLocation(s, "uEmission");
            Shininess = Raylib.GetShaderLocation(s, "uShininess");
            Specular = Raylib.GetShaderLocation(s, "uSpecular");
            Metallic = Raylib.GetShaderLocation(s, "uMetallic");
            Ambient = Raylib.GetShaderLocation(s, "uAmbient");
            CameraPos = Raylib.GetShaderLocation(s, "uCameraPos");
            DirDirection = Raylib.GetShaderLocation(s, "uDirDirection");
            DirColor = Raylib.GetShaderLocation(s, "uDirColor");
            PointCount = Raylib.GetShaderLocation(s, "uPointCount");
            PointPosition = Raylib.GetShaderLocation(s, "uPointPosition");
            PointColor = Raylib.GetShaderLocation(s, "uPointColor");
            PointInverseRangeSquared = Raylib.GetShaderLocation(s, "uPointInverseRangeSquared");
            FogColor = Raylib.GetShaderLocation(s, "uFogColor");
            FogDensity = Raylib.GetShaderLocation(s, "uFogDensity");
            FogStart = Raylib.GetShaderLocation(s, "uFogStart");
            FogEnd = Raylib.GetShaderLocation(s, "uFogEnd");
            Mvp = Raylib.GetShaderLocation(s, "mvp");
            Model = Raylib.GetShaderLocation(s, "matModel");
            Normal = Raylib.GetShaderLocation(s, "matNormal");
        }

        public int Mvp { get; }

        public int Model { get; }

        public int Normal { get; }

        public int Color { get; }

        public int TextureBottomUp { get; }

        public int TextureGain { get; }

        public int TextureTransform { get; }

        public int Opaque { get; }

        public int Emission { get; }

        public int Shininess { get; }

        public int Specular { get; }

        public int Metallic { get; }

        public int Ambient { get; }

        public int CameraPos { get; }

        public int DirDirection { get; }

        public int DirColor { get; }

        public int PointCount { get; }

        public int PointPosition { get; }

        public int PointColor { get; }

        public int PointInverseRangeSquared { get; }

        public int FogColor { get; }

        public int FogDensity { get; }

        public int FogStart { get; }

        public int FogEnd { get; }
    }
}
