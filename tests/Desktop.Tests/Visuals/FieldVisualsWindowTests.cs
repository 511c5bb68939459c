/*
 * Renders the generated street, the site props and a resource visual in a real window and checks
 * the pictures by colour counts, brightness and comparison between runs. Most scenes start from
 * FieldSceneFixture.FallbackRig, through Street or StreetOnlyCamera, so separate runs share one
 * camera pose and can be compared pixel by pixel. The pixel helpers take a top-left corner with a
 * width and height and do not clamp, so callers must stay inside the frame. The last test wraps
 * the renderer in AllocationMeter, which relies on FrameStart having run earlier in the same
 * frame.
 */
using System.Numerics;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Templates;
using DidovavoZE.Tests.Window;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

[Collection(WindowCollection.Name)]
public sealed class FieldVisualsWindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    [SkippableFact]
    public void The_street_from_the_fallback_pose_shows_a_dark_sky_over_lit_lamps_and_a_dark_road()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                (SceneObject rig, _) = FieldSceneFixture.FallbackRig(runtime);
                SimulatorEnvironmentVisualFactory.Create(rig);
            },
            frames: 3,
            width: Width,
            height: Height);

        // The sky is the camera's clear colour above the far skyline.
        Assert.True(frame.Brightness(200, 0, 140, 150) < 14, "the sky is dark");
        // All 21,000 pixels must be within one step of the clear colour, about (9, 11, 13), so a
        // single pixel of geometry or fog in this area fails the test.
        Assert.Equal(140 * 150, Background(frame, FieldSceneFixture.Sky, 200, 0, 140, 150));

        // Lamp lenses and wall lamps glow warm on either side of the street.
        Assert.True(WarmPixels(frame, 0, 250, 200, 200) >= 8, $"warm lights on the left: {WarmPixels(frame, 0, 250, 200, 200)}");
        // Columns 340 to 539 mirror the 0 to 199 checked on the left of the 540-pixel window.
        Assert.True(WarmPixels(frame, 340, 250, 200, 200) >= 8, $"warm lights on the right: {WarmPixels(frame, 340, 250, 200, 200)}");

        // The road is dark asphalt, darker than the pavement beside it.
        double road = frame.Brightness(200, 700, 60, 60);
        // The lower limit also catches a missing road: the clear colour has no channel above about
        // 13, so it could not reach 15.
        Assert.InRange(road, 15, 60);
        Assert.True(frame.Brightness(5, 470, 30, 10) > road + 40, "the pavement is lighter than the road");
    }

    [SkippableFact]
    public void The_buildings_stand_on_the_pavement_with_nothing_missing_between_them_and_the_road()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        // Magenta stands out from the street's materials, so where it appears the clear colour is
        // showing through a gap.
        var hole = new Color(1f, 0f, 1f, 1f);

        // Back faces stay culled, so the inner side of some farther wall cannot cover a gap.
        FrameCapture frame = WindowHarness.Run(runtime => Street(runtime, hole, cullBack: true), frames: 2, width: Width, height: Height);

        // Facades, shutters and kerbs reach down to the pavement on both sides, and the road fills the lower half.
        // The right side's ironwork comes from the second half of its mesh, drawn through the split path.
        Assert.Equal(0, Background(frame, hole, 0, 50, 35, 420));
        // The last 25 columns, x 515 to 539, over the same rows as the left side.
        Assert.Equal(0, Background(frame, hole, Width - 25, 50, 25, 420));
        Assert.Equal(0, Background(frame, hole, 0, 420, Width, Height - 420));
    }

    [SkippableFact]
    public void No_visible_face_of_the_street_is_wound_inside_out()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        // Outward faces hide every back face behind them, so drawing both sides changes nothing; a part wound
        // inside out shows its far side with culling and its near side without.
        FrameCapture culled = WindowHarness.Run(runtime => Street(runtime, FieldSceneFixture.Sky, cullBack: true), frames: 2, width: Width, height: Height);
        // Same scene, pose and clear colour as the first run; culling is the one difference, so
        // changed pixels come from back faces.
        FrameCapture doubleSided = WindowHarness.Run(runtime => Street(runtime, FieldSceneFixture.Sky, cullBack: false), frames: 2, width: Width, height: Height);

        int differing = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // The tuples are compared exactly, alpha included, with no tolerance per channel;
                // the allowance is in the total below.
                if (culled.Pixel(x, y) != doubleSided.Pixel(x, y))
                {
                    differing++;
                }
            }
        }

        // 518,400 / 500 is 1,036 in whole numbers, so about 0.2 percent of the picture may differ.
        Assert.True(differing < Width * Height / 500, $"{differing} pixels differ");
    }

    [SkippableFact]
    public void A_site_shows_each_of_its_props_where_it_stands()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        var anchors = new List<(string Name, Vector3 Screen)>();

        // The street without the site is the baseline: a prop shows where the second picture
        // departs from it.
        FrameCapture street = WindowHarness.Run(StreetOnly, frames: 3, width: Width, height: Height);
        FrameCapture site = WindowHarness.Run(
            runtime =>
            {
                // The same rig and street as the baseline, with the camera kept for projecting the
                // points.
                Camera camera = StreetOnlyCamera(runtime);
                SceneObject root = FieldSceneFixture.Site(runtime.Scene, new Vector3(0f, 0f, 2f));
                // A point on each prop's front or top, in its own space.
                (string Name, Vector3 Local)[] points =
                [
                    ("Sheltered Field Station", new Vector3(0f, 0.3f, -0.34f)),
                    ("Salvage Workbench", new Vector3(0f, 0.93f, -0.1f)),
                    ("Roadside Barricade", new Vector3(-0.6f, 0.79f, 0f)),
                    ("Field Manual", new Vector3(0f, 0.125f, 0f)),
                    ("Body", new Vector3(0f, 0.2f, -0.17f)),
                ];
                foreach ((string name, Vector3 local) in points)
                {
                    // Projected while the scene is alive: from the prop's own space to the world,
                    // then to the screen. A name that is not found under the site throws here.
                    anchors.Add((name, camera.WorldToScreenPoint(root.FindChild(name)!.Transform.TransformPoint(local))));
                }
            },
            frames: 3,
            width: Width,
            height: Height);

        foreach ((string name, Vector3 screen) in anchors)
        {
            int x = (int)screen.X;
            // Screen points count y up from the bottom and Pixel counts it down from the top, so y
            // = 0 becomes row 959.
            int y = Height - 1 - (int)screen.Y;
            // Keeps the 7 by 7 patch, which reaches 3 pixels to each side, inside the frame's
            // width.
            Assert.InRange(x, 4, Width - 5);
            // A mean change of more than 12 steps per channel over the 49 pixels. The message
            // gives the point to look at in the picture.
            Assert.True(Difference(street, site, x - 3, y - 3, 7, 7) > 12, $"{name} shows at ({x}, {y})");
        }

        // The station's radio status light glows green.
        Assert.True(Count(site, p => p.G > 150 && p.G > p.R + 40 && p.G > p.B + 60) > 3, "the status light glows");
    }

    [SkippableFact]
    public void A_focused_resource_visual_draws_its_ring_wider_than_an_unfocused_one()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        // Both pictures have the pulse at its peak, so the ratio of the widths depends on focus
        // alone and not on when the frame was taken.
        int unfocused = RingWidth(WindowHarness.Run(runtime => ResourceCloseUp(runtime, focused: false), frames: 2, width: 320, height: 320));
        int focused = RingWidth(WindowHarness.Run(runtime => ResourceCloseUp(runtime, focused: true), frames: 2, width: 320, height: 320));

        // At the top of its pulse the ring is 1.02 of its size without focus and 1.09 with it.
        Assert.InRange(unfocused, 80, 300);
        // 1.09 / 1.02 is about 1.069, and 1.5 percent either way gives 1.053 to 1.085. A ring that
        // ignored focus would give 1 and fail.
        Assert.InRange((double)focused / unfocused, 1.09 / 1.02 * 0.985, 1.09 / 1.02 * 1.015);
    }

    [SkippableFact]
    public void An_opaque_kit_surface_ignores_the_alpha_of_its_vertex_colours()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                SceneObject eye = runtime.Scene.CreateObject("Eye");
                Camera camera = eye.AddComponent<Camera>();
                camera.BackgroundColor = new Color(1f, 0f, 0f, 1f);
                SceneObject box = runtime.Scene.CreateObject("Box");
                // The unit box, 3 m ahead of a camera at the origin, covers the centre pixel that
                // is read.
                box.Transform.Position = new Vector3(0f, 0f, 3f);
                var batch = new FieldVisualBatch(box);
                batch.Surface("Plain", Color.White).Box(Vector3.Zero, Vector3.One, new Color(0f, 1f, 0f, 1f) * 0.3f, 0f);
                batch.Complete();
                // The unlit colour shader takes lighting out of the result, so the pixel can be
                // compared exactly. Blending by the alpha of 0.3 would let about 0.7 of the red
                // background through, where the test wants none.
                box.FindChild("Plain")!.GetComponent<MeshRenderer>()!.Material!.Shader = Shader.Find(Shader.UnlitColorName)!;
            },
            frames: 2,
            width: 64,
            height: 64);

        // Colour × 0.3 on all four channels: 0.3 green, drawn over the red background without blending.
        (byte r, byte g, byte b, _) = frame.Pixel(32, 32);
        Assert.Equal((0, Color.ToByte(0.3f), 0), (r, g, b));
    }

    [SkippableFact]
    public void Drawing_the_street_and_a_site_allocates_nothing_per_steady_frame()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        const int frames = 40;
        AllocationMeter? meter = null;

        WindowHarness.Run(
            runtime =>
            {
                // Created first, so the measured frame starts with the first update.
                FrameStart start = runtime.Scene.CreateObject("Meter").AddComponent<FrameStart>();
                StreetOnlyCamera(runtime);
                FieldSceneFixture.Site(runtime.Scene, new Vector3(0f, 0f, 2f));
                // Wrapped last, with the real renderer inside, so drawing is unchanged and only
                // measured.
                meter = new AllocationMeter(runtime.Renderer!, start);
                runtime.Renderer = meter;
            },
            frames: frames,
            width: Width,
            height: Height);

        // Takes samples 5 to 38 of 40, leaving out the warm-up and the final frame. A sample of
        // -1, recorded when no update came first, would fail as well.
        Assert.All(meter!.Bytes.Skip(5).Take(frames - 6), bytes => Assert.Equal(0, bytes));
    }

    /// <summary>
    /// Drops the camera so that the method fits the harness's callback.
    /// </summary>
    private static void StreetOnly(EngineRuntime runtime) => StreetOnlyCamera(runtime);

    /// <summary>
    /// Replaces the rig's clear colour and, when cullBack is false, turns culling off on the
    /// renderers under the street so that both sides of their faces are drawn.
    /// </summary>
    private static void Street(EngineRuntime runtime, Color clear, bool cullBack)
    {
        (SceneObject rig, Camera camera) = FieldSceneFixture.FallbackRig(runtime);
        camera.BackgroundColor = clear;
        SceneObject street = SimulatorEnvironmentVisualFactory.Create(rig);
        if (!cullBack)
        {
            foreach (MeshRenderer renderer in street.GetComponentsInChildren<MeshRenderer>())
            {
                renderer.Material!.SetFloat("_Cull", 0f);
            }
        }
    }

    /// <summary>
    /// Returns the camera because the site test needs it to turn world points into pixels.
    /// </summary>
    private static Camera StreetOnlyCamera(EngineRuntime runtime)
    {
        (SceneObject rig, Camera camera) = FieldSceneFixture.FallbackRig(runtime);
        SimulatorEnvironmentVisualFactory.Create(rig);
        return camera;
    }

    /// <summary>A resource visual 1.6 m below and ahead of a camera looking down at it, posed at the top of its pulse.</summary>
    private static void ResourceCloseUp(EngineRuntime runtime, bool focused)
    {
        RenderSettings.Of(runtime.Scene).AmbientLight = new Color(0.5f, 0.5f, 0.5f, 1f);
        SceneObject eye = runtime.Scene.CreateObject("Eye");
        eye.Transform.Position = new Vector3(0f, 1.6f, -1.3f);
        // From 1.6 m up, a 50 degree pitch meets the ground 1.6 / tan 50° = 1.34 m ahead, just
        // past the visual at the origin, which is 1.3 m away.
        eye.Transform.EulerAngles = new Vector3(50f, 0f, 0f);
        Camera camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = Color.Black;
        SceneObject visual = GeneratedVisualFactory.CreateResourceMesh(runtime.Scene, "Close-up", ResourceKind.Medicine, EnvironmentTag.Street);
        GeneratedResourceVisualFeedback feedback = visual.GetComponent<GeneratedResourceVisualFeedback>()!;
        // Stops frame updates from moving the pulse, leaving the explicit AdvancePresentation
        // calls below in charge of the pose.
        feedback.Enabled = false;
        feedback.SetFocused(focused);
        // Radians per second of the pulse, 1.8 at rest and 3.2 in focus. They must agree with the
        // speeds the feedback component uses, or the pose misses the peak.
        float rate = 1.8f;
        if (focused)
        {
            // One second lets the focus take full effect, which the 1.09 scale needs. It also
            // turns the pulse by 3.2 radians, which is subtracted below.
            feedback.AdvancePresentation(1f);
            rate = 3.2f;
        }

        // Advance the pulse to sin(angle + phase) = 1, ring scale 0.95 + (0.07 + 0.07 f).
        float angle = (float)Math.Acos(0) - feedback.PulsePhase - (focused ? 3.2f : 0f);
        // The remainder keeps the sign of a negative angle, so a turn is added and the remainder
        // taken again to get a time that is not negative. With phase 0 and focus, 1.571 - 3.2 =
        // -1.629 becomes 4.654, and dividing by 3.2 gives 1.454 s.
        float wrapped = ((angle % GeneratedVisualFactory.TwoPi) + GeneratedVisualFactory.TwoPi) % GeneratedVisualFactory.TwoPi;
        feedback.AdvancePresentation(wrapped / rate);
    }

    /// <summary>The horizontal extent, in pixels, of the ring's signal colour.</summary>
    private static int RingWidth(FrameCapture frame)
    {
        // Starting values that any match replaces. With no match the result is a huge negative
        // number, which the 80 to 300 range in the test rejects.
        int min = int.MaxValue;
        int max = -1;
        for (int y = 0; y < frame.Height; y++)
        {
            for (int x = 0; x < frame.Width; x++)
            {
                (byte r, byte g, byte b, _) = frame.Pixel(x, y);
                // Bright green leading red by more than 40, with blue also above red; greys fail
                // because their channels are equal.
                if (g > 100 && g > r + 40 && b > r + 20)
                {
                    min = Math.Min(min, x);
                    max = Math.Max(max, x);
                }
            }
        }

        return max - min + 1;
    }

    /// <summary>
    /// Counts pixels within one step per channel of the clear colour, which absorbs rounding.
    /// Callers compare the count with 0 to find gaps or with the full area to find intrusions.
    /// </summary>
    private static int Background(FrameCapture frame, Color clear, int x0, int y0, int w, int h)
    {
        (int R, int G, int B) expected = (Color.ToByte(clear.R), Color.ToByte(clear.G), Color.ToByte(clear.B));
        int count = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                (byte r, byte g, byte b, _) = frame.Pixel(x, y);
                if (Math.Abs(r - expected.R) <= 1 && Math.Abs(g - expected.G) <= 1 && Math.Abs(b - expected.B) <= 1)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static int WarmPixels(FrameCapture frame, int x0, int y0, int w, int h)
    {
        int count = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                (byte r, byte g, byte b, _) = frame.Pixel(x, y);
                // Red over green over blue with minimum gaps: (200, 170, 120) counts, while white
                // fails because its channels are equal.
                if (r > 150 && r > g + 15 && g > b + 25)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Scans the whole frame, unlike the helpers that take an area.
    /// </summary>
    private static int Count(FrameCapture frame, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int count = 0;
        for (int y = 0; y < frame.Height; y++)
        {
            for (int x = 0; x < frame.Width; x++)
            {
                if (match(frame.Pixel(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// The mean absolute difference per channel: a pixel that changes by 30 in red alone adds 10 to
    /// the sum. Dividing by the area makes the result independent of the patch size.
    /// </summary>
    private static double Difference(FrameCapture a, FrameCapture b, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                (byte ar, byte ag, byte ab, _) = a.Pixel(x, y);
                (byte br, byte bg, byte bb, _) = b.Pixel(x, y);
                sum += (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb)) / 3.0;
            }
        }

        return sum / (w * h);
    }

    /// <summary>Marks where a frame's updates begin.</summary>
    private sealed class FrameStart : Component
    {
        /// <summary>
        /// Stays at -1 until the first update, which Render uses to tell that no starting point
        /// exists yet.
        /// </summary>
        public long Bytes { get; private set; } = -1;

        protected override void OnUpdate() => Bytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Counts the bytes allocated on this thread from the first update to the end of drawing, frame by frame.</summary>
    private sealed class AllocationMeter(IFrameRenderer inner, FrameStart start) : IFrameRenderer
    {
        public List<long> Bytes { get; } = [];

        public void Render(EngineRuntime runtime)
        {
            inner.Render(runtime);
            // Read after drawing, so the sample covers the updates that ran after FrameStart as
            // well as the renderer. Growth of the list happens after this reading and before the
            // next start mark, so it is not counted.
            Bytes.Add(start.Bytes < 0 ? -1 : GC.GetAllocatedBytesForCurrentThread() - start.Bytes);
        }
    }
}
