namespace DidovavoZE.World;

/// <summary>
/// The numbered record of one awarded search; keeps its own copy of the outcome so that later changes
/// of the ledger do not reach it. Not saved.
/// </summary>
public sealed class LootReceipt
{
    public LootReceipt(long serial, string searchId, LootOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        var copy = outcome.Copy();
        Serial = serial;
        SearchId = searchId ?? string.Empty;
        Materials = copy.Materials.AsReadOnly();
        BookId = copy.BookId;
        WeaponId = copy.WeaponId;
    }

    public long Serial { get; }

    /// <summary>The opportunity id of the search: "loot:" and 64 upper-case hexadecimal digits.</summary>
    public string SearchId { get; }

    public IReadOnlyList<LootMaterialStack> Materials { get; }

    public string BookId { get; }

    public string WeaponId { get; }
}
