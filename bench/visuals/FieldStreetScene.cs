/*
 * Fills a runtime's scene in one call with a fixed camera, fog, light and props, so that
 * measurements share the same view. Render settings come first, then the camera rig, the light,
 * the street built from that rig, and last the props under one site object. Every pose and colour
 * is a constant, and nothing is returned or kept, so a caller reaches the objects through the
 * scene.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Templates;
using DidovavoZE.UI;

namespace DidovavoZE.Bench.Visuals;

/// <summary>
/// The measured field scene: the fallback camera's pose and lens over the night street with its six lamp
/// lights, the encounter light, clear-dusk ambient light and fog, and a site of props in front: the
/// sheltered base station with its workbench and barricade, two books and a resource visual.
/// </summary>
public static class FieldStreetScene
{
    private static readonly Color Sky = new(0.035f, 0.044f, 0.052f, 1f);
    private static readonly Color Tint = new(0.72f, 0.92f, 0.86f, 1f);

    public static void Build(EngineRuntime runtime)
    {
        GameScene scene = runtime.Scene;
        RenderSettings settings = RenderSettings.Of(scene);
        // Blends a quarter of the way from Sky to Tint; red, for example, is 0.035 + 0.685 × 0.25
        // ≈ 0.206.
        settings.AmbientLight = Sky + ((Tint - Sky) * 0.25f);
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        // With squared exponential fog, about 1% of a surface's own colour is left at the 120 m
        // far plane: exp(-(120 × 0.018)²) ≈ 0.009.
        settings.FogDensity = 0.018f;
        settings.FogColor = Sky + ((new Color(0.12f, 0.14f, 0.12f, 1f) - Sky) * 0.45f);

        SceneObject rig = scene.CreateObject("FallbackEncounterRig");
        SceneObject eye = rig.CreateChild("Fallback Encounter Camera");
        eye.Transform.LocalPosition = new Vector3(0f, 1.55f, -3.4f);
        eye.Transform.LocalEulerAngles = new Vector3(6f, 0f, 0f);
        Camera camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.08f;
        camera.FarClipPlane = 120f;
        camera.BackgroundColor = Sky;

        SceneObject light = scene.CreateObject("EncounterLight");
        light.Transform.EulerAngles = new Vector3(48f, -25f, 0f);
        Light sun = light.AddComponent<Light>();
        sun.Intensity = 0.95f;
        sun.Color = Tint;

        SimulatorEnvironmentVisualFactory.Create(rig);

        SceneObject site = scene.CreateObject("Site");
        // Props are attached with keepWorldPose false, so their local offsets count from here and
        // moving the site moves them all.
        site.Transform.Position = new Vector3(0f, 0f, 2f);
        SceneObject station = FieldPropVisualFactory.CreateBaseBeacon(scene, sheltered: true);
        station.SetParent(site, keepWorldPose: false);
        SceneObject bench = FieldPropVisualFactory.CreateWorkbench(scene);
        bench.SetParent(station, keepWorldPose: false);
        bench.Transform.LocalPosition = new Vector3(1.4f, 0f, 0f);
        SceneObject barricade = FieldPropVisualFactory.CreateBarricade(scene);
        barricade.SetParent(station, keepWorldPose: false);
        // Measured from the station, not from the site.
        barricade.Transform.LocalPosition = new Vector3(0f, 0f, 1.8f);
        for (int i = 0; i < 2; i++)
        {
            SceneObject book = FieldPropVisualFactory.CreateKnowledgeBook(scene);
            book.SetParent(site, keepWorldPose: false);
            // Local z is 0.2 and then 0.9, which puts the books at world z 2.2 and 2.9.
            book.Transform.LocalPosition = new Vector3(-1.05f, 0f, 0.2f + (0.7f * i));
        }

        SceneObject resource = GeneratedVisualFactory.CreateResourceMesh(scene, "Roadside cache", ResourceKind.Medicine, EnvironmentTag.Roadside);
        resource.SetParent(site, keepWorldPose: false);
        resource.Transform.LocalPosition = new Vector3(-0.6f, 0f, -1.1f);
    }
}
