using BenchmarkDotNet.Attributes;
using DidovavoZE.Location;

namespace DidovavoZE.Bench;

/// <summary>
/// Loading a stored region pack file as the region driver does at start-up and after a download: the file of the
/// largest answer the reader accepts (a synthetic answer of 8 MiB), read, its envelope parsed and its answer read
/// into a pack.
/// </summary>
[MemoryDiagnoser]
public class RegionPackFileBench
{
    private string folder = "";
    private string path = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "didovavoze-pack-bench-" + Guid.NewGuid().ToString("N"));
        path = Path.Combine(folder, RegionCacheStore.CurrentPackFileName);
        var envelope = new RegionCacheEnvelope { Region = new RegionBounds(1067, 388), OsmXml = RegionPackReaderBench.SyntheticAnswer(RegionPackReader.MaxBytes) };
        if (!RegionCacheStore.TryReplace(path, envelope) || !RegionCacheStore.TryRead(path, out var pack))
        {
            throw new InvalidOperationException("The pack file could not be written.");
        }

        Console.WriteLine("// pack file: " + new FileInfo(path).Length + " bytes, " + pack.Features.Count + " features");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int LoadLargestPackFile() =>
        RegionCacheStore.TryRead(path, out var pack) ? pack.Features.Count : throw new InvalidOperationException("The pack file did not read.");
}
