using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace DidovavoZE.Desktop.Render;

/// <summary>Draws a frame in the window: its passes in order, then, when asked, a PNG of the result.</summary>
public sealed class RaylibFrameRenderer : IFrameRenderer, IOffscreenRenderer
{
    private static readonly Color Background = new(12, 14, 18, 255);

    private readonly SceneRenderer scene;
    private readonly Scene3DPass scene3D;
    private readonly UiPass ui;

    public RaylibFrameRenderer()
    {
        Textures = new GpuTextureCache();
        scene = new SceneRenderer(this, Textures);
        scene3D = new Scene3DPass(scene);
        ui = new UiPass(Textures);
        Passes.Add(scene3D);
        Passes.Add(new BootSplashPass());
        Passes.Add(ui);
    }

    /// <summary>Device copies of engine textures, one for every pass that samples or renders into them.</summary>
    public GpuTextureCache Textures { get; }

    /// <summary>Cameras the last frame drew onto the screen (not those drawing into textures).</summary>
    internal int ScreenCamerasDrawn => scene3D.ScreenCamerasDrawn;

    /// <summary>Meshes held on the device.</summary>
    internal int UploadedMeshCount => scene.UploadedMeshCount;

    public List<IDesktopRenderPass> Passes { get; } = [];

    /// <summary>When set, the frame being drawn is written to this PNG file.</summary>
    public string? CapturePath { get; set; }

    public string? CaptureError { get; private set; }

    /// <summary>When set, the frame being drawn is read back and handed to <see cref="Captured"/>.</summary>
    public bool CaptureToMemory { get; set; }

    public Action<FrameCapture>? Captured { get; set; }

    public void Render(EngineRuntime runtime)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);

        // A screen the UI covers whole (the terminal) hides the 3D view behind it, which then is not drawn.
        bool drawsUi = Passes.Contains(ui);
        if (drawsUi)
        {
            ui.Prepare(runtime);
        }

        scene3D.ScreenCovered = drawsUi && ui.ScreenCover >= 0;
        foreach (IDesktopRenderPass pass in Passes)
        {
            pass.Draw(runtime);
        }

        Textures.EndFrame();

        if (CapturePath is not null || CaptureToMemory)
        {
            // Drawing is batched; flush it so the read-back sees this frame.
            Rlgl.DrawRenderBatchActive();
        }

        if (CapturePath is { } path)
        {
            Capture(path);
        }

        if (CaptureToMemory)
        {
            Captured?.Invoke(ReadBack());
        }

        Raylib.EndDrawing();
    }

    /// <summary>Renders one camera now: into its texture, or into the frame being drawn.</summary>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.TargetTexture is { } target)
        {
            scene.RenderIntoTexture(camera, target);
        }
        else
        {
            scene.Render(camera, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    public byte[]? ReadPixels(RenderTexture texture) => Textures.ReadPixels(texture);

    public void Release(RenderTexture texture) => Textures.Release(texture);

    /// <summary>Frees what the renderer holds on the device; call before the window closes.</summary>
    public void ReleaseDevice()
    {
        scene.Dispose();
        Textures.Dispose();
    }

    private static unsafe FrameCapture ReadBack()
    {
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            byte[] rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new FrameCapture(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void Capture(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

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
