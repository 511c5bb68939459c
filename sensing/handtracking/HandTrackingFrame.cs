namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// One camera image handed to a provider. The frame does not own <see cref="RgbaBytes"/>: the caller reuses the
/// array for its next frame, so a provider copies or consumes the pixels before its submission returns.
/// </summary>
public readonly struct HandTrackingFrame
{
    public const string NegativeSequenceText = "Frame sequence must be non-negative.";
    public const string BadTimestampText = "Frame timestamp must be finite and non-negative.";
    public const string BadDimensionsText = "Frame dimensions must be positive.";
    public const string BadRotationText = "Frame rotation must be 0, 90, 180, or 270 degrees.";
    public const string BadTextureText = "Android external texture ID must be positive.";
    public const string StrideTooSmallText = "RGBA row stride is smaller than the frame width.";
    public const string StorageTooSmallText = "RGBA storage is smaller than the declared frame layout.";

    private HandTrackingFrame(
        long sequenceId,
        double timestampSeconds,
        int width,
        int height,
        int rowStrideBytes,
        HandTrackingFrameRotation rotation,
        bool isMirrored,
        HandTrackingFrameKind kind,
        byte[]? rgbaBytes,
        int androidTextureId)
    {
        SequenceId = sequenceId;
        TimestampSeconds = timestampSeconds;
        Width = width;
        Height = height;
        RowStrideBytes = rowStrideBytes;
        Rotation = rotation;
        IsMirrored = isMirrored;
        Kind = kind;
        RgbaBytes = rgbaBytes;
        AndroidTextureId = androidTextureId;
    }

    /// <summary>The caller's running frame number.</summary>
    public long SequenceId { get; }

    /// <summary>When the frame was taken, in real seconds since the app started.</summary>
    public double TimestampSeconds { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bytes from one pixel row to the next (RGBA frames only; 0 otherwise).</summary>
    public int RowStrideBytes { get; }

    public HandTrackingFrameRotation Rotation { get; }

    public bool IsMirrored { get; }

    public HandTrackingFrameKind Kind { get; }

    /// <summary>RGBA frames only: red, green, blue, alpha per pixel, the top row of the image first.</summary>
    public byte[]? RgbaBytes { get; }

    public int AndroidTextureId { get; }

    public static HandTrackingFrame CreateSimulation(long sequenceId, double timestampSeconds, int width, int height) =>
        Checked(new HandTrackingFrame(
            sequenceId, timestampSeconds, width, height, 0, HandTrackingFrameRotation.Rotate0, false, HandTrackingFrameKind.Simulation, null, 0));

    /// <summary>An RGBA frame; a stride below 1 means tightly packed rows (width × 4 bytes).</summary>
    public static HandTrackingFrame CreateRgba32(
        long sequenceId,
        double timestampSeconds,
        int width,
        int height,
        byte[]? rgbaBytes,
        int rowStrideBytes,
        HandTrackingFrameRotation rotation,
        bool isMirrored)
    {
        int stride = rowStrideBytes < 1 ? checked(width * 4) : rowStrideBytes;
        return Checked(new HandTrackingFrame(
            sequenceId, timestampSeconds, width, height, stride, rotation, isMirrored, HandTrackingFrameKind.Rgba32, rgbaBytes, 0));
    }

    public static HandTrackingFrame CreateAndroidExternalTexture(
        long sequenceId,
        double timestampSeconds,
        int width,
        int height,
        int textureId,
        HandTrackingFrameRotation rotation,
        bool isMirrored) =>
        Checked(new HandTrackingFrame(
            sequenceId, timestampSeconds, width, height, 0, rotation, isMirrored, HandTrackingFrameKind.AndroidExternalTexture, null, textureId));

    public static bool IsValidRotation(HandTrackingFrameRotation rotation) =>
        rotation is HandTrackingFrameRotation.Rotate0 or HandTrackingFrameRotation.Rotate90
            or HandTrackingFrameRotation.Rotate180 or HandTrackingFrameRotation.Rotate270;

    /// <summary>Checks the frame, the first failing rule giving the text; the text is empty when the frame is valid.</summary>
    public bool TryValidate(out string error)
    {
        error = FirstFailure() ?? string.Empty;
        return error.Length == 0;
    }

    private string? FirstFailure()
    {
        if (SequenceId < 0)
        {
            return NegativeSequenceText;
        }

        if (!double.IsFinite(TimestampSeconds) || TimestampSeconds < 0)
        {
            return BadTimestampText;
        }

        if (Width < 1 || Height < 1)
        {
            return BadDimensionsText;
        }

        if (!IsValidRotation(Rotation))
        {
            return BadRotationText;
        }

        if (Kind == HandTrackingFrameKind.AndroidExternalTexture && AndroidTextureId < 1)
        {
            return BadTextureText;
        }

        if (Kind == HandTrackingFrameKind.Rgba32)
        {
            if (RowStrideBytes < (long)Width * 4)
            {
                return StrideTooSmallText;
            }

            if (RgbaBytes is null || RgbaBytes.LongLength < (long)Height * RowStrideBytes)
            {
                return StorageTooSmallText;
            }
        }

        return null;
    }

    private static HandTrackingFrame Checked(HandTrackingFrame frame)
    {
        if (!frame.TryValidate(out string error))
        {
            throw new ArgumentException(error);
        }

        return frame;
    }
}
