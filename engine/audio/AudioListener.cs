using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Audio;

/// <summary>The ears of the scene: positional sources are heard from this object's position and facing (its +X is
/// the right ear). The first active and enabled listener is the one the mixer uses.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnabled() => AudioSystem.Of(Runtime).Mixer.Add(this);

    protected internal override void OnDisabled() => AudioSystem.Of(Runtime).Mixer.Remove(this);
}
