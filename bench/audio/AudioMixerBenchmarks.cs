using System.Numerics;
using BenchmarkDotNet.Attributes;
using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Bench.Audio;

/// <summary>
/// The mixer rendering one 10 ms block of 48 kHz stereo with every source the cue player owns playing: six
/// two-dimensional voices, four positional ones around the listener and three looping beds, all pitched so each
/// voice interpolates.
/// </summary>
[MemoryDiagnoser]
public class AudioMixerBenchmarks
{
    private const int Blocks = 100;

    private readonly float[] block = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
    private AudioMixer mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost();
        GameScene scene = host.Runtime.Scene;
        scene.CreateObject("Ears").AddComponent<AudioListener>();
        var random = new Random(7);
        AudioClip clip = AudioClip.Create("noise", [.. Enumerable.Range(0, AudioMixer.SampleRate).Select(_ => (float)(random.NextDouble() - 0.5) * 0.1f)], 1, AudioMixer.SampleRate);
        for (int i = 0; i < 13; i++)
        {
            AudioSource source = scene.CreateObject("Voice " + i).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Pitch = 0.96f + (0.006f * i);
            source.Volume = 0.3f;
            bool positional = i is >= 6 and < 10;
            source.SpatialBlend = positional ? 1f : 0f;
            source.MinDistance = 3f;
            source.MaxDistance = 30f;
            source.Transform.Position = positional ? new Vector3(i - 8, 0f, 5f) : Vector3.Zero;
            source.Play();
        }

        mixer = AudioSystem.Of(host.Runtime).Mixer;
    }

    /// <summary>One 10 ms block (figure per block).</summary>
    [Benchmark(OperationsPerInvoke = Blocks)]
    public long RenderBlock()
    {
        for (int i = 0; i < Blocks; i++)
        {
            mixer.Render(block);
        }

        return mixer.FramesRendered;
    }
}
