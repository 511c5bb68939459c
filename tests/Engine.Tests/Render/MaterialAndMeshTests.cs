/*
 * Checks that the render layer resolves shader properties, transparency, tints, normals, bounds
 * and fog to exact values. Materials are built straight on shaders, and meshes on hand-written
 * vertices, so the expected numbers can be worked out on paper. The two tests that need renderers
 * take a scene from a new headless host and attach components to objects in it. No test shares
 * state with another through the class, so they can run in any order.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Render;

public sealed class MaterialAndMeshTests
{
    /// <summary>
    /// Both shaders hold the same three ideas under different property names, so each row pairs a
    /// shader with its own names. The general Color and Smoothness members must reach the name that
    /// the material's shader reads.
    /// </summary>
    [Theory]
    [InlineData(Shader.StandardName, "_Color", "_MainTex", "_Glossiness")]
    [InlineData(Shader.LitName, "_BaseColor", "_BaseMap", "_Smoothness")]
    public void Shaders_are_found_by_name_and_answer_which_properties_they_read(string name, string colour, string texture, string smoothness)
    {
        Shader shader = Shader.Find(name)!;
        var material = new Material(shader) { Color = new Color(0.5f, 0.25f, 1f) };
        // The value goes in under the shader's own name and is read back below through Smoothness,
        // which proves that the two meet.
        material.SetFloat(smoothness, 0.8f);

        Assert.True(material.HasProperty(colour) && material.HasProperty(texture) && material.HasProperty("_Metallic"));
        Assert.False(material.HasProperty("_TextureGain"));
        Assert.Equal(new Color(0.5f, 0.25f, 1f), material.GetColor(colour));
        Assert.Equal(0.8f, material.Smoothness);
        Assert.Null(Shader.Find("Shaders/Missing"));
    }

    [Fact]
    public void Surfaces_blend_by_queue_surface_mode_keyword_or_shader()
    {
        // One material for each cause of blending, with an opaque one as the control. Each changes
        // a single thing, so a failure points to the rule that broke.
        var opaque = new Material(Shader.Standard);
        var surface = new Material(Shader.Lit);
        surface.SetFloat("_Surface", 1f);
        var keyword = new Material(Shader.Standard);
        keyword.EnableKeyword("_ALPHABLEND_ON");
        var queued = new Material(Shader.Standard) { RenderQueue = 3000 };
        var sprite = new Material(Shader.SpritesDefault);

        Assert.False(opaque.IsTransparent);
        Assert.True(opaque.ZWrite);
        // Blending and depth writing are opposites here: a material that turns transparent must
        // also stop writing depth.
        Assert.All([surface, keyword, queued, sprite], m => Assert.True(m.IsTransparent && !m.ZWrite));
        // The cull mode is stored as a plain float property, and 0 must come back as CullMode.Off.
        opaque.SetFloat("_Cull", 0f);
        Assert.Equal(CullMode.Off, opaque.Cull);
    }

    [Fact]
    public void A_colour_override_tints_one_renderer_and_leaves_the_shared_material_alone()
    {
        GameScene scene = new HeadlessHost().Runtime.Scene;
        var shared = new Material(Shader.Standard) { Color = Color.White };
        MeshRenderer a = scene.CreateObject("a").AddComponent<MeshRenderer>();
        MeshRenderer b = scene.CreateObject("b").AddComponent<MeshRenderer>();
        a.Material = shared;
        b.Material = shared;

        // The override lives on the renderer. Writing it through to the material would also turn b
        // red, because both renderers hold the same material.
        a.ColorOverride = new Color(1, 0, 0);

        Assert.Equal(new Color(1, 0, 0), a.EffectiveColor);
        Assert.Equal(Color.White, b.EffectiveColor);
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void Copies_of_a_material_keep_their_own_values()
    {
        var original = new Material(Shader.Standard) { Name = "Field Kit Wood" };
        original.SetFloat("_Metallic", 0.3f);

        // The copy takes over the name and starts with its own property values. If the two shared
        // one table, setting 0.9 here would change the 0.3 read from the original.
        var copy = new Material(original);
        copy.SetFloat("_Metallic", 0.9f);

        Assert.Equal(0.3f, original.GetFloat("_Metallic"));
        Assert.Equal("Field Kit Wood", copy.Name);
    }

    [Fact]
    public void Recalculated_normals_average_the_faces_and_bounds_hold_the_vertices()
    {
        // Two triangles folded along the Z axis: one facing +Y, one facing +X.
        var mesh = new Mesh("fold")
        {
            Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(0, -1, 0)],
            Triangles = [0, 1, 2, 0, 1, 3],
        };

        // Winding decides the sign. For 0, 1, 2 the edges (0,0,1) and (1,0,0) have the cross
        // product (0,1,0), and for 0, 1, 3 the edges (0,0,1) and (0,-1,0) give (1,0,0).
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        // Vertices 2 and 3 belong to one face each and keep that face's normal exactly. Vertex 0
        // is in both, so its normal is (1,1,0) normalised, compared with a tolerance because of
        // the square root.
        Assert.Equal(Vector3.UnitY, mesh.Normals[2]);
        Assert.Equal(Vector3.UnitX, mesh.Normals[3]);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 1, 0)), mesh.Normals[0]) < 1e-5f);
        Assert.Equal(new Vector3(0, -1, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 0, 1), mesh.Bounds.Max);
        Assert.Null(mesh.Validate());
    }

    [Fact]
    public void Broken_meshes_say_what_is_wrong_instead_of_drawing()
    {
        // One vertex allows only index 0, so the 1 is out of range. The second mesh has two
        // vertices but one normal.
        var outOfRange = new Mesh { Vertices = [Vector3.Zero], Triangles = [0, 0, 1] };
        var ragged = new Mesh { Vertices = [Vector3.Zero, Vector3.One], Normals = [Vector3.UnitY] };

        Assert.Equal("a triangle refers to a missing vertex", outOfRange.Validate());
        Assert.Equal("normals do not match the vertices", ragged.Validate());
        // 70,000 vertices are more than the 65,536 that 16-bit indices can address.
        Assert.True(new Mesh { Vertices = new Vector3[70_000] }.Uses32BitIndices);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform()
    {
        GameScene scene = new HeadlessHost().Runtime.Scene;
        SceneObject o = scene.CreateObject("box");
        var mesh = new Mesh { Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f)] };
        // The mesh gets its local bounds here, before the renderer derives world bounds from them.
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().Mesh = mesh;
        MeshRenderer renderer = o.AddComponent<MeshRenderer>();
        o.Transform.Position = new Vector3(0, 0, 10);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        // Half sizes start at (0.5, 0.5, 0.5), scale to (1, 0.5, 0.5), and the quarter turn about
        // Y swaps X and Z, which gives (0.5, 0.5, 1). Scaling after the turn would leave the long
        // side on X.
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);

        Bounds b = renderer.Bounds;

        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), b.Center) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 1f), b.Extents) < 1e-5f);
    }

    /// <summary>
    /// With density 0.03 at distance 10 the product is 0.3, so the squared mode gives exp(-0.09) =
    /// 0.9139 and the plain one exp(-0.3) = 0.7408. Linear fog ignores density: (300 - 150) / 300 =
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.9139312f)]
    [InlineData(FogMode.Exponential, 10f, 0.7408182f)]
    [InlineData(FogMode.Linear, 150f, 0.5f)]
    public void Fog_factors_follow_their_formula(FogMode mode, float distance, float expected)
    {
        var fog = new RenderSettings { Fog = true, FogMode = mode, FogDensity = 0.03f, FogStartDistance = 0f, FogEndDistance = 300f };

        Assert.Equal(expected, fog.FogFactor(distance), 4);
    }
}
