using System.Reflection;
using DidovavoZE.App;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Desktop.Services;

/// <summary>
/// What the desktop offers the engine: no camera, AR service, gyroscope or Java (the unavailable kinds, so
/// the game's fallbacks run), the window's clipboard and the system browser; and the build's description.
/// </summary>
public static class DesktopPlatform
{
    public const string PlatformName = "Linux desktop";

    public static PlatformServices Services() => new()
    {
        Clipboard = new DesktopClipboard(),
        Browser = new DesktopUrlOpener(),
    };

    public static ApplicationInfo Application() => new()
    {
        Version = ApplicationInfo.VersionOf(typeof(GameScenes).Assembly),
        PlatformName = PlatformName,
        IsDevelopmentBuild = typeof(DesktopPlatform).Assembly.GetCustomAttribute<System.Diagnostics.DebuggableAttribute>()?.IsJITOptimizerDisabled ?? false,
    };
}
