using BenchmarkDotNet.Attributes;
using DidovavoZE.App;

namespace DidovavoZE.Bench.Field;

/// <summary>
/// One frame of an encounter with eight staged zombies closing in (<see cref="FieldScene.StageEightZombieEncounter"/>),
/// headless: their pursuit (floor, sight, door and movement queries, turning, poses), door pressure, the reticle, the
/// attack cycle, the threat markers and the display, with the rest of the game frame. Each iteration stages the
/// encounter afresh; 600 frames (10 s, the zombies still 9 m short of the player) per operation, reported per frame.
/// </summary>
[MemoryDiagnoser]
public class EncounterFrameBenchmarks
{
    private const int Frames = 600;

    private FieldScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new FieldScene(FieldScene.Headless());
        for (int i = 0; i < 60; i++)
        {
            scene.RunFrame();
        }
    }

    [IterationSetup]
    public void Stage() => scene.StageEightZombieEncounter();

    [Benchmark(OperationsPerInvoke = Frames)]
    public int EncounterFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            scene.RunFrame();
        }

        return scene.State.Mode == AppMode.Encounter ? scene.Field.Zombies.Count : throw new InvalidOperationException("The encounter ended: " + scene.State.LastOutcomeMessage + " / " + scene.State.LastResourceMessage);
    }
}
