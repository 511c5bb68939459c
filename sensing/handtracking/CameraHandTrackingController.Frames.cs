using System.Buffers;
using DidovavoZE.Engine.Xr;

namespace DidovavoZE.Interaction.HandTracking;

// Taking camera frames, shrinking them and handing them to the provider.
public sealed partial class CameraHandTrackingController
{
    private byte[]? livePixels;
    private byte[]? sampledBytes;
    private long sequence;
    private double nextFrameAt;

    private void SubmitNextFrame()
    {
        double now = Now;
        if (now < nextFrameAt)
        {
            return;
        }

        nextFrameAt = now + (1d / provider!.TargetFramesPerSecond);
        bool arCamera = arCameraManager is { IsDestroyed: false, IsActiveAndEnabled: true };
        bool built = arCamera ? TrySubmitArCameraFrame(now) : TrySubmitLiveFeedFrame(now);
        if (!built && provider is SimulatedHandTrackingProvider)
        {
            // Nothing to look at (the desktop): the simulated hand answers a frame without pixels.
            provider.SubmitFrame(HandTrackingFrame.CreateSimulation(
                sequence++, now, HandTrackingFrameSampler.DefaultMaximumDimension, SimulationFrameHeight));
        }
    }

    // The height of a 1280 × 720 picture shrunk for the detector.
    private const int SimulationFrameHeight = 126;

    /// <summary>Submits the AR camera's latest image; false when it had none. Errors cost the slot and are swallowed.</summary>
    private bool TrySubmitArCameraFrame(double now)
    {
        if (!arCameraManager!.TryAcquireLatestCpuImage(out ArCpuImage? image) || image is null)
        {
            return false;
        }

        byte[]? scratch = null;
        try
        {
            (int width, int height) = HandTrackingFrameSampler.CalculateOutputDimensions(
                image.Width, image.Height, HandTrackingFrameSampler.DefaultMaximumDimension);
            ArImageConversion conversion = ArImageConversion.Whole(image, width, height);
            int size = image.GetConvertedDataSize(conversion);
            scratch = ArrayPool<byte>.Shared.Rent(size);
            Span<byte> converted = scratch.AsSpan(0, size);
            converted.Clear();
            image.Convert(conversion, converted);
            if (sampledBytes is null || sampledBytes.Length != size)
            {
                sampledBytes = new byte[size];
            }

            converted.CopyTo(sampledBytes);
            HandTrackingFrame frame = HandTrackingFrame.CreateRgba32(
                sequence++,
                now,
                width,
                height,
                sampledBytes,
                width * 4,
                HandTrackingFrameSampler.RotationForScreenOrientation(Runtime.Screen.Orientation),
                false);
            provider!.SubmitFrame(frame);
        }
        catch (Exception)
        {
            // A broken camera image only costs this frame slot.
        }
        finally
        {
            image.Dispose();
            if (scratch is not null)
            {
                ArrayPool<byte>.Shared.Return(scratch);
            }
        }

        return true;
    }

    /// <summary>Submits the live feed's latest picture; false when the feed shows none.</summary>
    private bool TrySubmitLiveFeedFrame(double now)
    {
        if (liveCameraFeed is null || liveCameraFeed.IsDestroyed || !liveCameraFeed.TryCopyLatestFrame(ref livePixels, out int width, out int height))
        {
            return false;
        }

        sampledBytes = HandTrackingFrameSampler.DownsampleRgba32(
            livePixels, width, height, liveCameraFeed.FrameVerticallyMirrored, sampledBytes, out int outputWidth, out int outputHeight);
        HandTrackingFrame frame = HandTrackingFrame.CreateRgba32(
            sequence++,
            now,
            outputWidth,
            outputHeight,
            sampledBytes,
            outputWidth * 4,
            HandTrackingFrameSampler.RotationFromDegrees(liveCameraFeed.FrameRotationAngle),
            false);
        provider!.SubmitFrame(frame);
        return true;
    }
}
