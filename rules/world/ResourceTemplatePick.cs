using DidovavoZE.Location;
using DidovavoZE.Templates;

namespace DidovavoZE.World;

/// <summary>
/// The weighted pick among eligible resource templates. Every step is narrowed to single precision explicitly:
/// cells must come out the same on every machine.
/// </summary>
public static class ResourceTemplatePick
{
    public const float MinimumWeight = 0.01f;

    /// <summary>Picks one of a non-empty list with one draw; weights below the minimum count as the minimum.</summary>
    public static ResourceTemplate Pick(IReadOnlyList<ResourceTemplate> eligible, SeededRandom random)
    {
        var total = 0f;
        foreach (var template in eligible)
        {
            total = (float)(total + Weight(template));
        }

        var remaining = (float)(total * (float)random.NextDouble());
        foreach (var template in eligible)
        {
            remaining = (float)(remaining - Weight(template));
            if (remaining <= 0f)
            {
                return template;
            }
        }

        return eligible[^1];
    }

    private static float Weight(ResourceTemplate template) => Math.Max(MinimumWeight, template.SpawnWeight);
}
