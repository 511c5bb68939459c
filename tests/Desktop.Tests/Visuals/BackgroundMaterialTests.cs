using System.Numerics;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Render;
using DidovavoZE.Tests.Window;
using static DidovavoZE.Tests.Render3D.SceneFixture;

namespace DidovavoZE.Tests.Visuals;

/// <summary>What a camera-background quad needs of the renderer: the unlit texture shader, texture scale and offset, and its early queue.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackgroundMaterialTests
{
    private const int Width = 160;
    private const int Height = 120;

    [SkippableFact]
    public void An_early_queue_draws_before_scene_geometry_whatever_the_scene_order()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                Camera(runtime, Vector3.Zero, Vector3.Zero, Color.Black);
                Object(runtime, "left cube", Cube(), Unlit(new Color(0f, 1f, 0f)), new Vector3(-1.2f, 0f, 6f));
                Object(runtime, "right cube", Cube(), Unlit(new Color(0f, 1f, 0f)), new Vector3(1.2f, 0f, 6f));

                // Two quads that write no depth, in front of the cubes and made after them: the one in the
                // background queue is drawn first and covered; the other, in the geometry queue, covers its cube.
                Material background = Unlit(new Color(1f, 0f, 0f));
                background.SetFloat("_ZWrite", 0f);
                background.RenderQueue = 1000;
                Material late = Unlit(new Color(0f, 0f, 1f));
                late.SetFloat("_ZWrite", 0f);
                Object(runtime, "background", Quad(), background, new Vector3(-0.6f, 0f, 3f));
                Object(runtime, "late", Quad(), late, new Vector3(0.6f, 0f, 3f));
            },
            frames: 2,
            width: Width,
            height: Height);

        Assert.Equal((0, 255, 0), Rgb(frame, 59, Height / 2));
        Assert.Equal((0, 0, 255), Rgb(frame, Width - 60, Height / 2));
    }

    [SkippableFact]
    public void A_geometry_surface_that_writes_no_depth_covers_what_it_is_in_front_of_whatever_the_scene_order()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                Camera(runtime, Vector3.Zero, Vector3.Zero, Color.Black);
                Material late = Unlit(new Color(0f, 0f, 1f));
                late.SetFloat("_ZWrite", 0f);
                Object(runtime, "early quad", Quad(), late, new Vector3(0.6f, 0f, 3f));
                Object(runtime, "far cube", Cube(), Unlit(new Color(0f, 1f, 0f)), new Vector3(1.2f, 0f, 6f));
                Object(runtime, "near cube", Cube(), Unlit(new Color(1f, 0f, 0f)), new Vector3(-1.2f, 0f, 2.5f));
            },
            frames: 2,
            width: Width,
            height: Height);

        // Drawn near to far, the cubes come first; the quad, made first but writing no depth, still covers the far one.
        Assert.Equal((0, 0, 255), Rgb(frame, Width - 60, Height / 2));
        Assert.Equal((255, 0, 0), Rgb(frame, 30, Height / 2));
    }

    [SkippableFact]
    public void The_unlit_texture_shader_shows_its_texture_untinted_and_flips_it_by_scale_and_offset()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        var texture = new Texture2D(1, 2, [255, 0, 0, 255, 0, 0, 255, 255]) { Filter = FilterMode.Point };

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                Camera(runtime, Vector3.Zero, Vector3.Zero, Color.Black);
                Shader shader = Shader.Find(Shader.UnlitTextureName)!;
                var upright = new Material(shader) { MainTexture = texture, RenderQueue = 1000 };
                var mirrored = new Material(upright) { MainTextureScale = new Vector2(1f, -1f), MainTextureOffset = new Vector2(0f, 1f) };
                Object(runtime, "upright", Quad(), upright, new Vector3(-1.5f, 0f, 5f), scale: new Vector3(2f));
                Object(runtime, "mirrored", Quad(), mirrored, new Vector3(1.5f, 0f, 5f), scale: new Vector3(2f));
            },
            frames: 2,
            width: Width,
            height: Height);

        // The first row of the pixels is the bottom one; the mirrored copy shows it at the top.
        Assert.Equal((255, 0, 0), Rgb(frame, 48, 75));
        Assert.Equal((0, 0, 255), Rgb(frame, 48, 45));
        Assert.Equal((0, 0, 255), Rgb(frame, 111, 75));
        Assert.Equal((255, 0, 0), Rgb(frame, 111, 45));
    }

    private static (int R, int G, int B) Rgb(FrameCapture frame, int x, int y)
    {
        (byte r, byte g, byte b, _) = frame.Pixel(x, y);
        return (r, g, b);
    }
}
