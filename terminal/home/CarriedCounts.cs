using DidovavoZE.Player;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

/// <summary>
/// What the player carries of each material of a short cost list: the key of a cost line, so the line is formatted
/// again only when a count behind it changes. Lists longer than four never compare equal, so their lines are always
/// formatted anew.
/// </summary>
public readonly record struct CarriedCounts(int Length, int First, int Second, int Third, int Fourth, long Unique)
{
    public const int MaximumLength = 4;

    private static long unique;

    public static CarriedCounts Of(PlayerState player, IReadOnlyList<ResourceCost> costs)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(costs);
        if (costs.Count > MaximumLength)
        {
            return new CarriedCounts(costs.Count, 0, 0, 0, 0, Interlocked.Increment(ref unique));
        }

        return new CarriedCounts(costs.Count, At(player, costs, 0), At(player, costs, 1), At(player, costs, 2), At(player, costs, 3), 0);
    }

    private static int At(PlayerState player, IReadOnlyList<ResourceCost> costs, int i) =>
        i < costs.Count ? ResourceInventoryCatalog.Count(player, costs[i].Kind) : 0;
}
