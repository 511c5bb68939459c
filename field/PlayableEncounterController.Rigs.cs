/*
 * Builds a single object tree that holds both camera rigs, the light and a weapon for each camera,
 * and keeps the parts in fields for the rest of the controller. BuildWorld sets the order: the
 * root first, then the rigs, then what hangs on their cameras. Nothing presents when it ends,
 * since the AR rig is inactive, the fallback camera is disabled and both weapons are hidden. Later
 * code chooses a camera by switching these parts.
 */
using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Xr;

namespace DidovavoZE.UI;

// The two camera rigs built once when the field view is created: the tracked-AR rig and the fallback rig with its
// look control, simulated street, weather and first-person weapon.
public sealed partial class PlayableEncounterController
{
    public const string WorldRootName = "PlayableEncounterWorld";
    public const string ArRigName = "Tracked AR Rig";
    public const string ArSessionName = "AR Session";
    public const string XrOriginName = "XR Origin";
    public const string CameraOffsetName = "Camera Offset";
    public const string ArCameraName = "AR Camera";
    public const string FallbackRigName = "FallbackEncounterRig";
    public const string FallbackCameraName = "Fallback Encounter Camera";
    public const string AtmosphereObjectName = "Fallback Atmosphere FX";
    public const string FallbackWeaponName = "Fallback Weapon";
    public const string ArWeaponName = "AR Weapon";
    public const string EncounterLightName = "EncounterLight";

    /// <summary>
    /// Local to the fallback rig: 1.55 above its origin and 3.4 back along Z.
    /// </summary>
    public static readonly Vector3 FallbackCameraPosition = new(0f, 1.55f, -3.4f);
    public static readonly Color FallbackClearColor = new(0.025f, 0.028f, 0.032f, 1f);

    /// <summary>The camera in use: the fallback camera unless tracked AR presents.</summary>
    public Camera? ActiveCamera => activeCamera;

    public Camera? FallbackCamera => fallbackCamera;

    /// <summary>
    /// Built whether or not the device supports AR, so a camera here says nothing about tracking.
    /// </summary>
    public Camera? ArCamera => arCamera;

    public SceneObject? WorldRoot => worldRoot;

    public FallbackLookController? FallbackLook => fallbackLook;

    /// <summary>
    /// Run this once, before anything that uses the cameras or roots. The rigs must come before the
    /// atmosphere and the weapons, which take fallbackRoot and the two cameras as already set.
    /// </summary>
    private void BuildWorld()
    {
        GameScene scene = Runtime.Scene;
        worldRoot = scene.CreateObject(WorldRootName);
        worldRoot.KeepAcrossSceneChanges = true;
        BuildArRig(worldRoot);
        BuildFallbackRig(worldRoot);
        fallbackEnvironmentRoot = BuildFallbackEnvironment();
        // The environment may be null; the stage is then bound to a null transform instead of the
        // build failing here.
        streetStage.Bind(fallbackEnvironmentRoot?.Transform);

        SceneObject atmosphere = fallbackRoot!.CreateChild(AtmosphereObjectName);
        fallbackAtmosphereFx = atmosphere.AddComponent<FallbackAtmosphereFx>();

        // Each camera gets its own weapon and muzzle flash, so a change of camera needs only a
        // change of which weapon is shown, with no moving between parents.
        fallbackWeaponRoot = CreateViewWeapon(fallbackCamera!.Transform, FallbackWeaponName, out fallbackMuzzleFlash);
        arWeaponRoot = CreateViewWeapon(arCamera!.Transform, ArWeaponName, out arMuzzleFlash);
        UiFactory.SetActive(fallbackWeaponRoot, false);
        UiFactory.SetActive(arWeaponRoot, false);

        SceneObject lightObject = worldRoot.CreateChild(EncounterLightName);
        lightObject.Transform.LocalRotation = EulerAngles.ToQuaternion(48f, -25f, 0f);
        encounterLight = lightObject.AddComponent<Light>();
        encounterLight.Type = LightType.Directional;
        encounterLight.Intensity = 1.15f;
        encounterLight.Color = new Color(1f, 0.92f, 0.82f, 1f);
    }

    private void BuildArRig(SceneObject root)
    {
        arRigRoot = root.CreateChild(ArRigName);
        // Switched off before its parts are added, so the session and tracking parts do not start
        // during the build.
        arRigRoot.SetActive(false);
        arInputManager = arRigRoot.AddComponent<ArInputManager>();
        arSession = arRigRoot.CreateChild(ArSessionName).AddComponent<ArSession>();

        // The origin is completed inactive so its components start only once the camera below them exists.
        SceneObject originObject = arRigRoot.CreateChild(XrOriginName);
        originObject.SetActive(false);
        xrOrigin = originObject.AddComponent<XrOrigin>();
        SceneObject offset = originObject.CreateChild(CameraOffsetName);
        SceneObject cameraObject = offset.CreateChild(ArCameraName);
        arCamera = cameraObject.AddComponent<Camera>();
        arCamera.IsMain = true;
        arCamera.ClearFlags = CameraClearFlags.SolidColor;
        arCamera.BackgroundColor = Color.Black;
        arCamera.NearClipPlane = 0.1f;
        arCamera.FarClipPlane = 120f;
        arCameraManager = cameraObject.AddComponent<ArCameraManager>();
        // Subscribed once per build; a second build would leave two camera managers calling the
        // same handler.
        arCameraManager.FrameReceived += OnArCameraFrameReceived;
        arCameraBackground = cameraObject.AddComponent<ArCameraBackground>();
        arOcclusionManager = cameraObject.AddComponent<ArOcclusionManager>();
        arOcclusionManager.RequestedEnvironmentDepthMode = EnvironmentDepthMode.Fastest;
        arOcclusionManager.RequestedOcclusionPreferenceMode = OcclusionPreferenceMode.PreferEnvironmentOcclusion;
        trackedPoseDriver = cameraObject.AddComponent<TrackedPoseDriver>();
        ConfigureTrackedPoseDriver(trackedPoseDriver);
        xrOrigin.Camera = arCamera;
        xrOrigin.CameraFloorOffsetObject = offset;
        // The rig above is still inactive, so this only clears the origin's own block; its
        // components wait until arRigRoot is switched on.
        originObject.SetActive(true);
    }

    /// <summary>
    /// Needs worldRoot to be set already and to be the same object as root: the rig hangs from the
    /// parameter, while BindCameraSensing takes the field.
    /// </summary>
    private void BuildFallbackRig(SceneObject root)
    {
        fallbackRoot = root.CreateChild(FallbackRigName);
        SceneObject cameraObject = fallbackRoot.CreateChild(FallbackCameraName);
        cameraObject.Transform.LocalPosition = FallbackCameraPosition;
        fallbackCamera = cameraObject.AddComponent<Camera>();
        fallbackCamera.IsMain = true;
        fallbackCamera.ClearFlags = CameraClearFlags.SolidColor;
        fallbackCamera.BackgroundColor = FallbackClearColor;
        fallbackCamera.FieldOfView = 62f;
        fallbackCamera.NearClipPlane = 0.08f;
        fallbackCamera.FarClipPlane = 120f;
        // Disabled although it becomes activeCamera below, so a non-null activeCamera does not
        // mean a picture is showing. IsUsablePatrolPresentation therefore also checks that the
        // camera is active and enabled.
        fallbackCamera.Enabled = false;
        fallbackLook = cameraObject.AddComponent<FallbackLookController>();
        fallbackLook.ResetLook(0f, FallbackLookController.InitialPitchDegrees);
        BindCameraSensing(cameraObject, worldRoot!);
        activeCamera = fallbackCamera;
    }

    /// <summary>
    /// Position and rotation list the same sources in the same order, headset first and then
    /// handheld device. Keep the two lists alike, or the camera could take its place from one
    /// device and its direction from another.
    /// </summary>
    private static void ConfigureTrackedPoseDriver(TrackedPoseDriver driver)
    {
        driver.TrackingType = TrackingType.RotationAndPosition;
        driver.UpdateType = PoseUpdateType.UpdateAndBeforeRender;
        driver.PositionInput = new PoseInputAction("AR Device Position", PoseInputKind.Position,
            [PoseSource.HeadMountedCenterEye, PoseSource.HandheldArDevice]);
        driver.RotationInput = new PoseInputAction("AR Device Rotation", PoseInputKind.Rotation,
            [PoseSource.HeadMountedCenterEye, PoseSource.HandheldArDevice]);
    }
}
