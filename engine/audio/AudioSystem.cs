using System.Runtime.CompilerServices;
using DidovavoZE.Engine.Hosting;

namespace DidovavoZE.Engine.Audio;

/// <summary>The sound of one engine runtime: its clip library and its mixer. Sources and listeners join the mixer
/// while they are active and enabled; a host decides where the mixed blocks go.</summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, AudioSystem> Systems = [];

    private AudioSystem(EngineRuntime runtime)
    {
        Clips = new AudioClipLibrary(runtime.Resources, runtime.Log);
        Mixer = new AudioMixer();
    }

    public AudioClipLibrary Clips { get; }

    public AudioMixer Mixer { get; }

    public static AudioSystem Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Systems.GetValue(runtime, static r => new AudioSystem(r));
    }
}
