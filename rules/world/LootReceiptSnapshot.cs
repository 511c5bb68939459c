namespace DidovavoZE.World;

/// <summary>The last receipt of a world and its receipt counter, as captured for an undo.</summary>
public readonly record struct LootReceiptSnapshot(LootReceipt? Receipt, long Serial);
