/*
 * Shows the carried and stored amounts of one stash item and offers to move one or all of it
 * either way. A nullable kind decides where the numbers come from: a material is looked up by its
 * kind, while null means medkits, which are counted as the player's supplies. Refresh reads the
 * amounts, writes them and sets the four buttons; a click goes to the panel's Transfer, which
 * calls back into Transferable or Stored when everything is to be moved.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

public sealed partial class PlaceManagementPanel
{
    public const string MedkitRowKey = "Medkits";

    /// <summary>One material of the stash, or the medkits: what is carried and stored, and four transfer buttons.</summary>
    public sealed class StorageRow
    {
        private readonly ResourceKind? kind;
        private readonly Text counts;
        private readonly Button depositOne;
        private readonly Button depositAll;
        private readonly Button withdrawOne;
        private readonly Button withdrawAll;
        private readonly PlaceManagementPanel owner;
        /// <summary>
        /// The three numbers are the whole input of CountsText, so the key covers every change of
        /// the line.
        /// </summary>
        private TextSlot<(int Carried, int Stored, int Transferable)> countsSlot;

        public StorageRow(PlaceManagementPanel owner, UiParent parent, ResourceKind? kind, int index)
        {
            this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
            // Must be set before Key is read on the next line, as Key is derived from this field
            // and goes into the names of the card and its buttons.
            this.kind = kind;
            string key = Key;
            // Rows are 232 units apart and 216 high, which leaves 16 between them; index 2 sits at
            // -464 - 112 = -576. BuildStorage sizes the list with the same 232.
            SceneObject card = Card(parent, "PlaceStorage-" + key, new(960f, 216f), new(0f, (-232f * index) - 112f));
            TerminalUiTools.Icon(card, kind is { } k ? k.ToString() : "medkit", new(82f, 82f), new(-409f, 49f));
            string name = kind is { } named ? ResourceInventoryCatalog.Name(named).ToUpperInvariant() : "FIELD MEDKITS";
            UiFactory.Label(card, "StoredItemName", name, new(730f, 42f), new(64f, 74f), 27, Vector4.One, TextAnchor.MiddleLeft);
            counts = UiFactory.Label(card, "PlaceItemCounts", "", new(730f, 66f), new(64f, 19f), 24, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
            depositOne = TerminalWidgets.Button(card, "DepositOne-" + key, "DEPOSIT 1", new(210f, 80f), new(-336f, -60f), 23, () => owner.Transfer(this, deposit: true, all: false));
            depositAll = TerminalWidgets.Button(card, "DepositAll-" + key, "DEPOSIT ALL", new(210f, 80f), new(-112f, -60f), 23, () => owner.Transfer(this, deposit: true, all: true));
            withdrawOne = TerminalWidgets.Button(card, "WithdrawOne-" + key, "TAKE 1", new(210f, 80f), new(112f, -60f), 23, () => owner.Transfer(this, deposit: false, all: false));
            withdrawAll = TerminalWidgets.Button(card, "WithdrawAll-" + key, "TAKE ALL", new(210f, 80f), new(336f, -60f), 23, () => owner.Transfer(this, deposit: false, all: true));
        }

        /// <summary>The material; none for the medkit row.</summary>
        public ResourceKind? Kind => kind;

        /// <summary>The material's value name ("Scrap", "Wood", …), or "Medkits".</summary>
        public string Key => kind is { } k ? k.ToString() : MedkitRowKey;

        public PlaceManagementPanel Owner => owner;

        public static string CountsText(int carried, int stored, int transferable)
        {
            string text = "CARRIED " + carried.ToString(CultureInfo.InvariantCulture) + "  ·  STORED " + stored.ToString(CultureInfo.InvariantCulture);
            // The second line appears only when part of the load cannot be deposited. Carried 30,
            // stored 12 and transferable 20 add "20 available to deposit"; with transferable 30
            // the first line stands alone.
            return transferable < carried
                ? text + "\n" + transferable.ToString(CultureInfo.InvariantCulture) + " available to deposit · loaded rounds stay carried"
                : text;
        }

        public int Carried(AppState state) => kind is { } k ? ResourceInventoryCatalog.Count(state.Player, k) : state.Player.Supplies;

        public int Stored(AppState state) => kind is { } k ? state.GetStoredResource(k) : state.GetStoredSupplies();

        /// <summary>
        /// Medkits have no held-back part: this is the same number as Carried, so their row never
        /// shows the second line of CountsText.
        /// </summary>
        public int Transferable(AppState state) => kind is { } k ? state.GetTransferableResource(k) : state.Player.Supplies;

        public void Refresh(AppState state, bool storageOpen)
        {
            ArgumentNullException.ThrowIfNull(state);
            int carried = Carried(state);
            int stored = Stored(state);
            int transferable = Transferable(state);
            countsSlot.Show(counts, (carried, stored, transferable), static key => CountsText(key.Carried, key.Stored, key.Transferable));
            if (storageOpen)
            {
                // Deposits depend on the transferable amount, not the carried one: with 5 carried
                // and 0 transferable both deposit buttons are off. Withdrawals depend on the
                // stored amount alone.
                string depositReason = transferable > 0 ? "" : NothingToDepositReason;
                string takeReason = stored > 0 ? "" : NothingStoredReason;
                UiFactory.SetAvailable(depositOne, transferable > 0, depositReason);
                UiFactory.SetAvailable(depositAll, transferable > 0, depositReason);
                UiFactory.SetAvailable(withdrawOne, stored > 0, takeReason);
                UiFactory.SetAvailable(withdrawAll, stored > 0, takeReason);
            }
            else
            {
                // Away from the stash the location outranks the amounts, so the four buttons give
                // the same reason even when nothing is carried or stored. The counts above are
                // still updated.
                UiFactory.SetAvailable(depositOne, false, StorageAwayReason);
                UiFactory.SetAvailable(depositAll, false, StorageAwayReason);
                UiFactory.SetAvailable(withdrawOne, false, StorageAwayReason);
                UiFactory.SetAvailable(withdrawAll, false, StorageAwayReason);
            }
        }

        /// <summary>
        /// Called for each row by ForgetStorageTexts when the panel meets a different game state.
        /// </summary>
        public void Forget() => countsSlot.Forget();
    }
}
