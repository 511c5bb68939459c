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

    /// <summary>
    /// The build's description for a run of <paramref name="scene"/>. On this desktop the development build is the
    /// prototype scene, the one with the development tools; the game itself, however it was compiled (a plain
    /// <c>dotnet run</c> compiles a debug build), is the player's and shows no prototype tools.
    /// </summary>
    public static ApplicationInfo Application(GameSceneKind scene) => new()
    {
        Version = ApplicationInfo.VersionOf(typeof(GameScenes).Assembly),
        PlatformName = PlatformName,
        IsDevelopmentBuild = scene == GameSceneKind.Prototype,
        UsesKeyboardAndMouse = true,
    };
}
