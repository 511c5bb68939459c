using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Imaging;

namespace DidovavoZE.Engine.Hosting;

/// <summary>What a host hands the engine when it starts; everything left null gets a default.</summary>
public sealed class EngineRuntimeOptions
{
    public EngineLog? Log { get; init; }

    /// <summary>Real seconds since start; headless hosts leave it null and real time follows the fixed step.</summary>
    public Func<double>? RealTimeSource { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public ResourceStore? Resources { get; init; }

    public IPreferenceStore? Preferences { get; init; }

    public IFrameRenderer? Renderer { get; init; }

    /// <summary>The app's persistent data folder; null means the user's data folder.</summary>
    public string? DataFolder { get; init; }

    public IReadOnlyList<string>? Arguments { get; init; }

    /// <summary>Device and system services; null means all unavailable, as on a desktop.</summary>
    public PlatformServices? Platform { get; init; }

    public ApplicationInfo? Application { get; init; }

    /// <summary>The image decoder; null means the built-in PNG and JPEG decoder.</summary>
    public IImageDecoder? ImageDecoder { get; init; }
}
