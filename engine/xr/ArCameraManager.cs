using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// The AR camera: while enabled it raises <see cref="FrameReceived"/> on the main thread in every frame in
/// which the AR service delivered a camera frame, and hands out the latest camera image on the CPU.
/// </summary>
public sealed class ArCameraManager : Component
{
    public event Action<ArCameraFrameEventArgs>? FrameReceived;

    /// <summary>The latest camera image, to be disposed by the caller; false while disabled or when there is none.</summary>
    public bool TryAcquireLatestCpuImage(out ArCpuImage? image)
    {
        image = IsActiveAndEnabled ? Runtime.Platform.Ar.TryAcquireLatestCpuImage() : null;
        return image is not null;
    }

    protected internal override void OnUpdate()
    {
        if (Runtime.Platform.Ar.TryGetCameraFrame(out ArCameraFrame frame))
        {
            FrameReceived?.Invoke(new ArCameraFrameEventArgs(frame.TimestampSeconds));
        }
    }
}
