using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DidovavoZE.Bench.Save;
using DidovavoZE.Desktop;

namespace DidovavoZE.Bench.Start;

/// <summary>
/// The desktop program itself started over the full game's data folder (a full search ledger of 2048 records, 64
/// swarms, a base and camps): each operation launches it for 30 frames and reads its start report, the times from
/// the process's start to the program's entry (the runtime's own start), to the first presented frame and to the
/// terminal's first interactive frame; the operation's own time adds the 30 frames and the exit. The reports' means
/// are printed at the end. Needs a display (run under xvfb-run -a).
/// </summary>
[BenchmarkCategory("Window")]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10, invocationCount: 1)]
public class ProgramStartBenchmark
{
    private readonly List<double[]> reports = [];
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        }

        folder = FullGameFolder.CopyPreparedOrCreate();
    }

    [Benchmark]
    public double StartToTerminal()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.ChangeExtension(typeof(DesktopApp).Assembly.Location, ".dll"));
        foreach (string arg in new[] { "--frames", "30", "--report-start", "--data-dir", folder })
        {
            start.ArgumentList.Add(arg);
        }

        using Process program = Process.Start(start)!;
        Task<string> errors = program.StandardError.ReadToEndAsync();
        string output = program.StandardOutput.ReadToEnd();
        program.WaitForExit();
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith(DesktopStartReport.Prefix, StringComparison.Ordinal));
        if (program.ExitCode != 0 || line is null)
        {
            throw new InvalidOperationException("The program did not report its start (exit " + program.ExitCode + "): " + output + errors.Result);
        }

        // "runtime R ms, first frame F ms, terminal T ms"
        double[] times = [.. line[DesktopStartReport.Prefix.Length..].Split(',')
            .Select(part => double.Parse(part.Trim().Split(' ')[^2], CultureInfo.InvariantCulture))];
        reports.Add(times);
        return times[2];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (reports.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// {reports.Count} starts, mean from the process's start: runtime {reports.Average(r => r[0]):F0} ms, first frame {reports.Average(r => r[1]):F0} ms, terminal {reports.Average(r => r[2]):F0} ms (terminal min {reports.Min(r => r[2]):F0}, max {reports.Max(r => r[2]):F0})"));
        }

        FullGameFolder.Delete(folder);
    }
}
