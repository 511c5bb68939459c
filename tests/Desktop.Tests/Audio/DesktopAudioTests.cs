/*
 * Checks the sound backend in two ways: in this process, pumping it against a headless host's
 * mixer, and by running the game for 30 frames and reading its output. For the second, a temporary
 * ALSA configuration picks the outcome, an absent card or the null device, while PULSE_SERVER
 * names a socket that should not exist. The tests share no fields; RunGame and AudioLines turn a
 * run into an exit code and its audio lines.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using DidovavoZE.Desktop.Audio;
using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Tests.Window;

namespace DidovavoZE.Tests.Audio;

/// <summary>The desktop's sound output. Raylib's state is process-wide, so these run apart from the window tests.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopAudioTests
{
    [Fact]
    public void Opening_the_device_returns_at_once_and_either_way_the_mix_keeps_its_clock_and_says_so_once()
    {
        var host = new HeadlessHost();
        AudioMixer mixer = AudioSystem.Of(host.Runtime).Mixer;
        AudioSource source = host.Runtime.Scene.CreateObject("Tone").AddComponent<AudioSource>();
        // A tenth of a second of mono silence: SampleRate / 10 samples played at SampleRate.
        source.Clip = AudioClip.Create("tone", new float[AudioMixer.SampleRate / 10], 1, AudioMixer.SampleRate);
        source.Play();
        // Started before the backend is built, so the one-second limit covers the constructor as
        // well as Start, and the five-second limit below counts from here too.
        var stopwatch = Stopwatch.StartNew();
        using (var backend = new DesktopAudioBackend(mixer, host.Runtime.Log))
        {
            backend.Start();
            Assert.True(stopwatch.Elapsed < TimeSpan.FromSeconds(1), "starting waited on the device");
            while (backend.Mode == DesktopAudioMode.Opening && stopwatch.Elapsed < TimeSpan.FromSeconds(5))
            {
                backend.Pump(0.01);
                Thread.Sleep(10);
            }

            Assert.NotEqual(DesktopAudioMode.Opening, backend.Mode);
            // Which mode comes out depends on the machine. Frames are counted only in the silent
            // case, where 0.2 s pumped at 48,000 frames a second must give exactly 9,600.
            if (backend.Mode == DesktopAudioMode.Silent)
            {
                long before = mixer.FramesRendered;
                backend.Pump(0.2);
                Assert.Equal(before + 9_600, mixer.FramesRendered);
                Assert.False(source.IsPlaying); // the 0.1 s clip ran out on the silent clock
            }

            backend.Pump(0.01);
        }

        // Counted after the backend is disposed, so a second message from the extra pump or from
        // closing would fail as well.
        Assert.Equal(1, host.LogSink.Lines.Count(l => l.Message.StartsWith("DidovavoZE audio:", StringComparison.Ordinal)));
        Assert.Empty(host.LogSink.Warnings);
    }

    [SkippableFact]
    public void The_game_runs_in_a_window_without_a_sound_device_and_says_once_that_it_is_silent()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string conf = Path.Combine(Path.GetTempPath(), "dz-no-sound-" + Environment.ProcessId + ".conf");
        File.WriteAllText(conf, "pcm.!default { type hw card 99 }\n");
        try
        {
            // No card behind the ALSA default and no sound server: the same as a machine without a sound device.
            (int code, string output) = RunGame(("ALSA_CONFIG_PATH", conf), ("PULSE_SERVER", "unix:/nonexistent"));

            Assert.True(code == 0, output);
            // Comparing the whole list makes a missing, repeated or additional audio line fail,
            // not just a wrong one.
            Assert.Equal([DesktopAudioBackend.SilentMessage], AudioLines(output));
            Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal); // the sound library's own complaints stay quiet
            Assert.DoesNotContain("playback device", output, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(conf);
        }
    }

    [SkippableFact]
    public void With_a_sound_device_the_game_streams_its_mix_to_it()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        Skip.IfNot(NativeLibrary.TryLoad("libasound.so.2", out _), "needs the ALSA library for its null device");
        string conf = Path.Combine(Path.GetTempPath(), "dz-null-sound-" + Environment.ProcessId + ".conf");
        // ALSA's null device opens without hardware and discards what is written, so the device
        // path can run on a machine with no sound card.
        File.WriteAllText(conf, "pcm.!default { type null }\n");
        try
        {
            (int code, string output) = RunGame(("ALSA_CONFIG_PATH", conf), ("PULSE_SERVER", "unix:/nonexistent"));

            Assert.True(code == 0, output);
            Assert.Equal([DesktopAudioBackend.DeviceMessage], AudioLines(output));
        }
        finally
        {
            File.Delete(conf);
        }
    }

    /// <summary>
    /// Trim also drops the carriage return that Windows line ends leave after the split.
    /// </summary>
    private static string[] AudioLines(string output) =>
        [.. output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("DidovavoZE audio", StringComparison.Ordinal))];

    private static (int Code, string Output) RunGame(params (string Name, string Value)[] environment)
    {
        string dir = Directory.CreateTempSubdirectory("dz-audio-run").FullName;
        try
        {
            return DesktopProgram.Run(
                TimeSpan.FromSeconds(60), environment.ToDictionary(e => e.Name, e => (string?)e.Value), "--frames", "30", "--data-dir", dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
