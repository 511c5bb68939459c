/*
 * Builds the scene hierarchy the AR tests share and connects it to a scripted service that tests
 * control through Platform. The constructor leaves the session not yet tracking, so a test can
 * script the service or add managers first and then call StartTracking. OnOrigin supplies the
 * managers that the constructor does not add.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Testing;
using DidovavoZE.Engine.Xr;

namespace DidovavoZE.Tests.Devices;

/// <summary>A headless runtime over a scripted AR service with the rig the field view builds: session, origin, camera offset, camera.</summary>
internal sealed class ArRig
{
    /// <summary>
    /// A null platform gets a fresh scripted one. Order matters: Host needs Platform, and Scene
    /// reads through Host, so no object can be created before both are set.
    /// </summary>
    public ArRig(ScriptedArPlatform? platform = null)
    {
        Platform = platform ?? new ScriptedArPlatform();
        Host = new HeadlessHost(options: new EngineRuntimeOptions { Platform = new PlatformServices { Ar = Platform } });
        Root = Scene.CreateObject("AR Rig");
        SceneObject sessionObject = Root.CreateChild("AR Session");
        Session = sessionObject.AddComponent<ArSession>();
        sessionObject.AddComponent<ArInputManager>();
        SceneObject originObject = Root.CreateChild("XR Origin");
        Origin = originObject.AddComponent<XrOrigin>();
        SceneObject offset = originObject.CreateChild("Camera Offset");
        SceneObject cameraObject = offset.CreateChild("AR Camera");
        Camera = cameraObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        CameraManager = cameraObject.AddComponent<ArCameraManager>();
        cameraObject.AddComponent<ArCameraBackground>();
        cameraObject.AddComponent<ArOcclusionManager>().RequestedEnvironmentDepthMode = EnvironmentDepthMode.Fastest;
        // Position and rotation come from separate actions, each listing the head-mounted source
        // before the handheld one.
        PoseDriver = cameraObject.AddComponent(new TrackedPoseDriver
        {
            PositionInput = new PoseInputAction("AR Device Position", PoseInputKind.Position, [PoseSource.HeadMountedCenterEye, PoseSource.HandheldArDevice]),
            RotationInput = new PoseInputAction("AR Device Rotation", PoseInputKind.Rotation, [PoseSource.HeadMountedCenterEye, PoseSource.HandheldArDevice]),
        });
        // The origin is linked last, once the camera and its offset object exist.
        Origin.Camera = Camera;
        Origin.CameraFloorOffsetObject = offset;
    }

    public ScriptedArPlatform Platform { get; }

    public HeadlessHost Host { get; }

    public GameScene Scene => Host.Runtime.Scene;

    public SceneObject Root { get; }

    public ArSession Session { get; }

    public XrOrigin Origin { get; }

    public Camera Camera { get; }

    public ArCameraManager CameraManager { get; }

    public TrackedPoseDriver PoseDriver { get; }

    /// <summary>Initialises the loader, starts the subsystems and steps until the session tracks.</summary>
    public void StartTracking()
    {
        // Sets the session state and the loader flag directly, skipping the availability check and
        // loader initialization that StartUpProbe goes through. Loader must not be null here. The
        // host is stepped up to 10 frames, so frame counters and poses may have moved on by the
        // time this returns.
        Platform.SessionState = ArSessionState.Ready;
        Platform.Loader!.HasActiveLoader = true;
        Platform.Loader.StartSubsystems();
        Assert.True(Host.StepUntil(() => Platform.SessionState == ArSessionState.SessionTracking, 10), "the session should track");
    }

    /// <summary>
    /// Returns the existing component if the origin has one, so repeated calls share a single
    /// manager.
    /// </summary>
    public T OnOrigin<T>()
        where T : Component, new() => Origin.SceneObject.GetComponent<T>() ?? Origin.SceneObject.AddComponent<T>();

    public static Pose Facing(Vector3 position, Vector3 forward) => new(position, QuaternionMath.LookRotation(forward));
}
