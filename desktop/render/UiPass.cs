using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Ui;
using Raylib_cs;

namespace DidovavoZE.Desktop.Render;

/// <summary>
/// Draws the UI over the 3D scene: the draw list the engine builds headless, replayed as textured
/// quads in order, with each clip rectangle set as a scissor. Culling is off for the pass so
/// mirrored rectangles still show. Textures come from the frame renderer's shared device cache; a
/// quad whose texture is not on the device (destroyed, or a render texture nothing rendered into yet)
/// is left out rather than drawn white.
/// </summary>
public sealed class UiPass(GpuTextureCache textures) : IDesktopRenderPass
{
    private readonly UiDrawList list = new();
    private bool prepared;

    /// <summary>The index of this frame's quad that hides everything under it, or -1; set by <see cref="Prepare"/>.</summary>
    public int ScreenCover { get; private set; } = -1;

    /// <summary>Builds this frame's list ahead of the passes under it, so they can know whether it covers them.</summary>
    public void Prepare(EngineRuntime runtime)
    {
        UiSystem.For(runtime).BuildDrawList(list);
        ScreenCover = list.LastScreenCover(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        prepared = true;
    }

    public void Draw(EngineRuntime runtime)
    {
        if (!prepared)
        {
            Prepare(runtime);
        }

        prepared = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        uint white = Rlgl.GetTextureIdDefault();
        int clip = -1;
        ReadOnlySpan<UiQuad> quads = list.Quads;

        // What lies under an opaque full-screen quad would be drawn only to be painted over.
        for (int i = Math.Max(0, ScreenCover); i < quads.Length; i++)
        {
            ref readonly UiQuad q = ref quads[i];
            if (q.Clip != clip)
            {
                SetClip(q.Clip, clip);
                clip = q.Clip;
            }

            if (clip >= 0 && list.GetClip(clip) is { Width: <= 0f } or { Height: <= 0f })
            {
                continue;
            }

            uint texture = white;
            float bottom = q.UvMin.Y, top = q.UvMax.Y;
            if (q.Texture is not null)
            {
                if (!textures.TryGet(q.Texture, out Raylib_cs.Texture2D gpu, out bool bottomRowFirst))
                {
                    continue;
                }

                texture = gpu.Id;
                if (!bottomRowFirst)
                {
                    // The quad's v runs up from the bottom row; the device copy is stored top row first.
                    bottom = 1f - bottom;
                    top = 1f - top;
                }
            }

            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(Channel(q.Color.X), Channel(q.Color.Y), Channel(q.Color.Z), Channel(q.Color.W));
            Vertex(q.TopLeft, q.UvMin.X, top);
            Vertex(q.BottomLeft, q.UvMin.X, bottom);
            Vertex(q.BottomRight, q.UvMax.X, bottom);
            Vertex(q.TopRight, q.UvMax.X, top);
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
        if (clip >= 0)
        {
            Raylib.EndScissorMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void SetClip(int next, int current)
    {
        if (current >= 0)
        {
            Raylib.EndScissorMode();
        }

        if (next >= 0)
        {
            RectangleF r = list.GetClip(next);
            int x = (int)MathF.Floor(r.Left);
            int y = (int)MathF.Floor(r.Top);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.Right) - x), Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y));
        }
    }
}
