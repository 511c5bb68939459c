namespace DidovavoZE.Engine.Xr;

/// <summary>
/// How to convert a camera image to RGBA, 4 bytes a pixel: the input rectangle (pixels, measured from the
/// image's top-left corner), the output size (never larger than the input rectangle) and a flip.
/// </summary>
public readonly record struct ArImageConversion(
    int InputX,
    int InputY,
    int InputWidth,
    int InputHeight,
    int OutputWidth,
    int OutputHeight,
    ArImageTransformation Transformation = ArImageTransformation.None)
{
    /// <summary>The whole image, scaled to the output size, untransformed.</summary>
    public static ArImageConversion Whole(ArCpuImage image, int outputWidth, int outputHeight)
    {
        ArgumentNullException.ThrowIfNull(image);
        return new ArImageConversion(0, 0, image.Width, image.Height, outputWidth, outputHeight);
    }
}
