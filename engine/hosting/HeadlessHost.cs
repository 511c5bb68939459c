using DidovavoZE.Engine.Services;

namespace DidovavoZE.Engine.Hosting;

/// <summary>
/// Runs the engine without a window on a fixed clock: every frame lasts exactly <see cref="FixedStep"/>
/// seconds, real time included, so a test of 40 frames at 0.5 s is exact.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float fixedStep = 1f / 60f, EngineRuntimeOptions? options = null)
    {
        if (!float.IsFinite(fixedStep) || fixedStep < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(fixedStep), "The fixed step must be finite and not negative.");
        }

        FixedStep = fixedStep;
        LogSink = new MemoryLogSink();
        options ??= new EngineRuntimeOptions();
        Runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Log = options.Log ?? new EngineLog(LogSink),
            RealTimeSource = options.RealTimeSource,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Resources = options.Resources,
            Preferences = options.Preferences,
            Renderer = options.Renderer,
            Arguments = options.Arguments,
            Platform = options.Platform,
            Application = options.Application,
            ImageDecoder = options.ImageDecoder,

            // A headless run never touches the user's own data folder unless told to.
            DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "didovavoze-headless-" + Guid.NewGuid().ToString("N")),
        });
    }

    public float FixedStep { get; set; }

    public EngineRuntime Runtime { get; }

    /// <summary>The log lines of this host, unless the options brought their own log.</summary>
    public MemoryLogSink LogSink { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++)
        {
            Runtime.RunFrame(FixedStep);
        }
    }

    /// <summary>Steps frames until the condition holds or the limit is reached; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Runtime.RunFrame(FixedStep);
        }

        return condition();
    }
}
