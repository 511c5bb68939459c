using System.Numerics;
using BenchmarkDotNet.Attributes;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Services;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.Bench.Sensing;

/// <summary>
/// Frames of the hand-tracking controller on the desktop's simulated path at 60 fps, the player opted in and hand
/// input on, Space pressed and released every half second so the hand opens and pinches; each figure is per frame
/// (six of every sixty frames submit a frame and answer a result). The empty frame is the same host without the
/// controller.
/// </summary>
[MemoryDiagnoser]
public class HandTrackingFrameBench
{
    private const int Frames = 600;

    private HeadlessHost host = null!;
    private HeadlessHost empty = null!;
    private CameraHandTrackingController controller = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        var store = new InMemoryPreferenceStore();
        HandTrackingPrivacyPreferences.Preferences = store;
        HandTrackingPrivacyPreferences.TrySetEnabled(true, out _);
        host = new HeadlessHost(1f / 60f, new EngineRuntimeOptions { Preferences = store });
        controller = host.Runtime.Scene.CreateObject("Field World").AddComponent<CameraHandTrackingController>();
        controller.Initialize(null, null);
        controller.SetInteractionEnabled(true);
        host.Runtime.Input.SetPointer(new Vector2(200, 300));
        empty = new HeadlessHost(1f / 60f);
        host.Step(120);
        empty.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => HandTrackingPrivacyPreferences.Preferences = null;

    [Benchmark(OperationsPerInvoke = Frames)]
    public bool ControllerFrame()
    {
        bool pinched = false;
        for (int i = 0; i < Frames; i++)
        {
            host.Runtime.Input.SetKey(Key.Space, (frame++ / 30 % 2) == 1);
            host.Step();
            pinched |= controller.IsPinching;
        }

        return pinched;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public long EmptyFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            empty.Runtime.Input.SetKey(Key.Space, (frame++ / 30 % 2) == 1);
            empty.Step();
        }

        return empty.Runtime.Clock.FrameCount;
    }
}
