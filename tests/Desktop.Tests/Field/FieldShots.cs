using DidovavoZE.Desktop.Render;
using SkiaSharp;

namespace DidovavoZE.Tests.Field;

/// <summary>Writes a window capture as a PNG when DZ_FIELD_SHOTS names a folder, so a person can look at it.</summary>
internal static class FieldShots
{
    public static void Keep(FrameCapture frame, string name)
    {
        if (Environment.GetEnvironmentVariable("DZ_FIELD_SHOTS") is not { Length: > 0 } folder)
        {
            return;
        }

        Directory.CreateDirectory(folder);
        using var bitmap = new SKBitmap(new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(frame.Rgba, 0, bitmap.GetPixels(), frame.Rgba.Length);
        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(folder, name), png.ToArray());
    }
}
