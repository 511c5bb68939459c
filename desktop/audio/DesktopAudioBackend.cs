using System.Diagnostics;
using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Services;
using Raylib_cs;

namespace DidovavoZE.Desktop.Audio;

/// <summary>
/// Sends the engine's mix to the sound device through a Raylib audio stream, fed from the main thread once per
/// frame. The device is opened on a thread of its own so start-up never waits on it; until it answers, and for good
/// when it fails or does not answer within <see cref="OpenTimeout"/>, the mix runs silent on real time so the game
/// behaves the same. The outcome is logged once.
/// </summary>
public sealed class DesktopAudioBackend : IDisposable
{
    /// <summary>Frames in each of the stream's two buffers: 30 ms, so a frame may run late by that much without a gap.</summary>
    public const int StreamBufferFrames = AudioMixer.BlockFrames * 3;

    public const string DeviceMessage = EngineLog.Prefix + "audio: playing through the sound device.";

    public const string SilentMessage = EngineLog.Prefix + "audio: no sound device; the game runs silent.";

    public static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(2);

    private readonly AudioMixer mixer;
    private readonly EngineLog log;
    private readonly TraceLogLevel traceLevel;
    private readonly SilentAudioOutput silent;
    private readonly float[] buffer = new float[StreamBufferFrames * AudioMixer.Channels];
    private readonly Stopwatch openClock = new();
    private Task<bool>? opening;
    private AudioStream stream;
    private bool deviceClosed;

    /// <summary>A backend for <paramref name="mixer"/> that reports to <paramref name="log"/> and, once the device has
    /// been probed, sets Raylib's log level back to <paramref name="traceLevel"/>.</summary>
    public DesktopAudioBackend(AudioMixer mixer, EngineLog log, TraceLogLevel traceLevel = TraceLogLevel.Warning)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(log);
        this.mixer = mixer;
        this.log = log;
        this.traceLevel = traceLevel;
        silent = new SilentAudioOutput(mixer);
    }

    public DesktopAudioMode Mode { get; private set; } = DesktopAudioMode.Opening;

    /// <summary>Starts opening the sound device and returns at once.</summary>
    public void Start()
    {
        if (opening is not null)
        {
            return;
        }

        AlsaErrorSilencer.TryInstall();

        // Raylib's own warning about a missing device would say the same as our one line.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        openClock.Start();
        opening = Task.Factory.StartNew(
            static bool () =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    /// <summary>Once per frame, after the frame ran: tops up the device's buffers, or advances the silent mix by the
    /// frame's real duration.</summary>
    public void Pump(double elapsedSeconds)
    {
        if (Mode == DesktopAudioMode.Opening)
        {
            Resolve(TimeSpan.Zero);
        }

        if (Mode == DesktopAudioMode.Device)
        {
            Feed();
        }
        else
        {
            silent.Advance(elapsedSeconds);
        }
    }

    public void Dispose()
    {
        if (Mode == DesktopAudioMode.Opening && opening is not null)
        {
            // A run of a frame or two may end before the device answered; the outcome is still said once.
            Resolve(TimeSpan.FromMilliseconds(500));
        }

        if (Mode == DesktopAudioMode.Device)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }

        if (opening is { IsCompletedSuccessfully: true, Result: true } && !deviceClosed)
        {
            deviceClosed = true;
            Raylib.CloseAudioDevice();
        }
    }

    private void Resolve(TimeSpan wait)
    {
        if (opening is null)
        {
            return;
        }

        if (!opening.IsCompleted && wait > TimeSpan.Zero)
        {
            ((IAsyncResult)opening).AsyncWaitHandle.WaitOne(wait);
        }

        if (!opening.IsCompleted)
        {
            if (openClock.Elapsed > OpenTimeout || wait > TimeSpan.Zero)
            {
                // The probe thread is left to itself; a device that answers late stays unused.
                GoSilent();
            }

            return;
        }

        Raylib.SetTraceLogLevel(traceLevel);
        if (!opening.IsCompletedSuccessfully || !opening.Result)
        {
            GoSilent();
            return;
        }

        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            deviceClosed = true;
            Raylib.CloseAudioDevice();
            GoSilent();
            return;
        }

        Mode = DesktopAudioMode.Device;
        Feed();
        Raylib.PlayAudioStream(stream);
        log.Info(DeviceMessage);
    }

    private void GoSilent()
    {
        Raylib.SetTraceLogLevel(traceLevel);
        Mode = DesktopAudioMode.Silent;
        log.Info(SilentMessage);
    }

    /// <summary>Refills whichever of the stream's two buffers the device has played, in the mixer's fixed blocks.</summary>
    private unsafe void Feed()
    {
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            for (int at = 0; at < buffer.Length; at += AudioMixer.BlockFrames * AudioMixer.Channels)
            {
                mixer.Render(buffer.AsSpan(at, AudioMixer.BlockFrames * AudioMixer.Channels));
            }

            fixed (float* samples = buffer)
            {
                Raylib.UpdateAudioStream(stream, samples, StreamBufferFrames);
            }
        }
    }
}
