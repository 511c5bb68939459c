using BenchmarkDotNet.Running;
using DidovavoZE.Bench.Save;

namespace DidovavoZE.Bench;

/// <summary>Runs the benchmarks: <c>dotnet run -c Release --project bench -- --filter '*'</c>.</summary>
public static class Program
{
    public static void Main(string[] args)
    {
        // The full game's data folder is made here, once, and each benchmark process copies it: a process that measures
        // the first saves must not have saved before.
        var folder = FullGameFolder.Create();
        Environment.SetEnvironmentVariable(FullGameFolder.PreparedFolderVariable, folder);
        try
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        }
        finally
        {
            FullGameFolder.Delete(folder);
        }
    }
}
