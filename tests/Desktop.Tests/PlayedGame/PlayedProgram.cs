using System.Diagnostics;

namespace DidovavoZE.Tests.PlayedGame;

/// <summary>
/// The program as a child process for the played game. Its scripted minute runs on fixed frames, so it plays the
/// same however slowly a busy machine draws them; the wait is long enough for a loaded CI run.
/// </summary>
internal static class PlayedProgram
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    public static (int Code, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DidovavoZE.Desktop.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out after " + Patience.TotalMinutes + " minutes");
        }

        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}
