using System.Collections;
using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Camera;

namespace DidovavoZE.UI;

/// <summary>
/// The phone's rear camera as the background of the field view's own camera when the AR service is not used, and
/// the source of camera pictures for hand tracking and environment sensing. It finds a rear camera, starts it at
/// 1280 × 720 and 30 frames a second, waits for a real picture, and otherwise fails with a sentence the player reads.
/// The picture is drawn on a quad 115 m in front of the camera, scaled to cover the view and turned by the camera's
/// reported rotation. Nothing here throws to the caller. Main thread only.
/// </summary>
public sealed partial class LiveCameraFeedController : Component
{
    public const int RequestedWidth = 1280;
    public const int RequestedHeight = 720;
    public const int RequestedFramesPerSecond = 30;
    public const float FirstFrameTimeoutSeconds = 8f;
    public const int MinimumValidTextureDimension = 16;
    public const float BackgroundDistanceMeters = 115f;
    public const float CameraReleaseDelaySeconds = 0.35f;

    public const string BackgroundObjectName = "Live Device Camera Background";
    public const string BackgroundMaterialName = "DidovavoZE Live Device Camera";
    public const int BackgroundRenderQueue = 1000;

    public const string ShaderUnavailableText = "The live-camera background shader is unavailable.";
    public const string EnumerationFailedPrefix = "Unable to enumerate cameras: ";
    public const string NoCameraText = "No device camera was reported.";
    public const string NoRearCameraText = "No rear-facing device camera was reported.";
    public const string BackgroundFailedText = "The live-camera background could not be created.";
    public const string NoLiveFrameText = "No rear camera delivered a live frame.";
    public const string StoppedUnexpectedlyText = "Rear camera feed stopped unexpectedly.";
    public const string UnknownFailureText = "Unknown camera failure.";

    private static readonly WaitForSecondsRealtime ReleaseWait = new(CameraReleaseDelaySeconds);

    private Camera? targetCamera;
    private SceneObject? backgroundQuad;
    private Mesh? backgroundMesh;
    private Material? backgroundMaterial;
    private DeviceCameraTexture? cameraTexture;
    private Routine? startSequence;
    private bool presentationRequested;
    private float cameraReleasedAt = float.NegativeInfinity;
    private GeometryKey geometry = GeometryKey.Unset;

    public LiveCameraFeedState State { get; private set; } = LiveCameraFeedState.Stopped;

    /// <summary>Why the feed last failed, for the player; empty otherwise.</summary>
    public string FailureReason { get; private set; } = string.Empty;

    /// <summary>The camera being started or playing; empty otherwise.</summary>
    public string ActiveDeviceName { get; private set; } = string.Empty;

    /// <summary>A live picture is on screen: playing, with a camera that plays.</summary>
    public bool IsDisplayingLiveFrame => State == LiveCameraFeedState.Playing && cameraTexture is { IsPlaying: true };

    /// <summary>What is left of the settle time after the last camera release; 0 when none was ever released.</summary>
    public float CameraReleaseDelayRemainingSeconds =>
        float.IsNegativeInfinity(cameraReleasedAt) ? 0f : Math.Clamp(cameraReleasedAt - Now + CameraReleaseDelaySeconds, 0f, CameraReleaseDelaySeconds);

    /// <summary>The camera's reported rotation, normalised to a quarter turn; 0 without a camera.</summary>
    public int FrameRotationAngle => cameraTexture is null ? 0 : NormalizeRotation(cameraTexture.VideoRotationAngle);

    public bool FrameVerticallyMirrored => cameraTexture is { VideoVerticallyMirrored: true };

    /// <summary>The background quad, once made (hidden until a picture plays).</summary>
    public SceneObject? BackgroundQuad => backgroundQuad;

    public Material? BackgroundMaterial => backgroundMaterial;

    private float Now => (float)Runtime.Clock.RealtimeSinceStartup;

    /// <summary>Binds the feed to the camera whose background it becomes (the camera on this object when none is given).</summary>
    public void Initialize(Camera? camera)
    {
        targetCamera = camera ?? SceneObject.GetComponent<Camera>();
        EnsureBackground();
    }

    /// <summary>Requests the live background (starting the rear camera when stopped) or withdraws it (stopping the feed).</summary>
    public void SetPresentationEnabled(bool enabled)
    {
        presentationRequested = enabled;
        if (!enabled)
        {
            StopFeed();
            return;
        }

        if (State == LiveCameraFeedState.Stopped && startSequence is not { IsRunning: true })
        {
            startSequence = StartRoutine(StartSequence());
        }

        backgroundQuad?.SetActive(IsDisplayingLiveFrame);
    }

    public void StopFeed()
    {
        presentationRequested = false;
        StopStartSequence();
        ReleaseCameraTexture();
        State = LiveCameraFeedState.Stopped;
        FailureReason = string.Empty;
        ActiveDeviceName = string.Empty;
    }

    /// <summary>Turns a failed feed back into a stopped one; a failed feed never restarts by itself.</summary>
    public void ResetFailureForRetry()
    {
        if (State != LiveCameraFeedState.Failed)
        {
            return;
        }

        FailureReason = string.Empty;
        State = LiveCameraFeedState.Stopped;
    }

    /// <summary>
    /// Copies the latest picture, RGBA bottom row first, into <paramref name="pixels"/> (replaced when its size is
    /// wrong). False with a size of 0 while no live picture shows or the read fails.
    /// </summary>
    public bool TryCopyLatestFrame(ref byte[]? pixels, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (!IsDisplayingLiveFrame || cameraTexture!.Width <= MinimumValidTextureDimension || cameraTexture.Height <= MinimumValidTextureDimension)
        {
            return false;
        }

        int w = cameraTexture.Width;
        int h = cameraTexture.Height;
        int size = w * h * 4;
        if (pixels is null || pixels.Length != size)
        {
            pixels = new byte[size];
        }

        int read;
        try
        {
            read = cameraTexture.ReadPixels(pixels);
        }
        catch (Exception)
        {
            return false;
        }

        if (read != w * h)
        {
            return false;
        }

        (width, height) = (w, h);
        return true;
    }

    /// <summary>The size that covers a view of <paramref name="targetAspect"/> and height with a picture of <paramref name="sourceAspect"/>.</summary>
    public static (float Width, float Height) CalculateCoverDimensions(float targetAspect, float sourceAspect, float targetHeight)
    {
        float t = MathF.Max(0.01f, targetAspect);
        float a = MathF.Max(0.01f, sourceAspect);
        float h = MathF.Max(0.01f, targetHeight);
        return a >= t ? (a * h, h) : (t * h, t * h / a);
    }

    /// <summary>An angle in degrees as the nearest quarter turn in [0, 360), halves to even.</summary>
    public static int NormalizeRotation(int angle)
    {
        int a = angle % 360;
        if (a < 0)
        {
            a += 360;
        }

        int q = (int)Math.Round(a / 90d, MidpointRounding.ToEven);
        return q * 90 % 360;
    }

    protected override void OnUpdate()
    {
        if (!presentationRequested || cameraTexture is null || State != LiveCameraFeedState.Playing)
        {
            return;
        }

        if (!cameraTexture.IsPlaying)
        {
            Fail(StoppedUnexpectedlyText);
        }
        else if (cameraTexture.DidUpdateThisFrame)
        {
            UpdateGeometry();
        }
    }

    protected override void OnDisabled() => StopFeed();

    protected override void OnDestroyed()
    {
        StopFeed();
        if (backgroundMaterial is not null)
        {
            Runtime.Scene.Destroy(backgroundMaterial);
            backgroundMaterial = null;
        }

        if (backgroundMesh is not null)
        {
            Runtime.Scene.Destroy(backgroundMesh);
            backgroundMesh = null;
        }
    }

    private IEnumerator StartSequence()
    {
        FailureReason = string.Empty;
        State = LiveCameraFeedState.Starting;
        yield return ReleaseWait;
        if (!presentationRequested)
        {
            startSequence = null;
            State = LiveCameraFeedState.Stopped;
            yield break;
        }

        IReadOnlyList<DeviceCameraInfo>? devices;
        try
        {
            devices = Runtime.Platform.Camera.GetDevices();
        }
        catch (Exception ex)
        {
            Fail(EnumerationFailedPrefix + ex.Message);
            yield break;
        }

        if (devices is null || devices.Count == 0)
        {
            Fail(NoCameraText);
            yield break;
        }

        var candidates = new List<string>(devices.Count);
        foreach (DeviceCameraInfo device in devices)
        {
            if (!device.IsFrontFacing)
            {
                candidates.Add(device.Name);
            }
        }

        if (candidates.Count == 0)
        {
            Fail(NoRearCameraText);
            yield break;
        }

        EnsureBackground();
        if (backgroundMaterial is null)
        {
            Fail(BackgroundFailedText);
            yield break;
        }

        for (int i = 0; i < candidates.Count; i++)
        {
            bool last = i == candidates.Count - 1;
            string name = candidates[i];
            ActiveDeviceName = name;
            if (!TryPlay(name))
            {
                if (!last)
                {
                    yield return ReleaseWait;
                }

                continue;
            }

            float deadline = Now + FirstFrameTimeoutSeconds;
            while (Now < deadline)
            {
                if (!presentationRequested)
                {
                    startSequence = null;
                    ReleaseCameraTexture();
                    State = LiveCameraFeedState.Stopped;
                    yield break;
                }

                if (cameraTexture is { DidUpdateThisFrame: true } playing
                    && playing.Width > MinimumValidTextureDimension && playing.Height > MinimumValidTextureDimension)
                {
                    startSequence = null;
                    State = LiveCameraFeedState.Playing;
                    backgroundQuad?.SetActive(true);
                    UpdateGeometry();
                    Runtime.Log.Info(EngineLog.Prefix + "live camera received frames from '" + name + "'.");
                    yield break;
                }

                yield return null;
            }

            Runtime.Log.Warning(EngineLog.Prefix + "rear camera '" + name + "' did not deliver a frame.");
            ReleaseCameraTexture();
            if (!last)
            {
                yield return ReleaseWait;
            }
        }

        Fail(NoLiveFrameText);
    }

    private bool TryPlay(string name)
    {
        try
        {
            cameraTexture = Runtime.Platform.Camera.CreateTexture(name, RequestedWidth, RequestedHeight, RequestedFramesPerSecond);
            backgroundMaterial!.MainTexture = cameraTexture.Texture;
            cameraTexture.Play();
            return true;
        }
        catch (Exception ex)
        {
            Runtime.Log.Warning(EngineLog.Prefix + "could not start rear camera '" + name + "': " + ex.Message);
            ReleaseCameraTexture();
            return false;
        }
    }

    private void EnsureBackground()
    {
        if (backgroundQuad is not null || targetCamera is null)
        {
            return;
        }

        Shader? shader = Shader.Find(Shader.UnlitTextureName) ?? Shader.Find(Shader.SpritesDefaultName);
        if (shader is null)
        {
            Fail(ShaderUnavailableText);
            return;
        }

        backgroundQuad = targetCamera.SceneObject.CreateChild(BackgroundObjectName);
        backgroundQuad.Transform.LocalPosition = new Vector3(0f, 0f, BackgroundDistanceMeters);
        backgroundMesh = BuildQuad();
        backgroundQuad.AddComponent<MeshFilter>().Mesh = backgroundMesh;
        MeshRenderer renderer = backgroundQuad.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        backgroundMaterial = new Material(shader) { Name = BackgroundMaterialName, RenderQueue = BackgroundRenderQueue };
        renderer.Material = backgroundMaterial;
        backgroundQuad.SetActive(false);
    }

    private void Fail(string reason)
    {
        ReleaseCameraTexture();
        StopStartSequence();
        State = LiveCameraFeedState.Failed;
        FailureReason = string.IsNullOrWhiteSpace(reason) ? UnknownFailureText : reason;
        Runtime.Log.Warning(EngineLog.Prefix + "live camera failed: " + FailureReason);
    }

    private void StopStartSequence()
    {
        startSequence?.Stop();
        startSequence = null;
    }

    private void ReleaseCameraTexture()
    {
        backgroundQuad?.SetActive(false);
        if (backgroundMaterial is not null)
        {
            backgroundMaterial.MainTexture = null;
        }

        if (cameraTexture is not null)
        {
            cameraReleasedAt = Now;
            try
            {
                cameraTexture.Destroy();
            }
            catch (Exception ex)
            {
                Runtime.Log.Warning(EngineLog.Prefix + "could not release rear camera '" + cameraTexture.DeviceName + "': " + ex.Message);
            }

            cameraTexture = null;
        }

        geometry = GeometryKey.Unset;
    }

    private void UpdateGeometry()
    {
        if (targetCamera is null || backgroundQuad is null || backgroundMaterial is null || cameraTexture is null
            || cameraTexture.Width <= MinimumValidTextureDimension || cameraTexture.Height <= MinimumValidTextureDimension)
        {
            return;
        }

        var key = new GeometryKey(
            FrameRotationAngle, FrameVerticallyMirrored, cameraTexture.Width, cameraTexture.Height, targetCamera.Aspect, targetCamera.FieldOfView);
        if (key.SameAs(geometry))
        {
            return;
        }

        geometry = key;
        int r = key.Rotation;
        bool sideways = r is 90 or 270;
        float visibleHeight = MathF.Max(0.01f, 2f * BackgroundDistanceMeters * MathF.Tan(key.FieldOfView * MathF.PI / 360f));
        float sourceAspect = sideways ? (float)key.Height / Math.Max(1, key.Width) : (float)key.Width / Math.Max(1, key.Height);
        (float width, float height) = CalculateCoverDimensions(key.Aspect, sourceAspect, visibleHeight);
        backgroundQuad.Transform.LocalEulerAngles = new Vector3(0f, 0f, -r);
        backgroundQuad.Transform.LocalScale = sideways ? new Vector3(height, width, 1f) : new Vector3(width, height, 1f);
        backgroundMaterial.MainTextureScale = key.Mirrored ? new Vector2(1f, -1f) : Vector2.One;
        backgroundMaterial.MainTextureOffset = key.Mirrored ? new Vector2(0f, 1f) : Vector2.Zero;
    }

    private static Mesh BuildQuad()
    {
        // Faces the camera, which looks along +Z; uv (0, 0) is the picture's bottom-left, its first stored row.
        var mesh = new Mesh("Live Device Camera Quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
            Uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            Triangles = [0, 3, 2, 0, 2, 1],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
