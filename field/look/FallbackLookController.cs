using System.Numerics;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services.Motion;

namespace DidovavoZE.UI;

/// <summary>
/// Turns the fallback camera. On a phone it follows the gyroscope: once the device has been still for a moment that
/// pose is the baseline, and from then on the device's rotation since the baseline turns the camera, kept level. Off
/// a phone it follows pointer drags above the lower 38% of the screen and the arrow keys, while the field view
/// allows it.
/// </summary>
public sealed class FallbackLookController : Component
{
    public const float TouchSensitivity = 0.12f;
    public const float KeyboardDegreesPerSecond = 95f;
    public const float MaximumPitchDegrees = 89f;

    /// <summary>Drags that start below this share of the screen height (from the bottom) belong to the controls.</summary>
    public const float DragMinimumScreenFraction = 0.38f;

    /// <summary>Arrow keys in drag pixels per second: 95 degrees a second at the touch sensitivity.</summary>
    public const float KeyboardPixelsPerSecond = KeyboardDegreesPerSecond / TouchSensitivity;

    public const float InitialPitchDegrees = 6f;

    private float yawDegrees;
    private float pitchDegrees = InitialPitchDegrees;
    private bool devicePoseRequested;
    private bool devicePoseBaselineReady;
    private Quaternion initialSensorRotation = Quaternion.Identity;
    private Quaternion initialCameraRotation = Quaternion.Identity;
    private readonly DevicePoseCalibration calibration = new();

    /// <summary>Manual drag and keyboard look are allowed; the field view sets it every frame.</summary>
    public bool InputEnabled { get; set; }

    public float YawDegrees => yawDegrees;

    public float PitchDegrees => pitchDegrees;

    public bool DevicePoseAvailable => devicePoseRequested && Gyroscope.IsSupported;

    public bool DevicePoseTrackingActive => DevicePoseAvailable && devicePoseBaselineReady;

    private IGyroscope Gyroscope => Runtime.Platform.Gyroscope;

    public void ResetLook(float yaw, float pitch)
    {
        yawDegrees = yaw;
        pitchDegrees = Math.Clamp(pitch, -MaximumPitchDegrees, MaximumPitchDegrees);
        ApplyRotation();
        ResetDevicePoseBaseline();
    }

    public void SetDevicePoseEnabled(bool enabled)
    {
        if (enabled == devicePoseRequested)
        {
            return;
        }

        devicePoseRequested = enabled;
        ResetDevicePoseBaseline();
        IGyroscope gyroscope = Gyroscope;
        if (gyroscope.IsSupported)
        {
            gyroscope.Enabled = enabled;
            gyroscope.UpdateIntervalSeconds = 1f / 60f;
        }
    }

    /// <summary>Takes over a rotation (the AR camera's, when the view leaves tracked AR) and reads the look back from it.</summary>
    public void AdoptPose(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        Vector3 euler = Transform.LocalEulerAngles;
        yawDegrees = euler.Y;
        pitchDegrees = WrapPitch(euler.X);
        ResetDevicePoseBaseline();
    }

    /// <summary>A drag in screen pixels (y up); phones turn by the gyroscope only.</summary>
    public void ApplyLookDelta(Vector2 pixelDelta)
    {
        if (Runtime.Screen.IsMobilePlatform)
        {
            return;
        }

        yawDegrees += pixelDelta.X * TouchSensitivity;
        pitchDegrees = Math.Clamp(pitchDegrees - (pixelDelta.Y * TouchSensitivity), -MaximumPitchDegrees, MaximumPitchDegrees);
        ApplyRotation();
    }

    public void ResetDevicePoseBaseline()
    {
        devicePoseBaselineReady = false;
        calibration.Reset();
    }

    protected override void OnEnabled() => ResetDevicePoseBaseline();

    protected override void OnApplicationPause(bool paused) => ResetDevicePoseBaseline();

    protected override void OnUpdate()
    {
        if (TryApplyDevicePose() || !InputEnabled || Runtime.Screen.IsMobilePlatform)
        {
            return;
        }

        InputState input = Runtime.Input;
        Vector2 delta = Vector2.Zero;
        int height = Runtime.Screen.Height;

        // Pointer positions count from the top; the lower band of the screen is the control dock's. The press's own
        // frame is left out: a touch or a scripted click arrives at its point on that frame, and the jump from
        // wherever the pointer was before is no drag.
        if (input.IsHeld(PointerButton.Left) && !input.WasPressed(PointerButton.Left)
            && height - input.PointerPosition.Y >= DragMinimumScreenFraction * height)
        {
            delta += new Vector2(input.PointerDelta.X, -input.PointerDelta.Y);
        }

        float step = KeyboardPixelsPerSecond * Runtime.Clock.UnscaledDeltaTime;
        delta.X += (Held(input, Key.Right) - Held(input, Key.Left)) * step;
        delta.Y += (Held(input, Key.Up) - Held(input, Key.Down)) * step;
        if (delta.LengthSquared() > 0.0001f)
        {
            ApplyLookDelta(delta);
        }
    }

    private bool TryApplyDevicePose()
    {
        IGyroscope gyroscope = Gyroscope;
        if (!devicePoseRequested || !gyroscope.IsSupported)
        {
            return false;
        }

        ApplyDevicePoseSample(gyroscope.Attitude, gyroscope.Gravity, Runtime.Clock.RealtimeSinceStartup);
        return true;
    }

    private void ApplyDevicePoseSample(Quaternion attitude, Vector3 gravity, double realtime)
    {
        if (!DevicePoseMath.TryReadGyroscopeAttitude(attitude, gravity, out Quaternion sensorRotation))
        {
            ResetDevicePoseBaseline();
            return;
        }

        if (devicePoseBaselineReady)
        {
            Transform.LocalRotation = DevicePoseMath.ResolvePortraitCameraRotation(initialSensorRotation, sensorRotation, initialCameraRotation);
            Vector3 euler = Transform.LocalEulerAngles;
            yawDegrees = euler.Y;
            pitchDegrees = WrapPitch(euler.X);
            return;
        }

        // The camera holds its pose while the baseline is found.
        if (calibration.TryObserve(attitude, gravity, realtime, out Quaternion still))
        {
            initialSensorRotation = still;
            initialCameraRotation = Transform.LocalRotation;
            devicePoseBaselineReady = true;
        }
    }

    private void ApplyRotation() => Transform.LocalRotation = EulerAngles.ToQuaternion(pitchDegrees, yawDegrees, 0f);

    private static float Held(InputState input, Key key) => input.IsHeld(key) ? 1f : 0f;

    private static float WrapPitch(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped > 180f)
        {
            wrapped -= 360f;
        }
        else if (wrapped <= -180f)
        {
            wrapped += 360f;
        }

        return wrapped;
    }
}
