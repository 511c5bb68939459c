using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Templates;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

/// <summary>
/// The field view's fallback set-up for window checks: the fallback camera's pose, lens and clear colour,
/// the encounter light, the clear-dusk sky, ambient light and fog, over which a test builds its visuals.
/// </summary>
internal static class FieldSceneFixture
{
    public static readonly Vector3 CameraPosition = new(0f, 1.55f, -3.4f);
    public static readonly Color Sky = new(0.035f, 0.044f, 0.052f, 1f);
    private static readonly Color Tint = new(0.72f, 0.92f, 0.86f, 1f);

    /// <summary>The rig with its camera looking down the street, 6 degrees below the horizon.</summary>
    public static (SceneObject Rig, Camera Camera) FallbackRig(EngineRuntime runtime)
    {
        RenderSettings settings = RenderSettings.Of(runtime.Scene);
        settings.AmbientLight = Sky + ((Tint - Sky) * 0.25f);
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogDensity = 0.018f;
        settings.FogColor = Sky + ((new Color(0.12f, 0.14f, 0.12f, 1f) - Sky) * 0.45f);

        SceneObject rig = runtime.Scene.CreateObject("FallbackEncounterRig");
        SceneObject eye = rig.CreateChild("Fallback Encounter Camera");
        eye.Transform.LocalPosition = CameraPosition;
        eye.Transform.LocalEulerAngles = new Vector3(6f, 0f, 0f);
        Camera camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.08f;
        camera.FarClipPlane = 120f;
        camera.BackgroundColor = Sky;

        SceneObject light = runtime.Scene.CreateObject("EncounterLight");
        light.Transform.EulerAngles = new Vector3(48f, -25f, 0f);
        Light sun = light.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.95f;
        sun.Color = Tint;
        return (rig, camera);
    }

    /// <summary>A site of props a few metres ahead of the camera: the base station with its workbench and barricade, two books and a resource.</summary>
    public static SceneObject Site(GameScene scene, Vector3 at)
    {
        SceneObject site = scene.CreateObject("Site");
        site.Transform.Position = at;
        SceneObject station = FieldPropVisualFactory.CreateBaseBeacon(scene, sheltered: true);
        station.SetParent(site, keepWorldPose: false);
        SceneObject bench = FieldPropVisualFactory.CreateWorkbench(scene);
        bench.SetParent(station, keepWorldPose: false);
        bench.Transform.LocalPosition = new Vector3(1.4f, 0f, 0f);
        SceneObject barricade = FieldPropVisualFactory.CreateBarricade(scene);
        barricade.SetParent(station, keepWorldPose: false);
        barricade.Transform.LocalPosition = new Vector3(0f, 0f, 1.8f);
        for (int i = 0; i < 2; i++)
        {
            SceneObject book = FieldPropVisualFactory.CreateKnowledgeBook(scene);
            book.SetParent(site, keepWorldPose: false);
            book.Transform.LocalPosition = new Vector3(-1.05f, 0f, 0.2f + (0.7f * i));
            book.Transform.LocalEulerAngles = new Vector3(0f, 15f + (40f * i), 0f);
        }

        SceneObject resource = GeneratedVisualFactory.CreateResourceMesh(scene, "Roadside cache", ResourceKind.Medicine, EnvironmentTag.Roadside);
        resource.SetParent(site, keepWorldPose: false);
        resource.Transform.LocalPosition = new Vector3(-0.6f, 0f, -1.1f);
        return site;
    }
}
