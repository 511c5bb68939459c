using BenchmarkDotNet.Attributes;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Bench.Visuals;

/// <summary>Building the fallback street once, as the field view does when it makes its fallback rig.</summary>
[MemoryDiagnoser]
public class StreetBuildBenchmark
{
    // Returns a plain number: the generated benchmark project sees only this assembly's types.
    [Benchmark]
    public int BuildStreet()
    {
        var host = new HeadlessHost();
        SceneObject street = SimulatorEnvironmentVisualFactory.Create(host.Runtime.Scene.CreateObject("FallbackEncounterRig"));
        return street.Children.Count;
    }
}
