using DidovavoZE.Engine.Hosting;
using Raylib_cs;

namespace DidovavoZE.Desktop.Render;

/// <summary>Draws a frame in the window: its passes in order, then, when asked, a PNG of the result.</summary>
public sealed class RaylibFrameRenderer : IFrameRenderer
{
    private static readonly Color Background = new(12, 14, 18, 255);

    public RaylibFrameRenderer() => Passes.Add(new BootSplashPass());

    public List<IDesktopRenderPass> Passes { get; } = [];

    /// <summary>When set, the frame being drawn is written to this PNG file.</summary>
    public string? CapturePath { get; set; }

    public string? CaptureError { get; private set; }

    public void Render(EngineRuntime runtime)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        foreach (IDesktopRenderPass pass in Passes)
        {
            pass.Draw(runtime);
        }

        if (CapturePath is { } path)
        {
            Capture(path);
        }

        Raylib.EndDrawing();
    }

    private void Capture(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Drawing is batched; flush it so the read-back sees this frame.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                CaptureError = "DidovavoZE could not write the screenshot " + path;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
