using DidovavoZE.Templates;

namespace DidovavoZE.Crafting;

/// <summary>Normalises a free list of material quantities into one total per kind, in kind order.</summary>
public static class IngredientCosts
{
    public const string InvalidQuantitiesReason = "Choose positive quantities of materials.";
    public const int MaxEntries = 64;
    public const int MaxAmount = 1_000_000;

    /// <summary>The number of material kinds: the length of a span of totals.</summary>
    public static readonly int KindCount = Enum.GetValues<ResourceKind>().Length;

    public static bool TryNormalize(IReadOnlyList<ResourceCost?>? inputs, out IReadOnlyList<ResourceCost> costs, out string reason)
    {
        costs = [];
        reason = InvalidQuantitiesReason;
        Span<int> totals = stackalloc int[KindCount];
        if (!TryTotal(inputs, totals))
        {
            return false;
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

    /// <summary>
    /// The total of every kind (indexed by kind, <see cref="KindCount"/> long) of a list that normalises; false when it
    /// does not (what <see cref="TryNormalize"/> refuses with <see cref="InvalidQuantitiesReason"/>). Allocates nothing.
    /// </summary>
    public static bool TryTotal(IReadOnlyList<ResourceCost?>? inputs, Span<int> totals)
    {
        if (totals.Length < KindCount)
        {
            throw new ArgumentException("One total per material kind is needed.", nameof(totals));
        }

        totals.Clear();
        if (inputs is null || inputs.Count == 0 || inputs.Count > MaxEntries)
        {
            return false;
        }

        for (var i = 0; i < inputs.Count; i++)
        {
            var entry = inputs[i];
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

        return true;
    }

    /// <summary>True when both lists normalise and hold the same total of every kind.</summary>
    public static bool Equal(IReadOnlyList<ResourceCost?>? first, IReadOnlyList<ResourceCost?>? second)
    {
        Span<int> a = stackalloc int[KindCount];
        Span<int> b = stackalloc int[KindCount];
        return TryTotal(first, a) && TryTotal(second, b) && a.SequenceEqual(b);
    }

    /// <summary>True when the list normalises to exactly these totals (as <see cref="TryTotal"/> fills them).</summary>
    public static bool HasTotals(IReadOnlyList<ResourceCost?>? costs, ReadOnlySpan<int> totals)
    {
        Span<int> own = stackalloc int[KindCount];
        return TryTotal(costs, own) && own.SequenceEqual(totals[..KindCount]);
    }
}
