/*
 * Drives the PACK tab's item and gear pages through a terminal rig over a real game state and
 * checks the texts, colours and button states that a player would see. Each test gets its own rig
 * from AtPage, which opens the tab, optionally alters the player and then presses the page's
 * button. The tests change the state, step frames so the page can catch up, and read the widgets
 * by path. Equip reads one weapon card's button without pressing it, while real presses go through
 * the rig, whose cue list and flush count show the side effects.
 */
using DidovavoZE.App;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Templates;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Pages;

/// <summary>The PACK tab's ITEMS and GEAR pages over a real state.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class PackListsTests
{
    [Fact]
    public void Items_count_every_material_and_colour_what_is_carried()
    {
        // The player is restored inside AtPage before the page button is pressed, so the zero
        // counts below do not depend on a later refresh.
        using var rig = AtPage("ITEMS", player => player.Restore(100, 0, player.Supplies, 0));
        Assert.All(ResourceInventoryCatalog.All, kind =>
        {
            Assert.Equal("0", rig.Text("InventoryItem-" + kind + "/ItemCount"));
            Assert.Equal(TacticalUiPresentation.Muted, rig.Find<Text>("InventoryItem-" + kind + "/ItemCount").Color);
        });
        rig.Expect("MaterialInventorySummary", "0/16 ITEM TYPES IN YOUR PACK\nAmmunition totals include rounds already loaded.")
            .Expect("InventoryItem-MechanicalParts/ItemName", "MECHANICAL PARTS")
            .Expect("InventoryItem-Shells/ItemCategory", "READY AMMUNITION");

        rig.State.Player.AddResource(ResourceKind.Wood, 3);
        // The page is read only after these frames. The summary counts kinds and not units, so
        // three pieces of wood move it from 0/16 to 1/16 while the wood card shows 3.
        rig.Step(5);
        rig.Expect("InventoryItem-Wood/ItemCount", "3").Expect("MaterialInventorySummary", "1/16 ITEM TYPES IN YOUR PACK\nAmmunition totals include rounds already loaded.");
        Assert.Equal(TacticalUiPresentation.Accent, rig.Find<Text>("InventoryItem-Wood/ItemCount").Color);
    }

    [Fact]
    public void Gear_cards_say_what_is_owned_equipped_and_loaded()
    {
        using var rig = AtPage("GEAR");
        rig.Expect("EquipmentSummary", "EQUIPPED / PISTOL\nEquip while safely paused. Melee needs no ammunition.")
            .Expect("WeaponCard-pistol/WeaponOwnership", "EQUIPPED / MAG 8 / SIDEARM")
            .Expect("WeaponCard-pistol/WeaponAvailability", "SIDEARM AMMO · 8/8 LOADED\n24 total · reload 0.9s")
            .Expect("WeaponCard-pistol/WeaponStats", "TORSO 36   REACH 32 m   INTERVAL 0.28 s")
            .Expect("WeaponCard-unarmed/WeaponOwnership", "OWNED / MELEE")
            .Expect("WeaponCard-unarmed/WeaponAvailability", "MELEE · NO AMMO REQUIRED")
            .Expect("WeaponCard-field-knife/WeaponAvailability", "Discover in a search or craft its recipe.\nField or workbench methods are in Craft.")
            .Expect("WeaponCard-carbine/WeaponAvailability", "Discover in a search or craft its recipe.\nRequires rifle ammunition.")
            .Expect("WeaponCard-carbine/WeaponOwnership", "NOT OWNED / MAG 20 / RIFLE");
        Assert.Equal(TacticalUiPresentation.Accent, rig.Find<Text>("WeaponCard-pistol/WeaponOwnership").Color);
        Assert.Equal(("EQUIPPED", false), Equip(rig, "pistol"));
        Assert.Equal(("EQUIP", true), Equip(rig, "unarmed"));
        Assert.Equal(("NOT OWNED", false), Equip(rig, "carbine"));
    }

    [Fact]
    public void Changing_weapons_waits_for_a_reload_and_a_safe_pause()
    {
        using var rig = AtPage("GEAR");
        var player = rig.State.Player;
        // One shot leaves 7 of the 8 loaded rounds, which the pistol card still shows while the
        // reload is running.
        Assert.True(player.Weapons.TryAttack(player, out _));
        rig.Step(10);
        Assert.True(player.Weapons.TryStartReload(player, out _));
        rig.Step(5);

        Assert.Equal(("RECOVERING", false), Equip(rig, "unarmed"));
        rig.Expect("WeaponCard-unarmed/WeaponAvailability", "Finish reloading before changing weapons.");
        Assert.Equal("EQUIPPED", Equip(rig, "pistol").Caption);
        Assert.StartsWith("SIDEARM AMMO · 7/8 LOADED", rig.Text("WeaponCard-pistol/WeaponAvailability"), StringComparison.Ordinal);

        // These frames let the reload end, so the refusal checked next comes from the location
        // mode and not from the weapon.
        rig.Step(30);
        rig.State.SetDeviceLocationTestMode(true);
        rig.Step(5);
        Assert.Equal(("STOP SAFELY", false), Equip(rig, "unarmed"));
        rig.Expect("WeaponCard-unarmed/WeaponAvailability", rig.State.CurrentFieldActionSafety.Reason);
        Assert.Equal(rig.State.CurrentFieldActionSafety.Reason, rig.Find<UiButtonAvailability>("WeaponCard-unarmed/Equip-unarmed").Reason);
    }

    [Fact]
    public void Equipping_confirms_and_saves_and_a_refused_change_sounds_the_failure()
    {
        using var rig = AtPage("GEAR");
        int saves = rig.Flushes;
        // Take empties the cue list, so the check after the press sees that press alone.
        rig.Cues.Take();

        rig.Press("WeaponCard-unarmed/Equip-unarmed");
        Assert.Equal("unarmed", rig.State.Player.Weapons.EquippedId);
        Assert.Equal([AudioCue.UiConfirm], rig.Cues.Take());
        Assert.True(rig.Flushes > saves);
        Assert.Equal(("EQUIPPED", false), Equip(rig, "unarmed"));

        rig.State.SetDeviceLocationTestMode(true);
        // The button is forced on so that the press reaches its handler whatever the page last
        // set. The handler must then refuse by itself: the equipped weapon stays and the failure
        // cue sounds.
        rig.Find<Button>("WeaponCard-pistol/Equip-pistol").Interactable = true;
        rig.Press("WeaponCard-pistol/Equip-pistol");
        Assert.Equal("unarmed", rig.State.Player.Weapons.EquippedId);
        Assert.Equal([AudioCue.Failure], rig.Cues.Take());
    }

    private static (string Caption, bool Available) Equip(TerminalRig rig, string id) =>
        (rig.Caption("WeaponCard-" + id + "/Equip-" + id), rig.IsAvailable("WeaponCard-" + id + "/Equip-" + id));

    /// <summary>
    /// The caller owns the returned rig and must dispose it. The optional player change comes
    /// before the page opens, and the five frames after the press settle the page's texts.
    /// </summary>
    private static TerminalRig AtPage(string page, Action<DidovavoZE.Player.PlayerState>? player = null)
    {
        var rig = TerminalRig.AtTerminal(TacticalTab.Pack);
        player?.Invoke(rig.State.Player);
        rig.Press("PackTab-" + page).Step(5);
        return rig;
    }
}
