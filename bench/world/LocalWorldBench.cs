using BenchmarkDotNet.Attributes;
using DidovavoZE.Location;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Bench;

/// <summary>Generating the nine cells around a new position, and rolling the loot of 100 searches.</summary>
[MemoryDiagnoser]
public class LocalWorldBench
{
    private static readonly GeoCoordinate Origin = new(42.6977, 23.3219);

    private LocalWorldState world = null!;
    private string[] searchIds = [];
    private int jump;

    [GlobalSetup]
    public void Setup()
    {
        world = new LocalWorldState("local-sofia-dev", 90210, Origin, TemplateRegistry.CreateDefault());
        searchIds = Enumerable.Range(0, 100).Select(i => $"local-sofia-dev:cell:{i % 10}:{i / 10}:resource:{i % 7}:search-cache").ToArray();
    }

    /// <summary>Jumps to a position ten cells further east each time, so all nine cells are new and old ones are pruned.</summary>
    [Benchmark]
    public int NineCellsAroundNewPosition()
    {
        jump += 10;
        var nodes = 0;
        for (var y = -1; y <= 1; y++)
        {
            for (var x = -1; x <= 1; x++)
            {
                var centre = new WorldCellCoordinate(jump + x, y).Center(Origin, world.CellSizeMeters);
                nodes += world.GetOrCreateCell(centre, jump).Resources.Count;
            }
        }

        return nodes;
    }

    [Benchmark]
    public int LootOf100Searches()
    {
        var stacks = 0;
        for (var i = 0; i < searchIds.Length; i++)
        {
            var seed = StableHash.Combine(90210, searchIds[i], 3, 1729);
            stacks += LootResolver.Resolve(seed, (LootAreaFlags)(i % 1024)).Materials.Count;
        }

        return stacks;
    }
}
