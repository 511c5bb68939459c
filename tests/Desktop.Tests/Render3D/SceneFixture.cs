/*
 * Builds the objects that the screenshot tests put into a running scene, so that a test states
 * only what matters to it. Camera, Object and DirectionalLight add to the runtime's scene and
 * return the new component for further settings; the material and mesh helpers touch no scene.
 * Cube and Quad wind their triangles by one rule: for corners p0, p1, p2 the cross product (p1 -
 * p0) × (p2 - p0) points out of the front.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Render3D;

/// <summary>Small scenes for screenshot tests: unit meshes with outward faces, plain materials, a camera.</summary>
internal static class SceneFixture
{
    /// <summary>
    /// The 60° view is vertical: at distance d it spans 2 × d × tan 30° metres, about 6.9 m at 6 m,
    /// and the tests' sample pixels follow from that. Tests also find the camera again by its
    /// object name.
    /// </summary>
    public static Camera Camera(EngineRuntime runtime, Vector3 position, Vector3 euler, Color background)
    {
        SceneObject o = runtime.Scene.CreateObject("Fixture Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        Camera camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = background;
        return camera;
    }

    /// <summary>
    /// Left out, the angles are zero and the scale is one. The object is reached through the
    /// returned renderer's SceneObject, as when a test sets its layer.
    /// </summary>
    public static MeshRenderer Object(EngineRuntime runtime, string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        SceneObject o = runtime.Scene.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler ?? Vector3.Zero;
        o.Transform.LocalScale = scale ?? Vector3.One;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        MeshRenderer renderer = o.AddComponent<MeshRenderer>();
        renderer.Material = material;
        return renderer;
    }

    public static Material Unlit(Color color) => new(Shader.Find(Shader.UnlitColorName)!) { Color = color };

    public static Material Lit(Color color) => new(Shader.Standard) { Color = color };

    /// <summary>
    /// The alpha of the colour sets the blend: 0.5 over an opaque surface gives half of each.
    /// </summary>
    public static Material Transparent(Color color)
    {
        var m = new Material(Shader.Find(Shader.UnlitName)!);
        m.SetFloat("_Surface", 1f);
        m.SetFloat("_ZWrite", 0f);
        m.Color = color;
        return m;
    }

    /// <summary>
    /// Only the angles matter here, so the position is left alone; (0, 90, 0) sends the light along
    /// +X.
    /// </summary>
    public static Light DirectionalLight(EngineRuntime runtime, Vector3 euler, float intensity = 1f)
    {
        SceneObject o = runtime.Scene.CreateObject("Fixture Light");
        o.Transform.EulerAngles = euler;
        Light light = o.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = intensity;
        return light;
    }

    /// <summary>A unit cube centred on its origin, four vertices and two outward triangles per face.</summary>
    public static Mesh Cube()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // Taking the next two axes in cyclic order makes u × v point along +axis for each
                // of the three axes.
                int u = (axis + 1) % 3;
                int v = (axis + 2) % 3;
                int b = positions.Count;
                (float, float)[] corners = [(-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f)];
                foreach ((float cu, float cv) in corners)
                {
                    Vector3 p = default;
                    p[axis] = 0.5f * sign;
                    p[u] = cu;
                    p[v] = cv;
                    positions.Add(p);
                    Vector3 n = default;
                    n[axis] = sign;
                    normals.Add(n);
                }

                // The corners run round the face as seen for the positive side; the negative side
                // takes them in reverse, or its front would look into the cube.
                triangles.AddRange(sign > 0 ? [b, b + 1, b + 2, b, b + 2, b + 3] : [b + 3, b + 2, b + 1, b + 3, b + 1, b]);
            }
        }

        var mesh = new Mesh("Fixture Cube") { Vertices = [.. positions], Normals = [.. normals], Triangles = [.. triangles] };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A unit quad in the XY plane whose front faces −Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh("Fixture Quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 3, 2, 0, 2, 1],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public static Vector3 Euler(float x, float y, float z) => new(x, y, z);

    public static Quaternion Rotation(float x, float y, float z) => EulerAngles.ToQuaternion(x, y, z);
}
