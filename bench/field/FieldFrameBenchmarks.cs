using BenchmarkDotNet.Attributes;
using DidovavoZE.App;

namespace DidovavoZE.Bench.Field;

/// <summary>
/// One frame of the game in Patrol with the field view showing (<see cref="FieldScene"/>), headless: the frame
/// driver's ticks and the engine frame with every component. 600 frames per operation, reported per frame.
/// </summary>
[MemoryDiagnoser]
public class FieldFrameBenchmarks
{
    private const int Frames = 600;

    private FieldScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new FieldScene(FieldScene.Headless());
        for (int i = 0; i < 120; i++)
        {
            scene.RunFrame();
        }

        if (scene.State.Mode != AppMode.Patrol)
        {
            throw new InvalidOperationException("The field benchmark must run in Patrol.");
        }
    }

    [IterationSetup]
    public void RestoreSwarms() => scene.RestoreSwarms();

    [Benchmark(OperationsPerInvoke = Frames)]
    public double PatrolFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            scene.RunFrame();
        }

        return scene.State.WorldTimeSeconds;
    }
}
