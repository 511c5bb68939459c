using DidovavoZE.Templates;

namespace DidovavoZE.Crafting;

/// <summary>Normalises a free list of material quantities into one total per kind, in kind order.</summary>
public static class IngredientCosts
{
    public const string InvalidQuantitiesReason = "Choose positive quantities of materials.";
    public const int MaxEntries = 64;
    public const int MaxAmount = 1_000_000;

    private static readonly int KindCount = Enum.GetValues<ResourceKind>().Length;

    public static bool TryNormalize(IReadOnlyList<ResourceCost?>? inputs, out IReadOnlyList<ResourceCost> costs, out string reason)
    {
        costs = [];
        reason = InvalidQuantitiesReason;
        if (inputs is null || inputs.Count == 0 || inputs.Count > MaxEntries)
        {
            return false;
        }

        var totals = new int[KindCount];
        foreach (var entry in inputs)
        {
            if (entry is null
                || (uint)entry.Kind >= (uint)KindCount
                || entry.Amount < 1
                || entry.Amount > MaxAmount
                || totals[(int)entry.Kind] > MaxAmount - entry.Amount)
            {
                return false;
            }

            totals[(int)entry.Kind] += entry.Amount;
        }

        var normalized = new List<ResourceCost>();
        for (var kind = 0; kind < KindCount; kind++)
        {
            if (totals[kind] > 0)
            {
                normalized.Add(new ResourceCost((ResourceKind)kind, totals[kind]));
            }
        }

        costs = normalized;
        reason = string.Empty;
        return true;
    }

    /// <summary>True when both lists normalise and hold the same total of every kind.</summary>
    public static bool Equal(IReadOnlyList<ResourceCost?>? first, IReadOnlyList<ResourceCost?>? second) =>
        TryNormalize(first, out var a, out _)
        && TryNormalize(second, out var b, out _)
        && a.SequenceEqual(b);
}
