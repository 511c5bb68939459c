using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Bench.Visuals;

/// <summary>
/// Procedural zombies staged as an encounter stages them: root scale 0.8, fanned 0.75 m apart in three
/// staggered rows a few metres ahead of the fallback camera, facing it, walking at speeds that wobble every
/// frame as a pursuit's measured speed does.
/// </summary>
public sealed class EncounterZombies
{
    private readonly IZombieVisualFeedback[] feedbacks;
    private int frame;

    public EncounterZombies(GameScene scene, int count, Vector3 camera)
    {
        feedbacks = new IZombieVisualFeedback[count];
        for (int i = 0; i < count; i++)
        {
            SceneObject zombie = ZombieVisualFactory.Create(scene, i + 1);
            zombie.Transform.LocalScale = new Vector3(0.8f);
            zombie.Transform.Position = new Vector3((i - ((count - 1) * 0.5f)) * 0.75f, 1.09f * 0.8f, 3f + ((i % 3) * 0.55f));
            zombie.Transform.LookAt(camera with { Y = zombie.Transform.Position.Y });
            zombie.Transform.Rotate(new Vector3(0f, 180f, 0f));
            feedbacks[i] = ZombieVisualFeedback.Find(zombie)!;
        }
    }

    /// <summary>What the pursuit step does for each zombie every frame.</summary>
    public void Pursue()
    {
        frame++;
        for (int i = 0; i < feedbacks.Length; i++)
        {
            float speed = 1.05f + (0.08f * (i % 3)) + (0.02f * ((frame + i) % 2));
            feedbacks[i].SetLocomotion(speed, alerted: true, i * 0.67f);
        }
    }
}
