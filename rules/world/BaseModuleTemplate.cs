using DidovavoZE.Templates;

namespace DidovavoZE.World;

/// <summary>An upgradable module of the player base: its name, level limit and the cost of its first level.</summary>
public sealed class BaseModuleTemplate
{
    public BaseModuleTemplate(string id, string displayName, string description, int maxLevel, IReadOnlyList<ResourceCost> costs)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(displayName);
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(costs);
        Id = id;
        DisplayName = displayName;
        Description = description;
        MaxLevel = maxLevel;
        Costs = costs.ToList().AsReadOnly();
    }

    public string Id { get; }

    public string DisplayName { get; }

    public string Description { get; }

    public int MaxLevel { get; }

    /// <summary>The cost of level 1; level n costs n times each amount.</summary>
    public IReadOnlyList<ResourceCost> Costs { get; }
}
