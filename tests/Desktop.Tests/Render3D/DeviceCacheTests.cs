/*
 * Checks that the renderer's count of uploaded meshes falls once a mesh is destroyed, while a mesh
 * still being drawn stays counted. Two objects get a cube each, and a FrameScript component reads
 * the count from inside the update loop at two chosen frames. The readings gather in a list that
 * is compared only after the run has ended.
 */
using System.Numerics;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Tests.Window;
using static DidovavoZE.Tests.Render3D.SceneFixture;

namespace DidovavoZE.Tests.Render3D;

[Collection(WindowCollection.Name)]
public sealed class DeviceCacheTests
{
    [SkippableFact]
    public void A_destroyed_mesh_leaves_the_device_while_a_drawn_one_stays()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        var counts = new List<int>();
        Mesh kept = Cube();
        Mesh doomed = Cube();

        WindowHarness.Run(
            runtime =>
            {
                var device = (RaylibFrameRenderer)runtime.Renderer!;
                Camera(runtime, Vector3.Zero, Vector3.Zero, Color.Black);
                Object(runtime, "kept", kept, Unlit(Color.White), new Vector3(-1, 0, 5));
                MeshRenderer gone = Object(runtime, "doomed", doomed, Unlit(Color.White), new Vector3(1, 0, 5));
                runtime.Scene.CreateObject("driver").AddComponent(new FrameScript(frame =>
                {
                    // The script counts from 1, so frames have already drawn both cubes by now;
                    // the reading comes before the destroy and must be 2.
                    if (frame == 3)
                    {
                        counts.Add(device.UploadedMeshCount);
                        doomed.Destroy();
                        // The object goes along with its mesh, so no renderer is left asking for
                        // the destroyed one.
                        runtime.Scene.Destroy(gone.SceneObject);
                    }
                    else if (frame == 124)
                    {
                        counts.Add(device.UploadedMeshCount);
                    }
                }));
            },
            frames: 125,
            width: 64,
            height: 48);

        Assert.Equal([2, 1], counts);
    }

    /// <summary>Calls back with the frame number on every update.</summary>
    private sealed class FrameScript(Action<int> step) : Component
    {
        private int frame;

        protected override void OnUpdate() => step(++frame);
    }
}
