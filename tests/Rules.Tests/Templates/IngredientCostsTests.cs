/*
 * Checks how ingredient lists become one total per material and how two lists are compared.
 * TryNormalize reports success and hands back both the costs and a reason, which stays empty on
 * success. The lists it must refuse come from one data method, so all of them are held to the same
 * message and the same empty result. Equal is checked through totals, which means the order and
 * splitting of entries must not matter.
 */
using DidovavoZE.Crafting;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.Templates;

public class IngredientCostsTests
{
    private static ResourceCost C(ResourceKind kind, int amount) => new(kind, amount);

    [Fact]
    public void Normalising_sums_per_kind_in_kind_order()
    {
        // Cloth 2 + 1 becomes 3, and Scrap leads although it was given second, because the result
        // follows kind order and not input order.
        Assert.True(IngredientCosts.TryNormalize([C(ResourceKind.Cloth, 2), C(ResourceKind.Scrap, 1), C(ResourceKind.Cloth, 1)], out var costs, out var reason));

        Assert.Equal([C(ResourceKind.Scrap, 1), C(ResourceKind.Cloth, 3)], costs);
        Assert.Equal(string.Empty, reason);
    }

    /// <summary>
    /// The last rows are the subtle ones: 500,000 and 500,001 each pass alone but total 1,000,001,
    /// one null spoils an otherwise good list, and 65 entries is one too many.
    /// </summary>
    public static TheoryData<ResourceCost?[]?> BadLists() => new()
    {
        null,
        Array.Empty<ResourceCost?>(),
        new[] { C(ResourceKind.Wood, 0) },
        new[] { C(ResourceKind.Wood, -3) },
        new[] { C((ResourceKind)16, 1) },
        new[] { C((ResourceKind)(-1), 1) },
        new[] { C(ResourceKind.Wood, 1_000_001) },
        new[] { C(ResourceKind.Wood, 500_000), C(ResourceKind.Wood, 500_001) },
        new[] { C(ResourceKind.Wood, 1), null },
        Enumerable.Repeat<ResourceCost?>(C(ResourceKind.Wood, 1), 65).ToArray(),
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void Bad_lists_fail_with_one_sentence_and_an_empty_result(ResourceCost?[]? inputs)
    {
        Assert.False(IngredientCosts.TryNormalize(inputs, out var costs, out var reason));

        Assert.Empty(costs);
        Assert.Equal("Choose positive quantities of materials.", reason);
    }

    [Fact]
    public void Limits_are_inclusive()
    {
        // 600,000 + 400,000 lands exactly on the cap and still passes, as do 64 entries.
        Assert.True(IngredientCosts.TryNormalize([C(ResourceKind.Wood, 600_000), C(ResourceKind.Wood, 400_000)], out var costs, out _));
        Assert.Equal([C(ResourceKind.Wood, 1_000_000)], costs);
        Assert.True(IngredientCosts.TryNormalize(Enumerable.Repeat<ResourceCost?>(C(ResourceKind.Bandage, 1), 64).ToArray(), out _, out _));
    }

    [Fact]
    public void Equal_compares_totals_and_needs_both_lists_to_normalise()
    {
        Assert.True(IngredientCosts.Equal([C(ResourceKind.Wood, 1), C(ResourceKind.Wood, 2)], [C(ResourceKind.Wood, 3)]));
        Assert.True(IngredientCosts.Equal([C(ResourceKind.Cloth, 1), C(ResourceKind.Wood, 2)], [C(ResourceKind.Wood, 2), C(ResourceKind.Cloth, 1)]));
        Assert.False(IngredientCosts.Equal([C(ResourceKind.Wood, 3)], [C(ResourceKind.Wood, 3), C(ResourceKind.Scrap, 1)]));
        // Two identical lists still compare unequal when neither normalises, as with no entries
        // here and a zero amount below.
        Assert.False(IngredientCosts.Equal([], []));
        Assert.False(IngredientCosts.Equal([C(ResourceKind.Wood, 0)], [C(ResourceKind.Wood, 0)]));
    }
}
