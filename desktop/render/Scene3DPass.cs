using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using Raylib_cs;

namespace DidovavoZE.Desktop.Render;

/// <summary>
/// The 3D layer of the frame: every enabled camera of the scene in order of depth, each into its
/// render texture or onto the screen. While the screen is covered, only the cameras that draw into textures render.
/// </summary>
internal sealed class Scene3DPass : IDesktopRenderPass
{
    private readonly SceneRenderer renderer;
    private Camera[] order = new Camera[8];

    public Scene3DPass(SceneRenderer renderer) => this.renderer = renderer;

    /// <summary>Whatever this frame draws on the screen is hidden under the UI; set by the frame renderer each frame.</summary>
    public bool ScreenCovered { get; set; }

    /// <summary>Cameras the last frame drew onto the screen.</summary>
    internal int ScreenCamerasDrawn { get; private set; }

    public void Draw(EngineRuntime runtime)
    {
        List<Camera> cameras = RenderSettings.Of(runtime.Scene).Cameras;
        int count = cameras.Count;
        if (order.Length < count)
        {
            order = new Camera[count * 2];
        }

        // Insertion sort by depth keeps equal depths in the order the cameras were enabled.
        for (int i = 0; i < count; i++)
        {
            Camera c = cameras[i];
            int j = i;
            while (j > 0 && order[j - 1].Depth > c.Depth)
            {
                order[j] = order[j - 1];
                j--;
            }

            order[j] = c;
        }

        ScreenCamerasDrawn = 0;
        for (int i = 0; i < count; i++)
        {
            Camera camera = order[i];
            order[i] = null!;
            if (camera.TargetTexture is { } target)
            {
                renderer.RenderIntoTexture(camera, target);
            }
            else if (!ScreenCovered)
            {
                renderer.Render(camera, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                ScreenCamerasDrawn++;
            }
        }

        renderer.EndFrame();
    }
}
