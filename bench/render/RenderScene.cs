/*
 * Fills a runtime's scene with fixed content, so that runs draw the same thing and their frame
 * times can be compared. Build writes the render settings first, then adds the camera, the sun,
 * the meshes and the point lights. Lathe makes the three shapes that the mesh objects share. Build
 * adds to the scene it is given and clears nothing, so it belongs on a fresh runtime.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Bench.Render;

/// <summary>
/// The measured scene: 60 lathed meshes of 336 triangles (20,160 in all) on a ring in front of the
/// camera, 8 point lights among them, a directional light and exponential-squared fog.
/// </summary>
public static class RenderScene
{
    public const int MeshCount = 60;
    public const int PointLights = 8;

    public static void Build(EngineRuntime runtime)
    {
        RenderSettings settings = RenderSettings.Of(runtime.Scene);
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogDensity = 0.035f;
        settings.FogColor = new Color(0.12f, 0.14f, 0.12f);
        settings.AmbientLight = new Color(0.2f, 0.2f, 0.22f);

        SceneObject eye = runtime.Scene.CreateObject("Bench Camera");
        eye.Transform.Position = new Vector3(0, 1.6f, -2);
        eye.Transform.EulerAngles = new Vector3(8, 0, 0);
        Camera camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.08f;
        camera.FarClipPlane = 120f;
        // Taking the fog's colour lets distant meshes fade into the backdrop instead of standing
        // out against it.
        camera.BackgroundColor = settings.FogColor;

        SceneObject sun = runtime.Scene.CreateObject("Bench Sun");
        sun.Transform.EulerAngles = new Vector3(48, -25, 0);
        sun.AddComponent<Light>().Intensity = 0.8f;

        Mesh[] shapes = [Lathe(14, 12, 0.5f), Lathe(14, 12, 0.35f), Lathe(14, 12, 0.65f)];
        Material[] materials =
        [
            new(Shader.Standard) { Color = new Color(0.45f, 0.26f, 0.12f) },
            new(Shader.Standard) { Color = new Color(0.25f, 0.27f, 0.27f) },
            new(Shader.Lit) { Color = new Color(0.42f, 0.54f, 0.36f) },
        ];
        for (int i = 0; i < MeshCount; i++)
        {
            float angle = i * (MathF.PI * 2f / 20f);
            // Integer division picks the ring: meshes 0–19 get radius 3, 20–39 get 6 and 40–59 get
            // 9. Mesh 25 has the angle 450°, that is 90°, so it stands at (6, 0.5, 6).
            float radius = 3f + ((i / 20) * 3f);
            SceneObject o = runtime.Scene.CreateObject("Bench Mesh");
            o.Transform.Position = new Vector3(MathF.Sin(angle) * radius, 0.5f, 6f + (MathF.Cos(angle) * radius));
            // Shapes and materials both number three, so the two indexes step together and give
            // three fixed pairs of 20 objects each.
            o.AddComponent<MeshFilter>().Mesh = shapes[i % shapes.Length];
            o.AddComponent<MeshRenderer>().Material = materials[i % materials.Length];
        }

        for (int i = 0; i < PointLights; i++)
        {
            float angle = i * (MathF.PI * 2f / PointLights);
            SceneObject o = runtime.Scene.CreateObject("Bench Point Light");
            // The radius of 4.5 puts the lights between the inner and the middle ring of meshes.
            o.Transform.Position = new Vector3(MathF.Sin(angle) * 4.5f, 1.5f, 6f + (MathF.Cos(angle) * 4.5f));
            Light light = o.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Range = 6f;
            light.Intensity = 1.2f;
            light.Color = new Color(1f, 0.6f + (0.05f * i), 0.3f);
        }
    }

    /// <summary>A closed lathed body of <paramref name="bands"/> × <paramref name="segments"/> quads, two triangles each.</summary>
    public static Mesh Lathe(int segments, int bands, float radius)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int b = 0; b <= bands; b++)
        {
            // Runs from 0 to π, so the first and last rings shrink to the poles, and a quad
            // touching a pole keeps only one triangle with any area. Zero bands would divide zero
            // by zero here.
            float phi = MathF.PI * b / bands;
            for (int s = 0; s < segments; s++)
            {
                float theta = MathF.PI * 2f * s / segments;
                float r = MathF.Sin(phi) * radius;
                vertices.Add(new Vector3(MathF.Cos(theta) * r, -MathF.Cos(phi) * radius, MathF.Sin(theta) * r));
            }
        }

        for (int b = 0; b < bands; b++)
        {
            for (int s = 0; s < segments; s++)
            {
                // The last segment joins back to the first vertex of its ring, which closes the
                // body without a doubled seam. With 14 segments, b = 1 and s = 13 give a = 27, c =
                // 14, d = 41 and e = 28.
                int k = (s + 1) % segments;
                int a = (b * segments) + s;
                int c = (b * segments) + k;
                int d = ((b + 1) * segments) + s;
                int e = ((b + 1) * segments) + k;
                triangles.AddRange([a, d, c, c, d, e]);
            }
        }

        var mesh = new Mesh("Bench Lathe") { Vertices = [.. vertices], Triangles = [.. triangles] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
