namespace DidovavoZE.UI;

public sealed partial class CraftingHandsPresenter
{
    /// <summary>How far one game state's receipts have been presented or dismissed. Shared by every presenter of the
    /// state, so a receipt shows at most once per state even when a presenter is made again.</summary>
    public sealed class ReceiptCursor
    {
        /// <summary>The highest receipt serial already presented or dismissed.</summary>
        public long Consumed { get; set; }
    }
}
