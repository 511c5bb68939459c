using DidovavoZE.Desktop;
using Raylib_cs;

namespace DidovavoZE.Bench;

/// <summary>The hidden 540 × 960 window the window benchmarks draw in; they need a display (run under xvfb-run -a).</summary>
internal static class HiddenBenchWindow
{
    public static void Open(string title)
    {
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        if (!DisplayConnection.TryOpenWindow(540, 960, title))
        {
            throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        }
    }
}
