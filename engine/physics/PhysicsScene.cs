using System.Runtime.CompilerServices;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Physics;

/// <summary>The live colliders of one scene, kept as they enable and disable.</summary>
internal sealed class PhysicsScene
{
    private static readonly ConditionalWeakTable<GameScene, PhysicsScene> ByScene = new();

    public List<BoxCollider> Colliders { get; } = [];

    public static PhysicsScene Of(GameScene scene) => ByScene.GetValue(scene, static _ => new PhysicsScene());
}
