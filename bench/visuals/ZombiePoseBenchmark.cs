using BenchmarkDotNet.Attributes;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Bench.Visuals;

/// <summary>One frame's pose update of the eight procedural zombies of a full encounter: their locomotion from the pursuit and the gait of every part.</summary>
[MemoryDiagnoser]
public class ZombiePoseBenchmark
{
    private const float Frame = 1f / 60f;

    private readonly GeneratedZombieVisualFeedback[] zombies = new GeneratedZombieVisualFeedback[8];
    private HeadlessHost? host;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(Frame);
        for (int i = 0; i < zombies.Length; i++)
        {
            SceneObject zombie = GeneratedVisualFactory.CreateZombieMesh(host.Runtime.Scene, i + 1);
            zombies[i] = zombie.GetComponent<GeneratedZombieVisualFeedback>()!;
        }
    }

    [Benchmark]
    public float PoseEightZombies()
    {
        frame++;
        for (int i = 0; i < zombies.Length; i++)
        {
            zombies[i].SetLocomotion(1.05f + (0.02f * ((frame + i) % 2)), true, i * 0.67f);
            zombies[i].AdvancePresentation(Frame);
        }

        return zombies[^1].GaitAngle;
    }
}
