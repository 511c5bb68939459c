/*
 * Moves materials and medkits between the player and the main base's stash. BuildStorage makes a
 * row for each catalogue material and a last one for medkits; RefreshStorage writes the summary
 * and passes one shared answer on whether the stash is open to the rows. A row's buttons come back
 * to Transfer, which works out the amount, runs the state's transaction and ends in Finish, so the
 * page is redrawn after success and refusal alike.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Places;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

// The storage page: the main base's stash with a row per material and one for medkits.
public sealed partial class PlaceManagementPanel
{
    public const string StorageNoMainSummary = "MAIN BASE STORAGE\nEstablish or anchor your main base in Base first.";
    public const string StorageOpenLine = "Loaded rounds and trade credits stay with you. Transfers use this main-base stash.";
    public const string StorageClosedLine = "Return to your main base and align its doorway. Temporary camps never access this stash.";
    public const string StorageAwayReason = "Return to your main base to transfer items.";
    public const string NothingToDepositReason = "No transferable items available.";
    public const string NothingStoredReason = "Nothing stored here.";

    private readonly List<StorageRow> storageRows = [];
    private Text storageSummary = null!;
    private Text storageAccess = null!;
    private TextSlot<(bool HasMain, PlaceStatus Status)> storageSummarySlot;

    public IReadOnlyList<StorageRow> StorageRows => storageRows;

    private void BuildStorage(UiParent page)
    {
        storageSummary = CutLabel(page, "PlaceStorageSummary", "", new(940f, 156f), new(0f, 460f), 28, Vector4.One);
        storageAccess = CutLabel(page, "PlaceStorageAccess", "", new(940f, 72f), new(0f, 339f), 23, TacticalUiPresentation.Muted);
        RectTransform list = TerminalUiTools.ScrollContent(page, "PlaceStorageItems", new(980f, 840f), new(0f, -120f));
        IReadOnlyList<ResourceKind> kinds = ResourceInventoryCatalog.All;
        for (int i = 0; i < kinds.Count; i++)
        {
            storageRows.Add(new StorageRow(this, list, kinds[i], i));
        }

        // A null kind marks the medkit row; its index follows the last material, so it stands at
        // the bottom.
        storageRows.Add(new StorageRow(this, list, null, kinds.Count));
        // Each row takes 232 units, the step StorageRow uses for its position, plus one for
        // medkits: 5 materials would need 1160 + 232 = 1392.
        list.SizeDelta = new Vector2(980f, (232f * kinds.Count) + 232f);
    }

    private void RefreshStorage(AppState state)
    {
        bool hasMain = state.Places.Main is not null;
        // The status is only asked for when a main base exists; otherwise a default fills the key,
        // and the formatter does not read it.
        storageSummarySlot.Show(storageSummary, (hasMain, hasMain ? state.PlaceStatus(PlaceState.MainSiteId) : default),
            static key => key.HasMain ? "MAIN BASE STORAGE\n" + key.Status.Text : StorageNoMainSummary);
        bool open = state.PlaceStorageAvailable;
        storageAccess.Value = open ? StorageOpenLine : StorageClosedLine;
        storageAccess.Color = open ? TacticalUiPresentation.Muted : TacticalUiPresentation.Amber;
        for (int i = 0; i < storageRows.Count; i++)
        {
            storageRows[i].Refresh(state, open);
        }
    }

    private void Transfer(StorageRow row, bool deposit, bool all)
    {
        if (getState() is not { } state)
        {
            return;
        }

        // "All" is worked out from the state at the click, not from the numbers on the row: a
        // deposit takes what is transferable, which can be less than what is carried, and a
        // withdrawal takes what is stored.
        int amount = !all ? 1 : deposit ? row.Transferable(state) : row.Stored(state);
        // The state's answer decides the outcome; the refusal text is dropped here, and the
        // refresh in Finish shows the reasons anew.
        bool done = row.Kind is { } kind
            ? state.TryTransferPlaceResource(kind, amount, deposit, out _)
            : state.TryTransferPlaceSupplies(amount, deposit, out _);
        Finish(done);
    }

    private void ForgetStorageTexts()
    {
        storageSummarySlot.Forget();
        foreach (StorageRow row in storageRows)
        {
            row.Forget();
        }
    }
}
