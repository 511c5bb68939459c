using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Terminal;

/// <summary>Runs a look at the scene after every frame's updates, while the scene still stands.</summary>
internal sealed class FrameProbe(Action look) : Component
{
    protected override void OnLateUpdate() => look();
}
