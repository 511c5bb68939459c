using DidovavoZE.App;
using DidovavoZE.Tests.App;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Templates;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Home;

[Collection(SaveStoreCollection.Name)]
public sealed class StoragePageTests
{
    private static readonly string[] Transfers = ["DepositOne-", "DepositAll-", "WithdrawOne-", "WithdrawAll-"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Away_from_the_main_base_every_transfer_is_closed_and_the_access_line_turns_amber(bool hasMain)
    {
        var (state, _) = GameStates.Patrol();
        if (hasMain)
        {
            PlaceFixture.EstablishMain(state);
            HomeStates.Walk(state, 20d);
        }

        using var rig = new HomeRig(state);
        rig.Show(HomeTerminalPanel.StoragePage);

        Assert.Equal(hasMain ? "MAIN BASE STORAGE\n" + state.PlaceStatusText("main") : PlaceManagementPanel.StorageNoMainSummary, rig.Text("PlaceStorageSummary"));
        Assert.Equal(PlaceManagementPanel.StorageClosedLine, rig.Text("PlaceStorageAccess"));
        Assert.Equal(TacticalUiPresentation.Amber, rig.Find("PlaceStorageAccess").GetComponent<DidovavoZE.Engine.Ui.Text>()!.Color);
        Assert.Equal(ResourceInventoryCatalog.All.Count + 1, rig.Places.StorageRows.Count);
        foreach (var row in rig.Places.StorageRows)
        {
            foreach (string transfer in Transfers)
            {
                Assert.False(rig.IsAvailable(transfer + row.Key), transfer + row.Key);
                Assert.Equal(PlaceManagementPanel.StorageAwayReason, rig.Reason(transfer + row.Key));
            }
        }
    }

    [Fact]
    public void Deposit_all_stores_only_the_rounds_not_loaded_and_take_all_brings_the_stash_back()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.EstablishMain(state);
        int carried = state.Player.Ammo;
        int loaded = carried - state.GetTransferableResource(ResourceKind.Ammo);
        Assert.True(loaded > 0 && loaded < carried, "the starting sidearm should hold some of the rounds");

        using var rig = new HomeRig(state);
        rig.Show(HomeTerminalPanel.StoragePage);
        Assert.Equal(PlaceManagementPanel.StorageOpenLine, rig.Text("PlaceStorageAccess"));
        Assert.Equal("SIDEARM ROUNDS", rig.Text("PlaceStorage-Ammo/StoredItemName"));
        Assert.Equal($"CARRIED {carried}  ·  STORED 0\n{carried - loaded} available to deposit · loaded rounds stay carried", rig.Text("PlaceStorage-Ammo/PlaceItemCounts"));
        Assert.False(rig.IsAvailable("WithdrawAll-Ammo"));
        Assert.Equal(PlaceManagementPanel.NothingStoredReason, rig.Reason("WithdrawAll-Ammo"));

        rig.Press("DepositAll-Ammo");
        Assert.Equal((loaded, carried - loaded), (state.Player.Ammo, state.GetStoredResource(ResourceKind.Ammo)));
        Assert.Equal($"CARRIED {loaded}  ·  STORED {carried - loaded}\n0 available to deposit · loaded rounds stay carried", rig.Text("PlaceStorage-Ammo/PlaceItemCounts"));
        Assert.False(rig.IsAvailable("DepositOne-Ammo"));
        Assert.Equal(PlaceManagementPanel.NothingToDepositReason, rig.Reason("DepositOne-Ammo"));

        rig.Press("WithdrawAll-Ammo");
        Assert.Equal((carried, 0), (state.Player.Ammo, state.GetStoredResource(ResourceKind.Ammo)));
        Assert.Equal([AudioCue.UiConfirm, AudioCue.UiConfirm], rig.Completions);
        Assert.Equal("Resources packed for your expedition.", state.LastResourceMessage);
    }

    [Fact]
    public void One_at_a_time_moves_one_material_or_medkit_and_a_refusal_at_the_press_plays_failure()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.EstablishMain(state);
        state.Player.AddResource(ResourceKind.Scrap, 3);
        int medkits = state.Player.Supplies;
        Assert.True(medkits > 0);
        using var rig = new HomeRig(state);
        rig.Show(HomeTerminalPanel.StoragePage);
        Assert.Equal("CARRIED 3  ·  STORED 0", rig.Text("PlaceStorage-Scrap/PlaceItemCounts"));
        Assert.Equal("FIELD MEDKITS", rig.Text("PlaceStorage-Medkits/StoredItemName"));
        Assert.NotNull(rig.Find("PlaceStorage-Medkits/Art-medkit"));

        rig.Press("DepositOne-Scrap").Press("DepositOne-Medkits").Press("WithdrawOne-Medkits").Press("DepositAll-Medkits");
        Assert.Equal((2, 1), (state.Player.GetResource(ResourceKind.Scrap), state.GetStoredResource(ResourceKind.Scrap)));
        Assert.Equal((0, medkits), (state.Player.Supplies, state.GetStoredSupplies()));
        Assert.Equal("CARRIED 2  ·  STORED 1", rig.Text("PlaceStorage-Scrap/PlaceItemCounts"));
        Assert.Equal($"CARRIED 0  ·  STORED {medkits}", rig.Text("PlaceStorage-Medkits/PlaceItemCounts"));

        // Walked away since the page was drawn: the stash refuses and nothing moves.
        HomeStates.Walk(state, 20d);
        rig.Press("DepositAll-Scrap");
        Assert.Equal(2, state.Player.GetResource(ResourceKind.Scrap));
        Assert.Equal([AudioCue.Failure], rig.Cues.Take());
        Assert.Equal(4, rig.Completions.Count);
        Assert.False(rig.IsAvailable("DepositAll-Scrap"));
    }
}
