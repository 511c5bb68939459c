using System.Numerics;
using BenchmarkDotNet.Attributes;
using DidovavoZE.App;
using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Bench.Audio;

/// <summary>
/// One 60 fps frame of the cue player in a running game on patrol in the rain, with its own sounds: the frame's
/// update (context, beds, mix) and 1/60 s of the mix rendered. A cue starts every sixth frame, shots and world
/// sounds in turn, so both pools stay busy and full pools steal. The game's other components are switched off, so
/// the figure is the sound's alone (with the engine's small frame overhead).
/// </summary>
[MemoryDiagnoser]
public class AudioCuePlayerFrameBenchmarks
{
    private const int Frames = 600;
    private const int FrameSamples = AudioMixer.SampleRate / 60 * AudioMixer.Channels;

    private static readonly AudioCue[] Feedback = [AudioCue.Shot, AudioCue.Reload, AudioCue.UiConfirm, AudioCue.PlayerHit, AudioCue.Pickup];
    private static readonly AudioCue[] World = [AudioCue.ZombieAttack, AudioCue.Zombie, AudioCue.ZombieHit, AudioCue.FootstepGround];

    private readonly float[] samples = new float[FrameSamples];
    private HeadlessHost host = null!;
    private AudioCuePlayer player = null!;
    private AudioMixer mixer = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(1f / 60f);
        GameBootstrap bootstrap = GameScenes.Build(host.Runtime);
        host.Step();
        bootstrap.State!.AcceptSafety();
        bootstrap.State.RestoreAtmosphere(AtmosphereKind.HeavyRain, bootstrap.State.WorldTimeSeconds);
        foreach (Component c in host.Runtime.Scene.Components)
        {
            if (c is not AudioCuePlayer and not AudioSource and not AudioListener and not GameBootstrap)
            {
                c.Enabled = false;
            }
        }

        player = AudioCuePlayer.Ensure(host.Runtime);
        mixer = AudioSystem.Of(host.Runtime).Mixer;
        // Past the first ambient detail (12 s), so every sound the run plays has been made once.
        for (int i = 0; i < 13 * 60; i++)
        {
            RunFrame();
        }
    }

    /// <summary>One frame (figure per frame).</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public long Frame()
    {
        for (int i = 0; i < Frames; i++)
        {
            RunFrame();
        }

        return mixer.FramesRendered;
    }

    private void RunFrame()
    {
        frame++;
        if (frame % 6 == 0)
        {
            int turn = frame / 6;
            if (turn % 2 == 0)
            {
                player.PlayFeedback(Feedback[turn / 2 % Feedback.Length]);
            }
            else
            {
                player.PlayDirectional(World[turn / 2 % World.Length], new Vector3((turn % 7) * 2.5f, 0f, 4f));
            }
        }

        host.Step();
        mixer.Render(samples);
    }
}
