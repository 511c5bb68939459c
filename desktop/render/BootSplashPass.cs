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

        // The title is for an empty screen; development overlays draw over the sky alone.
        DrawSky(runtime.Screen.Width, runtime.Screen.Height, title: runtime.Gui.Commands.Count == 0);
    }

    /// <summary>
    /// Presents the sky and the title at once, before the game exists: the window shows the game while the save
    /// is still loading instead of staying empty.
    /// </summary>
    public static void Present()
    {
        Raylib.BeginDrawing();
        DrawSky(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), title: true);
        Raylib.EndDrawing();
    }

    private static void DrawSky(int w, int h, bool title)
    {
        Raylib.DrawRectangleGradientV(0, 0, w, h, Top, Bottom);
        if (!title)
        {
            return;
        }

        const string text = "DidovavoZE";
        int size = Math.Max(16, w / 12);
        int width = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (w - width) / 2, h / 3, size, Title);
    }
}
