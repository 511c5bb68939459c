using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

// The isolated stage: the hands with their joints, the camera, the texture, the lights, and the manual render.
public sealed partial class CraftingHandsPresenter
{
    public const string StageName = "Isolated craft work stage";
    public const string HandsName = "Original articulated craft hands";
    public const string CameraName = "Craft-only render camera";
    public const string TextureName = "Craft receipt transparent preview";
    public const string MissingHandsMessage = "Neutral craft hands are missing. Run ZadivovoCraftHandsAssetImport.BuildAssets.";
    public const string IncompleteJointsMessage = "Neutral craft hand joint contract is incomplete.";
    public const int JointCount = 32;
    public const int TextureWidth = 512;
    public const int TextureHeight = 256;

    public static readonly Vector3 StagePosition = new(0f, -5000f, 0f);

    private readonly Dictionary<string, SceneObject> joints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector3> restPositions = new(StringComparer.Ordinal);
    private readonly List<Renderer> stageRenderers = [];
    private readonly List<Light> stageLights = [];
    private SceneObject? stage;
    private SceneObject? hands;
    private Camera? previewCamera;

    /// <summary>The stage object, or null before it is built.</summary>
    public SceneObject? Stage => stage;

    /// <summary>The hands' joints by name.</summary>
    public IReadOnlyDictionary<string, SceneObject> Joints => joints;

    /// <summary>Every renderer under the stage, inactive ones included, as of the last presentation.</summary>
    public IReadOnlyList<Renderer> StageRenderers => stageRenderers;

    /// <summary>
    /// Renders one frame: the stage's renderers and lights are on only for the camera's one render into the
    /// texture, and off again whatever the render does. Nothing happens without a graphics device.
    /// </summary>
    public void RenderFrame()
    {
        HideRenderers();
        if (previewCamera is not { IsDestroyed: false } camera || OutputTexture is not { IsDestroyed: false }
            || Runtime.Renderer is not IOffscreenRenderer)
        {
            return;
        }

        try
        {
            foreach (Renderer r in stageRenderers)
            {
                if (!r.IsDestroyed)
                {
                    r.ForceRenderingOff = false;
                }
            }

            // The renderer gives each camera only a few directional lights: the stage's are on for this render
            // alone, so they never take a slot from the scene's cameras.
            SetLights(true);
            camera.Render();
            RenderedFrames++;
        }
        finally
        {
            SetLights(false);
            HideRenderers();
        }
    }

    /// <summary>Builds the stage once; a failure leaves no stage behind and reports why.</summary>
    internal void BuildStage()
    {
        if (stage is not null)
        {
            return;
        }

        GameScene scene = SceneObject.Scene;
        SceneObject built = SceneObject.CreateChild(StageName);
        built.Transform.LocalPosition = StagePosition;
        try
        {
            ModelAsset model = Runtime.Assets.Load<ModelAsset>(HandsResourcePath)
                ?? throw new InvalidOperationException(MissingHandsMessage);
            SceneObject model3D = model.Instantiate(scene, built);
            model3D.Name = HandsName;

            // The engine has no skinned meshes: the code-built hands are rigid segments, so there is no skinning to
            // recompute on render.
            CollectJoints(model3D);
            BuildCamera(built);
            AddLight(built, "Craft key", new Vector3(35f, -30f, 0f), new Color(1f, 0.92f, 0.78f, 1f), 0.8f);
            AddLight(built, "Craft fill", new Vector3(25f, 140f, 0f), new Color(0.7f, 0.85f, 1f, 1f), 0.35f);
            hands = model3D;
            stage = built;
        }
        catch
        {
            joints.Clear();
            restPositions.Clear();
            roles = [];
            stageLights.Clear();
            previewCamera = null;
            OutputTexture?.Destroy();
            OutputTexture = null;
            scene.DestroyImmediate(built);
            throw;
        }

        SetLayer(built);
        CollectStageRenderers();
    }

    internal void HideRenderers()
    {
        foreach (Renderer r in stageRenderers)
        {
            if (!r.IsDestroyed)
            {
                r.ForceRenderingOff = true;
            }
        }
    }

    /// <summary>Puts the object and everything below it on the stage's layer.</summary>
    internal static void SetLayer(SceneObject root)
    {
        root.Layer = PreviewLayer;
        foreach (SceneObject child in root.Children)
        {
            SetLayer(child);
        }
    }

    private void CollectStageRenderers()
    {
        stageRenderers.Clear();
        if (stage is not null)
        {
            stageRenderers.AddRange(stage.GetComponentsInChildren<Renderer>(includeInactive: true));
        }

        HideRenderers();
    }

    private void CollectJoints(SceneObject model)
    {
        joints.Clear();
        restPositions.Clear();
        Visit(model);
        if (joints.Count != JointCount)
        {
            throw new InvalidOperationException(IncompleteJointsMessage);
        }

        IndexJoints();

        void Visit(SceneObject o)
        {
            if (!o.ActiveInHierarchy)
            {
                return;
            }

            if (o.Name.EndsWith(".L", StringComparison.Ordinal) || o.Name.EndsWith(".R", StringComparison.Ordinal))
            {
                if (!joints.TryAdd(o.Name, o))
                {
                    // Two joints of one name: the pose could drive only one of them.
                    throw new InvalidOperationException(IncompleteJointsMessage);
                }

                restPositions[o.Name] = o.Transform.LocalPosition;
            }

            foreach (SceneObject child in o.Children)
            {
                Visit(child);
            }
        }
    }

    private void BuildCamera(SceneObject parent)
    {
        SceneObject eye = parent.CreateChild(CameraName);
        eye.Transform.LocalPosition = new Vector3(0f, 0.48f, -0.62f);
        eye.Transform.LookAt(parent.Transform.TransformPoint(new Vector3(0f, 0f, 0.045f)));
        Camera camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 0.225f;
        camera.Aspect = 2f;
        camera.NearClipPlane = 0.03f;
        camera.FarClipPlane = 3f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Clear;
        camera.CullingMask = 1 << PreviewLayer;
        camera.AllowHdr = false;
        camera.AllowMsaa = false;
        camera.Enabled = false;

        // Made on the graphics device by the first render; headless runs never make it there.
        var texture = new RenderTexture(TextureWidth, TextureHeight, depthBits: 16) { Name = TextureName, Filter = FilterMode.Bilinear };
        camera.TargetTexture = texture;
        OutputTexture = texture;
        previewCamera = camera;
    }

    private void AddLight(SceneObject parent, string name, Vector3 euler, Color color, float intensity)
    {
        SceneObject o = parent.CreateChild(name);
        o.Transform.LocalRotation = EulerAngles.ToQuaternion(euler);
        Light light = o.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = color;
        light.Intensity = intensity;
        light.CullingMask = 1 << PreviewLayer;
        light.Shadows = false;
        light.Enabled = false;
        stageLights.Add(light);
    }

    private void SetLights(bool on)
    {
        foreach (Light light in stageLights)
        {
            if (!light.IsDestroyed)
            {
                light.Enabled = on;
            }
        }
    }
}
