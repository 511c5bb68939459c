using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace DidovavoZE.Desktop.Render;

/// <summary>A night-sky gradient while the scene has no camera, with the title while nothing else is drawn.</summary>
public sealed class BootSplashPass : IDesktopRenderPass
{
    private static readonly Color Top = new(18, 24, 38, 255);
    private static readonly Color Bottom = new(6, 8, 12, 255);
    private static readonly Color Title = new(214, 182, 92, 255);

    public void Draw(EngineRuntime runtime)
    {
        if (RenderSettings.Of(runtime.Scene).Cameras.Count > 0)
        {
            return;
        }

        int w = runtime.Screen.Width;
        int h = runtime.Screen.Height;
        Raylib.DrawRectangleGradientV(0, 0, w, h, Top, Bottom);

        // The title is for an empty screen; development overlays draw over the sky alone.
        if (runtime.Gui.Commands.Count > 0)
        {
            return;
        }

        const string text = "DidovavoZE";
        int size = Math.Max(16, w / 12);
        int width = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (w - width) / 2, h / 3, size, Title);
    }
}
