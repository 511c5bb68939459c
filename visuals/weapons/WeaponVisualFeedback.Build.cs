/*
 * Builds the first-person sidearm once and later frees the meshes and materials made for it. Build
 * creates the shared assets first, then tries the authored model and, when that returns false,
 * assembles the sidearm from scaled boxes, cylinders and spheres. Both routes fill the same fields
 * for the moving parts, the pistol visual and the muzzle position, so the effects and the rest
 * poses are set up afterwards without knowing which route ran. DestroyOwnedAssets releases the
 * assets and clears their fields.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.UI;

// Building the view model: materials, the authored or procedural sidearm with its gloved hands, and the effects.
public sealed partial class WeaponVisualFeedback
{
    public const string MissingPartsMessage = "The Field Sidearm prefab is missing its moving part contract.";

    /// <summary>
    /// These four constants index the materials array. DestroyOwnedAssets lists the slots as 0 to
    /// 3, so a new slot has to be added there too or its material is not released.
    /// </summary>
    private const int Graphite = 0;
    private const int Polymer = 1;
    private const int Steel = 2;
    private const int Glow = 3;

    /// <summary>
    /// The shapes a part can take. Part maps each to one shared mesh and stretches it with the
    /// local scale, so a flat palm and a long sleeve are the same sphere mesh.
    /// </summary>
    private enum PartMesh
    {
        Box,
        Cylinder,
        Sphere,
    }

    /// <summary>The shader of the view model's materials: the authored surface shader, else the lit, standard and sprite shaders.</summary>
    internal static Shader SurfaceShader =>
        FieldKitResources.FindShader(FieldKitResources.SurfaceShaderPath)
        ?? Shader.Find(Shader.LitName)
        ?? Shader.Find(Shader.StandardName)
        ?? Shader.SpritesDefault;

    /// <summary>
    /// The order matters: meshes and materials come before any part that draws with them, the
    /// sidearm before the effects that read muzzlePosition, and the rest poses last, once the
    /// moving parts exist.
    /// </summary>
    private void Build()
    {
        // The rest pose is recorded before FrameToCamera is called, so it holds the transform as
        // it stood when Build began.
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
        // Without a parent, or with a parent that has no camera, viewCamera is null.
        viewCamera = SceneObject.Parent?.GetComponent<Camera>();
        FrameToCamera();

        boxMesh = CreateBoxMesh();
        cylinderMesh = CreateCylinderMesh();
        sphereMesh = CreateGloveMesh();
        flashMesh = CreateFlareMesh();
        smokeMesh = CreateVapourMesh();
        materials[Graphite] = CreateMaterial("Graphite slide", new Color(0.19f, 0.22f, 0.23f, 1f), 0.68f, 0.68f);
        materials[Polymer] = CreateMaterial("Polymer grip", new Color(0.065f, 0.079f, 0.072f, 1f), 0.08f, 0.28f);
        materials[Steel] = CreateMaterial("Steel details", new Color(0.36f, 0.4f, 0.39f, 1f), 0.8f, 0.72f);
        materials[Glow] = CreateMaterial("Muzzle glow", new Color(1f, 0.82f, 0.3f, 1f), 0f, 0f);
        // SurfaceShader can resolve to several shaders, so the glow is set only where the property
        // exists. The red and green channels exceed 1, which makes the emission brighter than the
        // base colour.
        if (materials[Glow]!.HasProperty("_EmissionColor"))
        {
            materials[Glow]!.EnableKeyword("_EMISSION");
            materials[Glow]!.SetColor("_EmissionColor", new Color(2.7f, 1.3f, 0.25f, 1f));
        }

        brassMaterial = CreateMaterial("Ejected brass", new Color(0.51f, 0.32f, 0.105f, 1f), 0.75f, 0.58f);
        smokeMaterial = new Material(Shader.SpritesDefault) { Name = "Small transient muzzle vapour", Color = Color.White };

        if (!TryBuildAuthoredSidearm())
        {
            BuildFallbackSidearm();
        }

        BuildEffects();
        // Read from whichever sidearm was built, so an authored model may place its parts
        // anywhere. A part that is null falls back to zero, or to the identity rotation for the
        // support hand.
        slideRest = slide?.Transform.LocalPosition ?? Vector3.Zero;
        magazineRest = magazine?.Transform.LocalPosition ?? Vector3.Zero;
        supportRest = supportHand?.Transform.LocalPosition ?? Vector3.Zero;
        triggerRest = triggerFinger?.Transform.LocalPosition ?? Vector3.Zero;
        supportRotation = supportHand?.Transform.LocalRotation ?? Quaternion.Identity;
    }

    /// <summary>
    /// The authored sidearm, when its model loads, builds and names its moving parts. A model without them is
    /// logged and removed, and the procedural sidearm stands in.
    /// </summary>
    private bool TryBuildAuthoredSidearm()
    {
        // A model that does not load and one whose build throws end the same way: false is
        // returned and no field has been changed. TryInstantiate has by then removed any partial
        // children.
        GameScene scene = SceneObject.Scene;
        if (scene.Runtime.Assets.Load<ModelAsset>(AuthoredResourcePath) is not { } model
            || FieldWeaponVariantFeedback.TryInstantiate(model, SceneObject, "sidearm model " + AuthoredResourcePath) is not { } instance)
        {
            return false;
        }

        instance.Name = "Original Field Sidearm";
        SceneObject? slidePart = instance.FindChild("Slide");
        SceneObject? magazinePart = instance.FindChild("Magazine");
        SceneObject? support = instance.FindChild("SupportHand");
        SceneObject? trigger = instance.FindChild("TriggerFinger");
        SceneObject? muzzle = instance.FindChild("Muzzle");
        // All five parts are checked before any field is assigned, so a rejected model leaves no
        // reference to a destroyed object. Ejection is not in this check because it is optional.
        if (slidePart is null || magazinePart is null || support is null || trigger is null || muzzle is null)
        {
            // Destroyed at once rather than later: BuildFallbackSidearm next gathers the children
            // of this same object, and a lingering instance would be swept into the procedural
            // geometry.
            scene.DestroyImmediate(instance);
            scene.Runtime.Log.Warning(EngineLog.Prefix + MissingPartsMessage + " The procedural sidearm is shown instead.");
            return false;
        }

        slide = slidePart;
        magazine = magazinePart;
        supportHand = support;
        triggerFinger = trigger;
        // The muzzle may sit deep inside the model, so its world position is converted to this
        // object's local space, where the flare is parented.
        muzzlePosition = Transform.InverseTransformPoint(muzzle.Transform.Position);
        // A model without this part leaves ejectionPosition at the value it already had.
        if (instance.FindChild("Ejection") is { } ejection)
        {
            ejectionPosition = Transform.InverseTransformPoint(ejection.Transform.Position);
        }

        FieldWeaponVariantFeedback.SetLayer(instance, FieldVisualBatch.MeshLayer);
        UsesAuthoredModel = true;
        pistolVisual = instance;
        return true;
    }

    /// <summary>
    /// Assembles the procedural sidearm under the view, then moves it all below one object. Parts
    /// that must travel together hang under the magazine, trigger finger or slide groups, so moving
    /// a group's transform carries them along.
    /// </summary>
    private void BuildFallbackSidearm()
    {
        SceneObject view = SceneObject;
        magazine = view.CreateChild("Magazine");
        triggerFinger = view.CreateChild("TriggerFinger");
        slide = view.CreateChild("Cycling slide");
        foreach (SceneObject empty in new[] { magazine, triggerFinger, slide })
        {
            empty.Layer = FieldVisualBatch.MeshLayer;
        }

        Part(view, "Lower frame", new(0f, -0.015f, 0f), new(0.085f, 0.065f, 0.3f), Polymer);
        Part(view, "Angled grip", new(0f, -0.105f, -0.09f), new(0.078f, 0.17f, 0.095f), Polymer, euler: new(-16f, 0f, 0f));
        Part(view, "Grip inset", new(0.041f, -0.105f, -0.09f), new(0.004f, 0.13f, 0.07f), Graphite, euler: new(-16f, 0f, 0f));
        Part(magazine, "Magazine body", new(0f, -0.139f, -0.08f), new(0.047f, 0.09f, 0.063f), Steel);
        Part(magazine, "Magazine base", new(0f, -0.19f, -0.065f), new(0.092f, 0.018f, 0.11f), Graphite);
        Part(view, "Trigger guard", new(0f, -0.084f, 0.005f), new(0.052f, 0.012f, 0.13f), Graphite);
        Part(view, "Guard front", new(0f, -0.055f, 0.07f), new(0.052f, 0.068f, 0.013f), Graphite);
        Part(triggerFinger, "Trigger", new(0f, -0.057f, -0.018f), new(0.022f, 0.052f, 0.014f), Steel, euler: new(-20f, 0f, 0f));
        Part(slide, "Slide body", new(0f, 0.033f, 0f), new(0.081f, 0.054f, 0.34f), Graphite);
        Part(slide, "Slide chamfer", new(0f, 0.06f, -0.006f), new(0.064f, 0.014f, 0.32f), Steel);
        Part(slide, "Ejection port", new(0.041f, 0.042f, 0.018f), new(0.004f, 0.033f, 0.053f), Polymer);
        // The serrations step forward by 0.013 from the rear: z is -0.14, -0.127, -0.114 and
        // -0.101.
        for (int i = 0; i < 4; i++)
        {
            Part(slide, string.Format(CultureInfo.InvariantCulture, "Slide serration {0}", i), new(0.042f, 0.032f, (0.013f * i) - 0.14f), new(0.004f, 0.044f, 0.004f), Polymer);
        }

        Part(slide, "Rear sight left", new(-0.025f, 0.08f, -0.13f), new(0.014f, 0.026f, 0.018f), Polymer);
        Part(slide, "Rear sight right", new(0.025f, 0.08f, -0.13f), new(0.014f, 0.026f, 0.018f), Polymer);
        Part(slide, "Front sight", new(0f, 0.079f, 0.135f), new(0.012f, 0.024f, 0.016f), Glow);
        // The 90 degree turn about X lays the mesh's Y axis along Z, so the 0.008 in the scale is
        // the crown's depth along the barrel. The bore is turned the same way.
        Part(view, "Muzzle crown", new(0f, 0.029f, 0.173f), new(0.042f, 0.008f, 0.042f), Steel, PartMesh.Cylinder, new(90f, 0f, 0f));
        Part(view, "Bore", new(0f, 0.029f, 0.181f), new(0.026f, 0.002f, 0.026f), Polymer, PartMesh.Cylinder, new(90f, 0f, 0f));
        BuildGlovedHands(view);

        // The children are copied before the geometry object is created, which keeps it from being
        // parented to itself and keeps the loop off a list that reparenting changes.
        SceneObject[] made = [.. view.Children];
        SceneObject geometry = view.CreateChild("Fallback pistol geometry");
        geometry.Layer = FieldVisualBatch.MeshLayer;
        foreach (SceneObject child in made)
        {
            // Local poses are kept as they are. The geometry object is never moved here, so the
            // parts stay where they were placed relative to the view.
            child.SetParent(geometry, keepWorldPose: false);
        }

        pistolVisual = geometry;
        // Slightly ahead of the bore, which is centred at z 0.181, so the flare starts in front of
        // the barrel.
        muzzlePosition = new Vector3(0f, 0.029f, 0.195f);
    }

    /// <summary>
    /// Expects triggerFinger to exist already, since the gloved finger is attached to it and moves
    /// with the trigger. Sets supportHand, while the right hand stays a local because nothing in
    /// the build needs it later.
    /// </summary>
    private void BuildGlovedHands(SceneObject view)
    {
        SceneObject rightHand = view.CreateChild("RightHand");
        supportHand = view.CreateChild("SupportHand");
        rightHand.Layer = FieldVisualBatch.MeshLayer;
        supportHand.Layer = FieldVisualBatch.MeshLayer;
        // Seen from behind the grip, round palms and cuffs of one size read as four balls: the palms are flat backs of
        // hands wrapping the grip, so the support fingers' knuckles show beside them, the cuffs slim wrists running down
        // the arms, and both thumbs lie along the frame.
        Part(rightHand, "Gloved right palm", new(0.048f, -0.124f, -0.104f), new(0.048f, 0.12f, 0.1f), Polymer, PartMesh.Sphere);
        Part(supportHand, "Gloved support palm", new(-0.051f, -0.13f, -0.05f), new(0.05f, 0.102f, 0.1f), Polymer, PartMesh.Sphere);
        for (int i = 0; i < 4; i++)
        {
            // Each finger lies 0.023 below the last: y is -0.092, -0.115, -0.138 and -0.161.
            Part(supportHand, "Support finger " + i.ToString(CultureInfo.InvariantCulture), new(-0.02f, (-0.023f * i) - 0.092f, -0.001f), new(0.11f, 0.022f, 0.028f), Polymer, PartMesh.Sphere);
        }

        for (int i = 0; i < 3; i++)
        {
            Part(rightHand, "Right finger " + i.ToString(CultureInfo.InvariantCulture), new(0.016f, (-0.028f * i) - 0.094f, -0.023f), new(0.093f, 0.027f, 0.032f), Polymer, PartMesh.Sphere);
        }

        Part(triggerFinger!, "Gloved trigger finger", new(0.047f, -0.055f, -0.036f), new(0.027f, 0.027f, 0.105f), Polymer, PartMesh.Sphere);
        Part(rightHand, "Right cuff", new(0.063f, -0.218f, -0.156f), new(0.056f, 0.13f, 0.06f), Polymer, PartMesh.Sphere, new(-30f, 0f, 0f));
        Part(supportHand, "Support cuff", new(-0.077f, -0.213f, -0.099f), new(0.056f, 0.13f, 0.06f), Polymer, PartMesh.Sphere, new(-30f, 0f, -15f));
        Part(rightHand, "Right fallback SleeveFabric", new(0.085f, -0.43f, -0.225f), new(0.11f, 0.44f, 0.11f), Polymer, PartMesh.Sphere, new(-15f, 0f, 0f));
        Part(supportHand, "Support fallback SleeveFabric", new(-0.118f, -0.43f, -0.213f), new(0.115f, 0.44f, 0.11f), Polymer, PartMesh.Sphere, new(-18f, 0f, 0f));
        Part(rightHand, "Right thumb", new(-0.05f, -0.036f, -0.035f), new(0.032f, 0.034f, 0.1f), Polymer, PartMesh.Sphere, new(-6f, 0f, 0f));
        Part(supportHand, "Support thumb", new(-0.055f, -0.062f, 0.004f), new(0.032f, 0.034f, 0.095f), Polymer, PartMesh.Sphere, new(-4f, 0f, 0f));
        // Part puts everything on the mesh layer, so the gloves are moved to their own layer
        // afterwards. Testing for the polymer material leaves the steel trigger, which shares the
        // triggerFinger group, on the mesh layer.
        foreach (SceneObject hand in new[] { rightHand, supportHand, triggerFinger! })
        {
            foreach (MeshRenderer part in hand.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (part.Material == materials[Polymer])
                {
                    part.SceneObject.Layer = GloveLayer;
                }
            }
        }

        BuildGloveLight(view);
    }

    /// <summary>
    /// The street's lamps reach only a few metres, so in the dark the black gloves would show no form at all: a warm
    /// lamplight falls on them from above, to the left and behind, lighting the gloves alone.
    /// </summary>
    private static void BuildGloveLight(SceneObject view)
    {
        SceneObject lamp = view.CreateChild(GloveLightName);
        lamp.Layer = FieldVisualBatch.MeshLayer;
        // About 0.56 from the right palm's centre, well inside the range of 1 set below.
        lamp.Transform.LocalPosition = new Vector3(-0.3f, 0.2f, -0.4f);
        Light light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.76f, 0.43f, 1f);
        light.Range = 1f;
        light.Intensity = 4.5f;
        light.Shadows = false;
        // A mask with one bit set, so the light reaches the glove layer and no other; a layer
        // number of 5, for instance, would give 32.
        light.CullingMask = 1 << GloveLayer;
    }

    /// <summary>
    /// Creates the flare, casings and vapour hidden, as children of the view rather than of the
    /// pistol geometry. Must run after the sidearm is built, because the flare is placed at
    /// muzzlePosition once, here.
    /// </summary>
    private void BuildEffects()
    {
        SceneObject view = SceneObject;
        flash = view.CreateChild("Muzzle flare");
        flash.Layer = FieldVisualBatch.MeshLayer;
        flash.Transform.LocalPosition = muzzlePosition;
        Draw(flash, flashMesh!, materials[Glow]);
        Light light = flash.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.6f, 0.22f, 1f);
        light.Range = 1.2f;
        light.Intensity = 0.65f;
        light.Shadows = false;
        flash.SetActive(false);

        // The length of the casings array sets how many are made. They share one mesh and one
        // material, and get no position here.
        for (int i = 0; i < casings.Length; i++)
        {
            SceneObject shell = view.CreateChild("Ejected casing " + i.ToString(CultureInfo.InvariantCulture));
            shell.Layer = FieldVisualBatch.MeshLayer;
            shell.Transform.LocalScale = new Vector3(0.008f, 0.009f, 0.008f);
            Draw(shell, cylinderMesh!, brassMaterial);
            shell.SetActive(false);
            casings[i] = shell;
        }

        smoke = view.CreateChild("Muzzle vapour");
        smoke.Layer = FieldVisualBatch.MeshLayer;
        Draw(smoke, smokeMesh!, smokeMaterial);
        smoke.SetActive(false);
    }

    /// <summary>
    /// Position, scale and angles in degrees are relative to the parent. The shared meshes must
    /// already exist, as they are used without a null check.
    /// </summary>
    private SceneObject Part(SceneObject parent, string name, Vector3 position, Vector3 scale, int material, PartMesh mesh = PartMesh.Box, Vector3? euler = null)
    {
        SceneObject part = parent.CreateChild(name);
        part.Layer = FieldVisualBatch.MeshLayer;
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        if (euler is { } angles)
        {
            part.Transform.LocalRotation = EulerAngles.ToQuaternion(angles);
        }

        Mesh shape = mesh switch
        {
            PartMesh.Cylinder => cylinderMesh!,
            PartMesh.Sphere => sphereMesh!,
            _ => boxMesh!,
        };
        Draw(part, shape, materials[material]);
        return part;
    }

    /// <summary>
    /// Gives an object a mesh and a material by reference, so parts share assets and changing one
    /// material alters every part drawn with it. Shadows are off in both directions.
    /// </summary>
    private static void Draw(SceneObject target, Mesh mesh, Material? material)
    {
        target.AddComponent<MeshFilter>().Mesh = mesh;
        MeshRenderer renderer = target.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
    }

    /// <summary>
    /// Sets each value only where the chosen shader has the property, as the possible shaders
    /// differ in what they expose. Metallic and smoothness are therefore dropped silently on a
    /// shader without them.
    /// </summary>
    private static Material CreateMaterial(string name, Color color, float metallic, float smoothness)
    {
        Shader shader = SurfaceShader;
        var material = new Material(shader) { Name = name, Color = color };
        if (shader.HasProperty("_BaseColor"))
        {
            material.SetColor("_BaseColor", color);
        }

        if (shader.HasProperty("_Metallic"))
        {
            material.SetFloat("_Metallic", metallic);
        }

        if (shader.HasProperty("_Smoothness"))
        {
            material.SetFloat("_Smoothness", smoothness);
        }

        // Smoothness goes under two property names, and a shader that has both receives the same
        // value in each.
        if (shader.HasProperty("_Glossiness"))
        {
            material.SetFloat("_Glossiness", smoothness);
        }

        return material;
    }

    /// <summary>
    /// Releases the meshes and materials made in Build; the scene objects that use them are not
    /// destroyed here. Null entries are skipped, so it can run before Build has made anything.
    /// </summary>
    private void DestroyOwnedAssets()
    {
        GameScene scene = SceneObject.Scene;
        foreach (EngineObject? asset in new EngineObject?[] { materials[0], materials[1], materials[2], materials[3], smokeMaterial, brassMaterial, smokeMesh, sphereMesh, flashMesh, boxMesh, cylinderMesh })
        {
            if (asset is not null)
            {
                scene.Destroy(asset);
            }
        }

        // Clearing the references makes a second call find nothing to destroy.
        Array.Clear(materials);
        smokeMaterial = brassMaterial = null;
        smokeMesh = sphereMesh = flashMesh = boxMesh = cylinderMesh = null;
    }
}
