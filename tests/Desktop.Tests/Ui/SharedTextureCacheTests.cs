/*
 * Checks, through real window runs, when the renderer uploads a texture and when it lets one go.
 * The first test puts one texture on a mesh, a sprite and a raw image, expects a single upload,
 * and measures managed allocation by wrapping the renderer in AllocationMeter. The second uses
 * FrameScript to destroy or hide widgets at chosen frames and records the upload count as it goes.
 * The setup callbacks hand their objects out through captured variables, which are asserted on
 * once the run has returned.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.Render3D;
using DidovavoZE.Tests.Window;
using EngineColor = DidovavoZE.Engine.Render.Color;

namespace DidovavoZE.Tests.Ui;

[Collection(WindowCollection.Name)]
public sealed class SharedTextureCacheTests
{
    [SkippableFact]
    public void A_texture_on_a_mesh_and_in_the_ui_is_uploaded_once_and_such_frames_allocate_nothing()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        const int frames = 30;
        var shared = new Texture2D(4, 4) { Filter = FilterMode.Point };
        RaylibFrameRenderer? device = null;
        AllocationMeter? meter = null;

        WindowHarness.Run(
            runtime =>
            {
                // Taken before the meter replaces runtime.Renderer below; after that the cast
                // would fail.
                device = (RaylibFrameRenderer)runtime.Renderer!;
                SceneFixture.Camera(runtime, Vector3.Zero, Vector3.Zero, EngineColor.Black);
                Material m = SceneFixture.Unlit(EngineColor.White);
                m.Shader = Shader.Find(Shader.UnlitName)!;
                m.MainTexture = shared;
                SceneFixture.Object(runtime, "Textured Quad", SceneFixture.Quad(), m, new Vector3(0f, 0f, 5f));

                // A second camera draws the same scene into a render target that the UI then
                // shows, so this path is held to zero allocation too. The upload count of 1 leaves
                // no room for the target.
                Camera preview = SceneFixture.Camera(runtime, Vector3.Zero, Vector3.Zero, EngineColor.Clear);
                preview.TargetTexture = new RenderTexture(32, 32);

                Canvas canvas = Canvas.Create(runtime.Scene, "Canvas");
                Widget(canvas, "Sprite").AddComponent<Image>().Sprite = new Sprite(shared, new RectangleF(0f, 0f, 4f, 4f), new Vector2(0.5f));
                Widget(canvas, "Pixels").AddComponent<RawImage>().Texture = shared;
                Widget(canvas, "Preview").AddComponent<RawImage>().Texture = preview.TargetTexture;

                meter = new AllocationMeter(runtime.Renderer!, frames);
                runtime.Renderer = meter;
            },
            frames: frames,
            width: 160,
            height: 120);

        Assert.Equal(1, device!.Textures.UploadedTextureCount);

        // Frames after the warm-up, before the last one (which is read back for the harness).
        long[] steady = [.. meter!.Bytes.Skip(10).Take(frames - 11)];
        // With 30 frames, the samples are indexes 10 to 28.
        Assert.All(steady, bytes => Assert.Equal(0, bytes));
    }

    [SkippableFact]
    public void Destroyed_textures_leave_the_device_and_idle_ones_until_drawn_again()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        var counts = new List<int>();
        var kept = new Texture2D(2, 2);
        var doomed = new Texture2D(2, 2);
        var idle = new Texture2D(2, 2);

        WindowHarness.Run(
            runtime =>
            {
                var device = (RaylibFrameRenderer)runtime.Renderer!;
                Canvas canvas = Canvas.Create(runtime.Scene, "Canvas");
                Widget(canvas, "Kept").AddComponent<RawImage>().Texture = kept;
                Widget(canvas, "Doomed").AddComponent<RawImage>().Texture = doomed;
                SceneObject resting = Widget(canvas, "Idle");
                resting.AddComponent<RawImage>().Texture = idle;
                runtime.Scene.CreateObject("Driver").AddComponent(new FrameScript(frame =>
                {
                    switch (frame)
                    {
                        // The step runs in the update, before this frame is drawn, so the count
                        // covers the earlier frames, in which all three textures were shown.
                        // Destroying one and merely hiding another separates the two ways of
                        // leaving the device.
                        case 3:
                            counts.Add(device.Textures.UploadedTextureCount);
                            doomed.Destroy();
                            resting.SetActive(false);
                            break;
                        // The destroyed texture is gone, while the hidden one is still held after
                        // some 97 frames without being drawn.
                        case 100:
                            counts.Add(device.Textures.UploadedTextureCount);
                            break;
                        // By now the idle texture has been dropped as well. Showing it again must
                        // upload it anew, which is read two frames later.
                        case 380:
                            counts.Add(device.Textures.UploadedTextureCount);
                            resting.SetActive(true);
                            break;
                        case 382:
                            counts.Add(device.Textures.UploadedTextureCount);
                            break;
                    }
                }));
            },
            frames: 383,
            width: 64,
            height: 48);

        Assert.Equal([3, 2, 1, 2], counts);
    }

    /// <summary>
    /// No position is set, so widgets of one canvas lie over each other; these tests count uploads
    /// and read no pixels.
    /// </summary>
    private static SceneObject Widget(Canvas canvas, string name)
    {
        RectTransform r = RectTransform.Create(canvas.SceneObject, name);
        r.SizeDelta = new Vector2(200f, 200f);
        return r.SceneObject;
    }

    /// <summary>Counts the bytes the frame renderer allocates on this thread, frame by frame.</summary>
    private sealed class AllocationMeter(IFrameRenderer inner, int frames) : IFrameRenderer
    {
        public List<long> Bytes { get; } = new(frames);

        public void Render(EngineRuntime runtime)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Render(runtime);
            // The difference is computed before Add runs, so storing a sample is not part of it.
            Bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>Calls back with the frame number on every update.</summary>
    private sealed class FrameScript(Action<int> step) : Component
    {
        private int frame;

        /// <summary>
        /// Incremented before the call, so the first update is frame 1.
        /// </summary>
        protected override void OnUpdate() => step(++frame);
    }
}
