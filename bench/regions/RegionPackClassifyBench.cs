using BenchmarkDotNet.Attributes;
using DidovavoZE.Location;

namespace DidovavoZE.Bench;

/// <summary>Classifying and describing the player's spot in a pack of 2,000 features, as every position change does.</summary>
[MemoryDiagnoser]
public class RegionPackClassifyBench
{
    private const int SpotCount = 1024;

    private RegionPack pack = null!;
    private GeoCoordinate[] spots = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        if (!RegionPackReader.TryRead(RegionPackReaderBench.SyntheticAnswer(2_400_000), new RegionBounds(1067, 388), out var synthetic, out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        var region = synthetic.Region;
        pack = new RegionPack(region, complete: true, synthetic.Features.Take(2_000), []);
        if (pack.Features.Count != 2_000)
        {
            throw new InvalidOperationException("The synthetic answer holds too few features.");
        }

        // Spots spread over the cell with a fixed generator, so every run walks the same positions.
        var random = new Random(90210);
        spots = [.. Enumerable.Range(0, SpotCount).Select(_ => new GeoCoordinate(
            region.South + random.NextDouble() * 0.03, region.West + random.NextDouble() * 0.055))];
    }

    // Benchmarks answer framework types only: the generated runner project sees no game assembly.
    [Benchmark]
    public int Classify() => (int)pack.Classify(spots[next++ & (SpotCount - 1)]);

    [Benchmark]
    public int Describe()
    {
        var description = pack.Describe(spots[next++ & (SpotCount - 1)]);
        return (int)description.Area + description.Name.Length;
    }
}
