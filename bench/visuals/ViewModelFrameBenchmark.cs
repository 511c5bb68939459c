using System.Numerics;
using BenchmarkDotNet.Attributes;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Bench.Visuals;

/// <summary>
/// One frame of the first-person sidearm under the fallback camera (headless, so the engine's frame around it
/// is nearly empty): framing, sway, the reload pose, and a shot every 20 frames with its flare, casing and vapour.
/// </summary>
[MemoryDiagnoser]
public class ViewModelFrameBenchmark
{
    private const float Frame = 1f / 60f;

    private HeadlessHost? host;
    private WeaponVisualFeedback? view;
    private int frame;

    [Params("pistol", "carbine")]
    public string Weapon { get; set; } = "pistol";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(Frame, new EngineRuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        SceneObject eye = host.Runtime.Scene.CreateObject("Fallback Encounter Camera");
        eye.Transform.Position = new Vector3(0f, 1.55f, -3.4f);
        eye.AddComponent<Camera>().FieldOfView = 62f;
        view = WeaponVisualFeedback.Create(eye, "Fallback Weapon", out _);
        view.SetWeapon(Weapon);
        host.Step(2);
    }

    [Benchmark]
    public float ViewModelFrame()
    {
        frame++;
        int cycle = frame % 240;
        view!.SetReloadRemaining(cycle < 120 ? 0f : 1.6f - ((cycle - 120) * Frame));
        if (cycle % 20 == 0)
        {
            view.PlayAttack();
        }

        host!.Step();
        return view.Kick;
    }
}
