/*
 * Draws small scenes in a real window and checks the pixels that come back. Each test skips
 * without a display, fills the scene in the callback given to WindowHarness.Run, lets a few frames
 * pass and then samples the returned capture; the camera test reads its own render texture
 * instead. Colours are mostly pure and unlit so that they can be matched exactly, and sample
 * points follow from the 60° view: about 104 / d pixels per metre at d metres. Rows of a capture
 * count from the top, those of a render texture from the bottom.
 */
using System.Numerics;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Tests.Window;
using static DidovavoZE.Tests.Render3D.SceneFixture;

namespace DidovavoZE.Tests.Render3D;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so these take turns with
/// the others that name this collection.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneRenderingTests
{
    /// <summary>
    /// The 4:3 shape and the height of 120 enter the sample positions below, several of them
    /// written as plain pixel numbers; a new size means working those out again.
    /// </summary>
    private const int Width = 160;
    private const int Height = 120;
    private static readonly Color Sky = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Each cube has its own colour, so position is read from the centre of that colour's pixels.
    /// At 6 m a metre is about 17 pixels, which puts the cube at x = 2.5 roughly 43 pixels right of
    /// centre and the one at y = 2 roughly 35 above it, well past the 20 asked for.
    /// </summary>
    [SkippableFact]
    public void Objects_show_where_the_world_convention_puts_them()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                Camera(runtime, Vector3.Zero, Vector3.Zero, Sky);
                Object(runtime, "ahead", Cube(), Unlit(new Color(0, 1, 0)), new Vector3(0, 0, 6));
                Object(runtime, "right", Cube(), Unlit(new Color(1, 0, 0)), new Vector3(2.5f, 0, 6));
                Object(runtime, "above", Cube(), Unlit(new Color(0, 0, 1)), new Vector3(0, 2, 6));
                // Scaled by 30 about z = -6, this cube reaches from z = -21 to z = 9 and holds the
                // camera inside it. Its far wall would fill the background if the inward side of a
                // face were drawn, so finding no white also shows that back faces are left out.
                Object(runtime, "behind", Cube(), Unlit(new Color(1, 1, 1)), new Vector3(0, 0, -6), scale: new Vector3(30));
                Object(runtime, "hidden layer", Cube(), Unlit(new Color(1, 1, 0)), new Vector3(-2.5f, 0, 6)).SceneObject.Layer = 5;
                // The mask keeps every layer but 5, so the yellow cube is in view yet must leave
                // no pixel.
                runtime.Scene.FindObject("Fixture Camera")!.GetComponent<Camera>()!.CullingMask = ~(1 << 5);
            },
            frames: 2,
            width: Width,
            height: Height);

        Assert.Equal((0, 255, 0), Rgb(frame, Width / 2, Height / 2));
        (int X, int Y) red = Centroid(frame, (255, 0, 0));
        (int X, int Y) blue = Centroid(frame, (0, 0, 255));
        Assert.True(red.X > (Width / 2) + 20 && Math.Abs(red.Y - (Height / 2)) < 4, $"+X shows right of centre, found at {red}");
        Assert.True(blue.Y < (Height / 2) - 20 && Math.Abs(blue.X - (Width / 2)) < 4, $"+Y shows above centre, found at {blue}");
        Assert.Equal(0, Count(frame, (255, 255, 255)));
        Assert.Equal(0, Count(frame, (255, 255, 0)));
    }

    /// <summary>
    /// The colour tells which version was drawn: the full mesh has no vertex colours and shows the
    /// material's white, its coarse copy is red. What counts is the detail in metres, times the
    /// object's scale, times the pixels per metre. At 6 m, 0.001 gives about 0.02 pixels and takes
    /// the copy, while 0.5 gives about 9 and does not.
    /// </summary>
    [SkippableFact]
    public void A_mesh_draws_its_coarse_version_where_the_detail_it_leaves_out_is_under_a_pixel()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                Camera(runtime, Vector3.Zero, Vector3.Zero, Sky);
                Object(runtime, "fine detail", WithRedCoarse(0.001f), Unlit(Color.White), new Vector3(-1.2f, 0, 6));
                Object(runtime, "large detail", WithRedCoarse(0.5f), Unlit(Color.White), new Vector3(1.2f, 0, 6));
                // The mesh is a hundredth of the usual size and drawn a hundred times larger, so
                // it looks like the others, but its detail grows to 0.1 m, about 1.7 pixels, and
                // the full mesh must stay.
                Object(runtime, "fine detail, magnified", WithRedCoarse(0.001f, size: 0.01f), Unlit(Color.White), new Vector3(0, -2.2f, 6), scale: new Vector3(100f));
                Object(runtime, "chain", WithChain(), Unlit(Color.White), new Vector3(-2.6f, 2f, 6));
                // A detail of 0.1 m is about 1.7 pixels here: within this renderer's tolerance of
                // 3, but too much for the next object, which keeps the default.
                Object(runtime, "detail within its tolerance", WithRedCoarse(0.1f), Unlit(Color.White), new Vector3(2.6f, 2f, 6)).CoarseTolerance = 3f;
                Object(runtime, "detail past its tolerance", WithRedCoarse(0.1f), Unlit(Color.White), new Vector3(2.6f, -2f, 6));
                Mesh looping = Cube();
                // A mesh that names itself as its coarse copy must not send the search for a
                // coarser one round for ever; the run has to finish and the cube still show white.
                looping.Coarse = looping;
                looping.CoarseDetail = 0.001f;
                Object(runtime, "chain back onto itself", looping, Unlit(Color.White), new Vector3(-2.6f, -2f, 6));
            },
            frames: 2,
            width: Width,
            height: Height);

        // A thousandth of a metre is far under a pixel at 6 m, half a metre is not, and the scale counts.
        Assert.Equal((255, 0, 0), Rgb(frame, (Width / 2) - 28, Height / 2));
        Assert.Equal((255, 255, 255), Rgb(frame, (Width / 2) + 28, Height / 2));
        Assert.Equal((255, 255, 255), Rgb(frame, Width / 2, 98));

        // A coarse copy's own coarse copy is taken in turn; a tenth of a metre (about two pixels there) only where
        // the renderer allows three.
        Assert.Equal((255, 0, 0), Rgb(frame, (Width / 2) - 45, (Height / 2) - 35));
        Assert.Equal((255, 0, 0), Rgb(frame, (Width / 2) + 45, (Height / 2) - 35));
        Assert.Equal((255, 255, 255), Rgb(frame, (Width / 2) + 45, (Height / 2) + 35));
        Assert.Equal((255, 255, 255), Rgb(frame, (Width / 2) - 45, (Height / 2) + 35));

        // Three versions in a row: white, then blue, then red. Blue in the picture would mean that
        // the search stopped after one step. Only the red cube of the second WithRedCoarse call is
        // used.
        static Mesh WithChain()
        {
            Mesh mesh = WithRedCoarse(0.001f);
            Mesh middle = mesh.Coarse!;
            middle.Colors = [.. Enumerable.Repeat(new Color(0, 0, 1), middle.VertexCount)];
            middle.Coarse = WithRedCoarse(0.001f).Coarse;
            middle.CoarseDetail = 0.002f;
            return mesh;
        }

        // Size shrinks the full mesh alone; the coarse cube stays one metre wide. The bounds are
        // worked out again because Cube had set them for the unscaled vertices.
        static Mesh WithRedCoarse(float detail, float size = 1f)
        {
            Mesh coarse = Cube();
            coarse.Colors = [.. Enumerable.Repeat(new Color(1, 0, 0), coarse.VertexCount)];
            Mesh mesh = Cube();
            mesh.Vertices = [.. mesh.Vertices.Select(v => v * size)];
            mesh.RecalculateBounds();
            mesh.Coarse = coarse;
            mesh.CoarseDetail = detail;
            return mesh;
        }
    }

    /// <summary>
    /// Both cases share one set of expected pixels, so drawing the parts through the group has to
    /// match drawing them one by one.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_group_draws_its_showing_parts_where_and_in_the_colour_they_would_draw_alone(bool grouped)
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                Camera(runtime, Vector3.Zero, Vector3.Zero, Sky);
                SceneObject root = runtime.Scene.CreateObject("Figure");
                root.Transform.Position = new Vector3(0f, 0f, 6f);
                MeshRenderer red = Object(runtime, "red", Cube(), Unlit(new Color(1, 0, 0)), new Vector3(-1.2f, 0, 6));
                // A scale of -1 on X reverses the winding on screen. Unless the renderer allows
                // for that, the quad counts as facing away and vanishes.
                MeshRenderer blue = Object(runtime, "blue, mirrored", Quad(), Unlit(new Color(0, 0, 1)), new Vector3(1.2f, 0, 6), scale: new Vector3(-1f, 1f, 1f));
                MeshRenderer green = Object(runtime, "green, forced off", Cube(), Unlit(new Color(0, 1, 0)), new Vector3(0, 2f, 6));
                green.ForceRenderingOff = true;
                foreach (MeshRenderer part in (MeshRenderer[])[red, blue, green])
                {
                    // The parts were placed in world space before they got a parent. Keeping the
                    // world pose leaves them at z = 6; read as local positions, theirs would add
                    // to the root's own 6 m.
                    part.SceneObject.SetParent(root, keepWorldPose: true);
                }

                MeshGroupRenderer group = root.AddComponent<MeshGroupRenderer>();
                // White differs from the parts' own red and blue, so a part drawn in the group's
                // colour would fail the check.
                group.Material = Unlit(Color.White);
                group.SetParts([red, blue, green]);
                // This switch is the only difference between the two cases: with the group off,
                // the parts draw by themselves.
                group.Enabled = grouped;
            },
            frames: 2,
            width: Width,
            height: Height);

        // The mirrored quad keeps facing the camera, and the part forced off stays off, drawn together or alone.
        Assert.Equal((255, 0, 0), Rgb(frame, (Width / 2) - 21, Height / 2));
        Assert.Equal((0, 0, 255), Rgb(frame, (Width / 2) + 21, Height / 2));
        Assert.Equal((0, 0, 0), Rgb(frame, Width / 2, (Height / 2) - 35));
        Assert.Equal((0, 0, 0), Rgb(frame, Width / 2, Height / 2));
    }

    /// <summary>
    /// The left face meets the light at 45° and the right one faces away from it, so the right one
    /// has only the ambient light. Its lower limit of 10 shows that the ambient light arrives, its
    /// upper limit of 50 that the directional light does not.
    /// </summary>
    [SkippableFact]
    public void The_face_turned_to_a_directional_light_is_brighter_than_the_one_turned_away()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        // The cube turned 45° about Y shows a face looking left-back and one looking right-back;
        // light travelling along +X (from the left) reaches only the left one.
        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                RenderSettings.Of(runtime.Scene).AmbientLight = new Color(0.1f, 0.1f, 0.1f);
                Camera(runtime, Vector3.Zero, Vector3.Zero, Sky);
                DirectionalLight(runtime, Euler(0, 90, 0));
                Object(runtime, "cube", Cube(), Lit(Color.White), new Vector3(0, 0, 4), Euler(0, 45, 0), new Vector3(1.5f));
            },
            frames: 2,
            width: Width,
            height: Height);

        // The two patches mirror each other about the centre, columns 55 to 69 and 90 to 104. They
        // keep clear of the edge between the faces at x = 80 and of the outline about 27 pixels
        // out.
        double left = frame.Brightness((Width / 2) - 25, (Height / 2) - 5, 15, 10);
        double right = frame.Brightness((Width / 2) + 10, (Height / 2) - 5, 15, 10);
        Assert.True(left > 120 && right < 50 && right > 10, $"lit face {left:0}, dark face {right:0}");
    }

    /// <summary>
    /// One wall takes all ten lights, so a renderer that passed on only some of them would leave
    /// dark spots where the rest belong. Ambient light is black, which leaves the lamps as the
    /// wall's only light.
    /// </summary>
    [SkippableFact]
    public void Ten_point_lights_each_light_their_own_spot_in_one_draw()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        const int lights = 10;

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                RenderSettings.Of(runtime.Scene).AmbientLight = Color.Black;
                Camera(runtime, new Vector3(0, 0, -10), Vector3.Zero, Sky).Orthographic = true;
                // The size is half the height of the view: 3 gives 6 m by 8 m at 4:3, exactly the
                // scaled wall.
                runtime.Scene.FindObject("Fixture Camera")!.GetComponent<Camera>()!.OrthographicSize = 3f;
                Object(runtime, "wall", Quad(), Lit(Color.White), new Vector3(0, 0, 0), scale: new Vector3(8, 6, 1));
                for (int i = 0; i < lights; i++)
                {
                    SceneObject o = runtime.Scene.CreateObject("point " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    // The lamps hang 0.15 m in front of the wall, 0.8 m apart. Halfway between two
                    // of them the wall is about 0.43 m from each, just within the range of 0.5, so
                    // the check there allows a faint glow rather than asking for black.
                    o.Transform.Position = new Vector3(-3.6f + (i * 0.8f), 0, -0.15f);
                    Light light = o.AddComponent<Light>();
                    light.Type = LightType.Point;
                    light.Range = 0.5f;
                    light.Intensity = 2f;
                }
            },
            frames: 2,
            width: Width,
            height: Height);

        // The orthographic view is 8 m wide over 160 px: 20 px per metre, centre at x = 80.
        for (int i = 0; i < lights; i++)
        {
            // Light 0 stands at -3.6 m, which is -72 pixels from the centre and so x = 8; the dark
            // patch starts 7 pixels on, around the midpoint at 16.
            int x = (int)(80 + ((-3.6f + (i * 0.8f)) * 20));
            Assert.True(frame.Brightness(x - 1, (Height / 2) - 1, 3, 3) > 60, $"light {i} at x = {x} shows");
            Assert.True(frame.Brightness(x + 7, (Height / 2) - 1, 3, 3) < 20, $"between lights {i} and {i + 1} stays dark");
        }
    }

    /// <summary>
    /// Fog goes by distance, so a white cube close by should stay nearly white and a distant one
    /// sink most of the way to the black fog colour: about 0.97 × 255 = 247 against 0.18 × 255 =
    /// 46.
    /// </summary>
    [SkippableFact]
    public void Exponential_squared_fog_fades_far_objects_into_the_fog_colour()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                RenderSettings fog = RenderSettings.Of(runtime.Scene);
                fog.Fog = true;
                fog.FogMode = FogMode.ExponentialSquared;
                fog.FogColor = Color.Black;
                fog.FogDensity = 0.05f;
                Camera(runtime, Vector3.Zero, Vector3.Zero, new Color(0, 0, 0.2f));
                Object(runtime, "near", Cube(), Unlit(Color.White), new Vector3(-1, 0, 4));
                // Both distance and size are 7.5 times those of the near cube, so the two cover
                // equally large squares, each about 30 pixels wide, and differ only in fog.
                Object(runtime, "far", Cube(), Unlit(Color.White), new Vector3(7.5f, 0, 30), scale: new Vector3(7.5f));
            },
            frames: 2,
            width: Width,
            height: Height);

        // exp(-(0.05 × 3.5)²) ≈ 0.97 near, exp(-(0.05 × 26)²) ≈ 0.18 far.
        double near = frame.Brightness(50, 57, 6, 6);
        double far = frame.Brightness(114, 57, 6, 6);
        Assert.True(near > 230, $"near {near:0}");
        Assert.InRange(far, 25, 80);
    }

    /// <summary>
    /// The glass is created before the wall behind it. Drawn in that order, the wall would paint
    /// over it and the centre would be plain red; blended last, half blue over red gives about 128
    /// in each of the two channels.
    /// </summary>
    [SkippableFact]
    public void A_transparent_quad_blends_over_an_opaque_one_whatever_the_scene_order()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                Camera(runtime, Vector3.Zero, Vector3.Zero, Sky);
                Object(runtime, "glass", Quad(), Transparent(new Color(0, 0, 1, 0.5f)), new Vector3(0, 0, 3));
                Object(runtime, "wall", Quad(), Unlit(new Color(1, 0, 0)), new Vector3(0, 0, 6), scale: new Vector3(4));
                Object(runtime, "far glass", Quad(), Transparent(new Color(0, 1, 0, 0.5f)), new Vector3(3, 0, 8), scale: new Vector3(2));
            },
            frames: 2,
            width: Width,
            height: Height);

        (int r, int g, int b) centre = Rgb(frame, Width / 2, Height / 2);
        Assert.InRange(centre.r, 110, 145);
        Assert.InRange(centre.b, 110, 145);
        Assert.Equal(0, centre.g);

        // Behind the opaque wall the far glass is hidden; beside the wall it blends over the sky.
        (int r, int g, int b) beside = Rgb(frame, 125, Height / 2);
        // The wall ends near x = 115 and the far glass reaches from about 106 to 132, so column
        // 125 sees the glass against the black sky: half green, about 128.
        Assert.InRange(beside.g, 110, 145);
    }

    /// <summary>
    /// The camera is switched off and draws only when RenderOnce asks it to. The run lasts two
    /// frames, so a render count of 1 shows that no frame drew it a second time.
    /// </summary>
    [SkippableFact]
    public void A_camera_renders_on_request_into_a_transparent_texture_that_reads_back_bottom_row_first()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        byte[]? pixels = null;
        var target = new RenderTexture(64, 32);

        WindowHarness.Run(
            runtime =>
            {
                Camera camera = Camera(runtime, Vector3.Zero, Vector3.Zero, Color.Clear);
                camera.TargetTexture = target;
                camera.Enabled = false;
                // Only layer 30 is drawn. The red cube stays on its default layer and must leave
                // its quarter of the texture empty.
                camera.CullingMask = 1 << 30;

                // Orthographic, 2 m high and 4 m wide: the cube sits in the top-left quarter.
                camera.Orthographic = true;
                camera.OrthographicSize = 1f;
                Object(runtime, "stage cube", Cube(), Unlit(new Color(0, 1, 0)), new Vector3(-1, 0.5f, 3), scale: new Vector3(0.9f)).SceneObject.Layer = 30;

                // An opaque surface writes alpha 1 whatever its colour's alpha.
                Object(runtime, "stage lit cube", Cube(), Lit(new Color(1, 1, 1, 0.3f)), new Vector3(1, 0.5f, 3), scale: new Vector3(0.9f)).SceneObject.Layer = 30;
                Object(runtime, "main scene cube", Cube(), Unlit(new Color(1, 0, 0)), new Vector3(1, -0.5f, 3));
                // The pixels are fetched in the callback, right after the render and while the
                // window is still running, and kept for the checks that follow the run.
                runtime.Scene.CreateObject("driver").AddComponent(new RenderOnce(camera, () => pixels = target.ReadPixels()));
            },
            frames: 2,
            width: Width,
            height: Height);

        Assert.NotNull(pixels);
        Assert.Equal(64 * 32 * 4, pixels.Length);
        // The texture has 16 pixels to the metre with its centre at (32, 16), so the cube at (-1,
        // 0.5) lands on (16, 24) with rows counted upwards. Row 8 below it is clear.
        Assert.Equal((0, 255, 0, 255), Pixel(pixels, 64, 16, 24));
        Assert.Equal((0, 0, 0, 0), Pixel(pixels, 64, 16, 8));
        Assert.Equal((0, 0, 0, 0), Pixel(pixels, 64, 48, 8));
        // Only the alpha is checked, since the colour of this cube depends on the lighting.
        Assert.Equal(255, Pixel(pixels, 64, 48, 24).A);
        Assert.Equal(1, target.RenderCount);
    }

    /// <summary>
    /// Two checks share a picture: a two-pixel texture, red in its first row and blue in its
    /// second, on the left, and a grid with a great many vertices on the right.
    /// </summary>
    [SkippableFact]
    public void Textures_keep_their_bottom_row_at_the_bottom_and_big_meshes_are_drawn_whole()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        // Point filtering keeps the two halves pure; a blend between them would give pixels that
        // match neither colour.
        var texture = new Texture2D(1, 2, [255, 0, 0, 255, 0, 0, 255, 255]) { Filter = FilterMode.Point };

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                Camera(runtime, Vector3.Zero, Vector3.Zero, Sky);
                Material m = Unlit(Color.White);
                // The texture goes with the shader that Transparent also uses, not the one Unlit
                // picks; the white colour leaves the texture's own colours unchanged.
                m.Shader = Shader.Find(Shader.UnlitName)!;
                m.MainTexture = texture;
                Object(runtime, "picture", Quad(), m, new Vector3(-1.5f, 0, 5), scale: new Vector3(2));
                Object(runtime, "big", Grid(120, 100), Unlit(new Color(0, 1, 0)), new Vector3(1.5f, 0, 5), scale: new Vector3(2));
            },
            frames: 2,
            width: Width,
            height: Height);

        (int X, int Y) red = Centroid(frame, (255, 0, 0));
        (int X, int Y) blue = Centroid(frame, (0, 0, 255));
        // Rows of the capture grow downwards, so the lower half has the larger Y. The quad is
        // about 42 pixels high, which puts the two centres some 21 apart.
        Assert.True(red.Y > blue.Y + 10, $"the first row of the pixels is the bottom one (red {red}, blue {blue})");

        // 72,000 vertices: the grid needs two chunks; its top rows come from the second.
        Assert.Equal((0, 255, 0), Rgb(frame, 111, 40));
        Assert.Equal((0, 255, 0), Rgb(frame, 111, 79));
    }

    /// <summary>
    /// Each cell's place, colour and mesh are worked out from its column and row, and the check
    /// repeats the same sums, so a failure names the cell that went wrong.
    /// </summary>
    [SkippableFact]
    public void Many_draws_of_one_program_each_keep_their_own_colour_place_and_mesh()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        // 96 draws with one program: neighbours differ in colour and alternate between two meshes, so a colour
        // or vertex array left over from the draw before shows.
        (int R, int G, int B)[] colours = [(255, 0, 0), (0, 255, 0), (0, 0, 255)];
        const int Columns = 12;
        const int Rows = 8;
        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                Camera(runtime, Vector3.Zero, Vector3.Zero, Sky);
                Mesh[] meshes = [Cube(), Cube()];
                for (int y = 0; y < Rows; y++)
                {
                    for (int x = 0; x < Columns; x++)
                    {
                        (int r, int g, int b) = colours[(x + (2 * y)) % 3];
                        // Half the last index is taken off to centre the grid: the columns run
                        // from -5.5 to 5.5 steps of 1.1 m.
                        var position = new Vector3((x - ((Columns - 1) / 2f)) * 1.1f, (y - ((Rows - 1) / 2f)) * 1.1f, 10f);
                        Object(runtime, "cell", meshes[(x + y) % 2], Unlit(new Color(r / 255f, g / 255f, b / 255f)), position, scale: new Vector3(0.8f));
                    }
                }
            },
            frames: 2,
            width: Width,
            height: Height);

        // A metre at 10 m spans 120 / (2 × 10 × tan 30°) pixels.
        float pixelsPerMetre = Height / (20f * MathF.Tan(MathF.PI / 6f));
        for (int y = 0; y < Rows; y++)
        {
            for (int x = 0; x < Columns; x++)
            {
                int px = (int)MathF.Round((Width / 2f) + ((x - ((Columns - 1) / 2f)) * 1.1f * pixelsPerMetre));
                // Y is subtracted because pixel rows grow downwards: row 0 lies 3.85 m below the
                // centre, 40 pixels, and so lands on pixel row 100.
                int py = (int)MathF.Round((Height / 2f) - ((y - ((Rows - 1) / 2f)) * 1.1f * pixelsPerMetre));
                Assert.True(colours[(x + (2 * y)) % 3] == Rgb(frame, px, py), $"cell {x},{y} at ({px}, {py}) shows {Rgb(frame, px, py)}");
            }
        }
    }

    /// <summary>
    /// Neither has a mesh of its own, so both are checked by where their colour gathers: the ribbon
    /// a metre below the centre, the particles a metre above it. At 5 m that metre is about 21
    /// pixels.
    /// </summary>
    [SkippableFact]
    public void Line_ribbons_and_particle_billboards_are_drawn_facing_the_camera()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                Camera(runtime, Vector3.Zero, Vector3.Zero, Sky);
                LineRenderer line = runtime.Scene.CreateObject("strand").AddComponent<LineRenderer>();
                line.Material = Unlit(Color.White);
                // The ribbon's red comes from its own start and end colours over a white material;
                // the particles get their green from the material.
                line.StartColor = new Color(1, 0, 0);
                line.EndColor = new Color(1, 0, 0);
                line.StartWidth = 0.3f;
                line.EndWidth = 0.3f;
                line.SetPositions([new Vector3(-2, -1, 5), new Vector3(0, -1, 5), new Vector3(2, -1, 5)]);
                ParticleEmitter sparks = runtime.Scene.CreateObject("sparks").AddComponent<ParticleEmitter>();
                sparks.Transform.Position = new Vector3(0, 1, 5);
                sparks.Material = Unlit(new Color(0, 1, 0));
                // No speed and a box of no size keep the particles on the emitter's position, so
                // their centre is known; the high rate is there to bring some out within the three
                // frames.
                sparks.EmissionRate = 600f;
                sparks.StartSpeed = 0f;
                sparks.StartSize = 0.6f;
                sparks.ShapeBoxScale = Vector3.Zero;
            },
            frames: 3,
            width: Width,
            height: Height);

        (int X, int Y) red = Centroid(frame, (255, 0, 0));
        (int X, int Y) green = Centroid(frame, (0, 255, 0));
        Assert.True(Math.Abs(red.X - (Width / 2)) < 3 && red.Y > (Height / 2) + 10, $"the ribbon below the centre, at {red}");
        Assert.True(Math.Abs(green.X - (Width / 2)) < 3 && green.Y < (Height / 2) - 10, $"the particles above the centre, at {green}");
        // The ribbon is 4 m by 0.3 m, about 83 by 6 pixels or some 500 in all; 300 leaves room for
        // the edges but not for a missing half.
        Assert.True(Count(frame, (255, 0, 0)) > 300, "the ribbon is drawn across");
    }

    /// <summary>A flat grid of separate triangles, six vertices per cell, facing −Z.</summary>
    private static Mesh Grid(int columns, int rows)
    {
        var vertices = new Vector3[columns * rows * 6];
        int[] triangles = new int[vertices.Length];
        int k = 0;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                float x0 = ((float)x / columns) - 0.5f;
                float x1 = ((float)(x + 1) / columns) - 0.5f;
                float y0 = ((float)y / rows) - 0.5f;
                float y1 = ((float)(y + 1) / rows) - 0.5f;
                Vector3[] cell = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x0, y0, 0), new(x1, y1, 0), new(x1, y0, 0)];
                foreach (Vector3 v in cell)
                {
                    vertices[k] = v;
                    // No vertex is shared, so each index is simply its own position, and 120 by
                    // 100 cells come to 72,000 vertices.
                    triangles[k] = k;
                    k++;
                }
            }
        }

        var mesh = new Mesh("Fixture Grid") { Vertices = vertices, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Leaves out the alpha and widens the bytes to int, so that the result compares directly with
    /// the colours written in the tests.
    /// </summary>
    private static (int R, int G, int B) Rgb(FrameCapture frame, int x, int y)
    {
        (byte r, byte g, byte b, _) = frame.Pixel(x, y);
        return (r, g, b);
    }

    /// <summary>
    /// Four bytes a pixel, row after row from the bottom one: (16, 24) at a width of 64 starts at
    /// byte (24 × 64 + 16) × 4 = 6208.
    /// </summary>
    private static (int R, int G, int B, int A) Pixel(byte[] rgba, int width, int x, int y)
    {
        int i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>
    /// Counts exact matches only; a pixel blended at an edge belongs to no colour.
    /// </summary>
    private static int Count(FrameCapture frame, (int R, int G, int B) colour)
    {
        int n = 0;
        for (int y = 0; y < frame.Height; y++)
        {
            for (int x = 0; x < frame.Width; x++)
            {
                if (Rgb(frame, x, y) == colour)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// The mean position of the pixels that match exactly, rounded down to whole pixels. Scattered
    /// pixels of the same colour pull it away, so each shape needs a colour of its own.
    /// </summary>
    private static (int X, int Y) Centroid(FrameCapture frame, (int R, int G, int B) colour)
    {
        long sx = 0;
        long sy = 0;
        int n = 0;
        for (int y = 0; y < frame.Height; y++)
        {
            for (int x = 0; x < frame.Width; x++)
            {
                if (Rgb(frame, x, y) == colour)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }

        // Fails with the missing colour's name before the division below could divide by zero.
        Assert.True(n > 0, $"no pixel of {colour} in the frame");
        return ((int)(sx / n), (int)(sy / n));
    }

    /// <summary>Renders its camera once in the first update and hands the result on.</summary>
    private sealed class RenderOnce(Camera camera, Action done) : Component
    {
        private bool rendered;

        protected override void OnUpdate()
        {
            if (!rendered)
            {
                // Later updates find the flag set and leave both the camera and the callback
                // alone.
                rendered = true;
                camera.Render();
                done();
            }
        }
    }
}
