/*
 * Measures how much managed memory drawing a settled scene allocates, and requires none. Both
 * tests build their scene in the callback given to WindowHarness.Run, then put an AllocationMeter
 * in place of runtime.Renderer; it passes each call on to the renderer it wraps, so the real
 * drawing runs and is measured. The captured locals are filled in by that callback, so they can be
 * read only once Run has returned. Then the warm-up frames and the last one are dropped and the
 * rest must all be zero.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Tests.Window;
using static DidovavoZE.Tests.Render3D.SceneFixture;

namespace DidovavoZE.Tests.Render3D;

[Collection(WindowCollection.Name)]
public sealed class SceneWalkAllocationTests
{
    [SkippableFact]
    public void Drawing_a_built_scene_allocates_nothing_per_frame()
    {
        // Throws where there is no display; SkippableFact reports that as a skipped test, where a
        // plain Fact would report a failure.
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        const int frames = 40;
        AllocationMeter? meter = null;

        WindowHarness.Run(
            runtime =>
            {
                RenderSettings settings = RenderSettings.Of(runtime.Scene);
                settings.Fog = true;
                Camera(runtime, new Vector3(0, 1, -4), Euler(10, 0, 0), new Color(0.1f, 0.1f, 0.1f));
                Camera offscreen = Camera(runtime, new Vector3(0, 1, -4), Vector3.Zero, Color.Clear);
                offscreen.TargetTexture = new RenderTexture(64, 32);
                DirectionalLight(runtime, Euler(40, 30, 0));
                Mesh cube = Cube();
                Material lit = Lit(new Color(0.6f, 0.5f, 0.4f));
                for (int i = 0; i < 30; i++)
                {
                    // Integer division puts six cubes in a row: i = 13 is column 1 of row 2, so x
                    // = -1.5 and y = 1.6.
                    Object(runtime, "cube", cube, lit, new Vector3((i % 6) - 2.5f, i / 6 * 0.8f, 3));
                    SceneObject light = runtime.Scene.CreateObject("point");
                    light.Transform.Position = new Vector3(i - 15, 1, 2);
                    Light point = light.AddComponent<Light>();
                    point.Type = LightType.Point;
                }

                Object(runtime, "glass", Quad(), Transparent(new Color(0, 0, 1, 0.4f)), new Vector3(0, 1, 1));
                Object(runtime, "glass 2", Quad(), Transparent(new Color(0, 1, 0, 0.4f)), new Vector3(0.3f, 1, 2));
                LineRenderer line = runtime.Scene.CreateObject("line").AddComponent<LineRenderer>();
                line.Material = Unlit(Color.White);
                line.SetPositions([new Vector3(-1, 0, 2), new Vector3(0, 1, 2), new Vector3(1, 0, 2)]);
                ParticleEmitter rain = runtime.Scene.CreateObject("rain").AddComponent<ParticleEmitter>();
                // At 400 a second and 0.2 s of life about 80 particles are alive at once, so they
                // keep being born and dying while their number stays bounded.
                rain.EmissionRate = 400f;
                rain.StartLifetime = 0.2f;
                rain.RenderMode = ParticleRenderMode.Stretched;

                meter = new AllocationMeter(runtime.Renderer!, frames);
                runtime.Renderer = meter;
            },
            frames: frames,
            width: 160,
            height: 120);

        // Frames after the warm-up, before the last one (which is read back for the harness).
        long[] steady = [.. meter!.Bytes.Skip(10).Take(frames - 11)];
        // Checks indices 10 to 38 one by one rather than their sum or mean, so a single allocating
        // frame is enough to fail.
        Assert.All(steady, bytes => Assert.Equal(0, bytes));
    }

    [SkippableFact]
    public void A_figure_coming_closer_past_its_finer_detail_allocates_nothing_in_the_frame_it_crosses()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        const int frames = 40;
        AllocationMeter? meter = null;
        MeshRenderer? part = null;
        var drawn = new List<bool>(frames);

        WindowHarness.Run(
            runtime =>
            {
                Camera(runtime, new Vector3(0, 1, -4), Vector3.Zero, new Color(0.1f, 0.1f, 0.1f));
                DirectionalLight(runtime, Euler(40, 30, 0));

                // A figure walking up the view: far off it draws its coarse copy, from about 5 m on its own mesh.
                Mesh fine = Cube();
                fine.Coarse = Cube();
                fine.CoarseDetail = 0.05f;
                SceneObject figure = runtime.Scene.CreateObject("Figure");
                // The camera stands at z = -4, so the figure starts 9 m off. It passes 5 m at z =
                // 1, after 20 steps of 0.2 m, well inside the measured frames.
                figure.Transform.Position = new Vector3(0, 1, 5);
                part = Object(runtime, "Body", fine, Lit(new Color(0.5f, 0.6f, 0.4f)), new Vector3(0, 1, 5));
                // Approach moves only the figure, so the part's position checked at the end shows
                // that the movement reached it through its parent.
                part.SceneObject.Transform.SetParent(figure.Transform);
                MeshGroupRenderer group = figure.AddComponent<MeshGroupRenderer>();
                group.Material = Lit(Color.White);
                group.SetParts([part]);
                figure.AddComponent<Approach>();

                meter = new AllocationMeter(runtime.Renderer!, frames);
                runtime.Renderer = meter;
            },
            frames: frames,
            width: 160,
            height: 120);

        // It crossed inside the frames measured: nine metres off at the start, one at the end.
        Assert.InRange(part!.SceneObject.Transform.Position.Z, -3.5f, -2.5f);
        long[] steady = [.. meter!.Bytes.Skip(10).Take(frames - 11)];
        Assert.All(steady, bytes => Assert.Equal(0, bytes));
    }

    /// <summary>Walks its object 20 cm towards the camera each frame.</summary>
    private sealed class Approach : Component
    {
        /// <summary>
        /// The step is fixed per update and not scaled by time, so 40 updates cover 8 m at any
        /// frame rate.
        /// </summary>
        protected override void OnUpdate() => SceneObject.Transform.Position -= new Vector3(0, 0, 0.2f);
    }

    /// <summary>Counts the bytes the frame renderer allocates on this thread, frame by frame.</summary>
    private sealed class AllocationMeter(IFrameRenderer inner, int frames) : IFrameRenderer
    {
        public List<long> Bytes { get; } = new(frames);

        public void Render(EngineRuntime runtime)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Render(runtime);
            // The argument is evaluated before Add runs, so storing the result is not charged to
            // the frame. Allocations made between two Render calls are left out as well.
            Bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
