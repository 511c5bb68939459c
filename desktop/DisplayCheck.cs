namespace DidovavoZE.Desktop;

/// <summary>Tells, before any native call, whether a window can be opened at all.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "DidovavoZE needs a display to open its window: set DISPLAY (or WAYLAND_DISPLAY), or run it under xvfb-run -a.";

    public static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
}
