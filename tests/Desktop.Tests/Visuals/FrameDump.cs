using DidovavoZE.Desktop.Render;
using SkiaSharp;

namespace DidovavoZE.Tests.Visuals;

/// <summary>Writes a captured frame as a PNG into the folder named by DIDOVAVOZE_FRAME_DUMP, for looking at a scene by eye; nothing otherwise.</summary>
internal static class FrameDump
{
    public static void Save(FrameCapture frame, string name)
    {
        string? folder = Environment.GetEnvironmentVariable("DIDOVAVOZE_FRAME_DUMP");
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        Directory.CreateDirectory(folder);
        var info = new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(frame.Rgba, 0, bitmap.GetPixels(), frame.Rgba.Length);
        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), png.ToArray());
    }
}
