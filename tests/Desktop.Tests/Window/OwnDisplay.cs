using System.Diagnostics;

namespace DidovavoZE.Tests.Window;

/// <summary>
/// A virtual X display of its own, of a chosen screen size, for a test that runs the program and plays the pointer
/// into it from outside with xdotool: on the shared display another test's window could lie over it and take the
/// click. Ended with the test.
/// </summary>
internal sealed class OwnDisplay : IDisposable
{
    private readonly Process server;

    private OwnDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, such as ":99".</summary>
    public string Name { get; }

    /// <summary>Whether Xvfb and xdotool are installed.</summary>
    public static bool CanOpen => OnPath("Xvfb") && OnPath("xdotool");

    /// <summary>Starts a display of <paramref name="width"/> by <paramref name="height"/> pixels; it tells its number when ready.</summary>
    public static OwnDisplay Open(int width, int height)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["-displayfd", "1", "-screen", "0", width + "x" + height + "x24", "-nolisten", "tcp"])
        {
            start.ArgumentList.Add(a);
        }

        Process server = Process.Start(start)!;
        _ = server.StandardError.ReadToEndAsync();
        Task<string?> number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not start.");
        }

        return new OwnDisplay(server, ":" + number.Result.Trim());
    }

    /// <summary>The environment a program needs to open its window here.</summary>
    public Dictionary<string, string?> Environment() => new() { ["DISPLAY"] = Name, ["WAYLAND_DISPLAY"] = null, ["XAUTHORITY"] = null };

    /// <summary>Runs xdotool on this display; its output, or null when it failed or ran out of time.</summary>
    public string? XdoTool(TimeSpan patience, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Name;
        start.Environment.Remove("XAUTHORITY");
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(patience))
        {
            p.Kill();
            return null;
        }

        return p.ExitCode == 0 ? output.Result : null;
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server.Dispose();
    }

    private static bool OnPath(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, tool)));
}
