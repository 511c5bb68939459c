using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.Templates;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Pages;

/// <summary>The PACK tab's CARE page over a real state: what each field action offers and what its button does.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class CarePageTests
{
    [Theory]
    [InlineData(0, 60, "NO MEDKITS", false)]
    [InlineData(2, 100, "AT HEALING CAP", false)]
    [InlineData(2, 60, "HEAL +30 HP", true)]
    public void The_medkit_button_says_what_a_medkit_would_do(int medkits, int health, string label, bool available)
    {
        using var rig = AtCare(player => player.Restore(health, player.Ammo, medkits, 0));

        Assert.Equal(label, rig.Caption("UseMedkit"));
        Assert.Equal(available, rig.IsAvailable("UseMedkit"));
        Assert.Equal(available ? "" : label, Reason(rig, "UseMedkit"));
    }

    [Fact]
    public void A_medkit_heals_while_field_actions_are_refused_and_a_failed_save_is_logged_and_left_to_the_autosave()
    {
        using var rig = AtCare(player => player.Restore(50, player.Ammo, 2, 0));
        rig.State.SetDeviceLocationTestMode(true);
        rig.Step(5);
        Assert.False(rig.State.CurrentFieldActionSafety.CanContinue);
        var store = (InMemoryPreferenceStore)rig.Store;
        store.FailFlushes = true;
        rig.Cues.Take();

        rig.Press("UseMedkit");

        Assert.Equal(80, rig.State.Player.Health);
        Assert.Equal(1, rig.State.Player.Supplies);
        Assert.Equal([AudioCue.Heal], rig.Cues.Take());
        Assert.Contains(rig.Warnings, w => w.Contains("Unable to save DidovavoZE local state", StringComparison.Ordinal));

        store.FailFlushes = false;
        int flushes = rig.Flushes;
        rig.Step((int)(LocalSimulationDriver.AutosaveIntervalSeconds / 0.05f) + 2);
        Assert.True(rig.Flushes > flushes);
        Assert.Equal(80, rig.State.Player.Health);
    }

    [Theory]
    [InlineData(0, 60, "NO BANDAGES", false, "Craft a bandage from 1 Cloth")]
    [InlineData(2, 100, "AT HEALING CAP", false, "Missing health and a safe pause are required")]
    [InlineData(2, 60, "BANDAGE +12 HP (2)", true, "")]
    public void The_bandage_button_counts_bandages_and_needs_missing_health(int bandages, int health, string label, bool available, string reason)
    {
        using var rig = AtCare(player =>
        {
            player.Restore(health, player.Ammo, player.Supplies, 0);
            player.AddResource(ResourceKind.Bandage, bandages);
        });

        Assert.Equal(label, rig.Caption("UseBandage"));
        Assert.Equal(available, rig.IsAvailable("UseBandage"));
        Assert.Equal(reason, Reason(rig, "UseBandage"));
    }

    [Fact]
    public void A_bandage_heals_with_the_heal_cue_and_one_whose_save_fails_is_undone_with_the_failure_cue()
    {
        using var rig = AtCare(player =>
        {
            player.Restore(60, player.Ammo, player.Supplies, 0);
            player.AddResource(ResourceKind.Bandage, 2);
        });
        rig.Cues.Take();

        rig.Press("UseBandage");
        Assert.Equal(72, rig.State.Player.Health);
        Assert.Equal([AudioCue.Heal], rig.Cues.Take());

        ((InMemoryPreferenceStore)rig.Store).FailFlushes = true;
        rig.Press("UseBandage");
        Assert.Equal(72, rig.State.Player.Health);
        Assert.Equal(1, rig.State.Player.GetResource(ResourceKind.Bandage));
        Assert.Equal([AudioCue.Failure], rig.Cues.Take());
    }

    [Theory]
    [InlineData(0, 1, true, "CLEAR", false)]
    [InlineData(30, 0, true, "NO MEDICINE", false)]
    [InlineData(30, 1, false, "AT CAMP", false)]
    [InlineData(30, 1, true, "TREAT", true)]
    public void Treatment_needs_infection_medicine_and_a_shelter(int infection, int medicine, bool sheltered, string label, bool available)
    {
        using var rig = AtCare(player =>
        {
            player.RestoreSurvivalState(0, infection);
            player.AddResource(ResourceKind.Medicine, medicine);
        });
        if (sheltered)
        {
            rig.Press("ShelterButton").Step(5);
        }

        Assert.Equal(label, rig.Caption("InfectionCare/TreatInfection"));
        Assert.Equal(available, rig.IsAvailable("InfectionCare/TreatInfection"));
        Assert.Equal(available ? "" : rig.State.InfectionTreatmentStatus, Reason(rig, "InfectionCare/TreatInfection"));
        Assert.StartsWith($"INFECTION {infection}%  /  HEALING CAP {rig.State.Player.EffectiveMaxHealth} HP\n", rig.Text("Infection"), StringComparison.Ordinal);
    }

    [Fact]
    public void Shelter_toggles_with_the_confirm_cue_a_refused_toggle_sounds_a_refusal_and_at_a_place_it_opens_HOME()
    {
        using var rig = AtCare();
        rig.Cues.Take();

        rig.Press("ShelterButton").Step(5);
        Assert.True(rig.State.IsSheltered);
        Assert.Equal([AudioCue.UiConfirm], rig.Cues.Take());
        Assert.Equal("LEAVE SHELTER", rig.Caption("ShelterButton"));
        rig.Expect("ShelterStatus", "FIELD SHELTER  /  15 m radius\nA short rest here. Build a saved camp in Home > Camps.");
        rig.Press("ShelterButton").Step(5);
        Assert.False(rig.State.IsSheltered);
        Assert.Equal([AudioCue.UiConfirm], rig.Cues.Take());

        // Field actions refused: the shelter cannot be entered, and the press sounds so.
        rig.State.SetDeviceLocationTestMode(true);
        rig.Step(5);
        PressEvenIfRefused(rig, "ShelterButton");
        Assert.False(rig.State.IsSheltered);
        Assert.Equal([AudioCue.Failure], rig.Cues.Take());
        rig.State.SetDeviceLocationTestMode(false);

        foreach (var cost in PlayerBaseStateCosts())
        {
            rig.State.Player.AddResource(cost.Kind, cost.Amount);
        }

        Assert.True(rig.State.TryEstablishMainPlace(out string reason), reason);
        rig.Step(5);
        Assert.Equal("MANAGE PLACES", rig.Caption("ShelterButton"));
        rig.Expect("ShelterStatus", "AT HOME  /  PERSISTENT BASE\nBuild modules in Home. Protection remains here when you leave.");
        rig.Cues.Take();
        rig.Press("ShelterButton");
        Assert.Equal(TacticalTab.Home, PlayableMapController.RequestedTab);
        Assert.Empty(rig.Cues.Take());
    }

    [Fact]
    public void The_room_search_needs_shelter_then_waits_out_its_cooldown()
    {
        using var rig = AtCare();
        Assert.Equal("SHELTER REQUIRED", rig.Caption("RoomScavenge"));
        Assert.Equal("Take shelter before searching", Reason(rig, "RoomScavenge"));

        rig.Press("ShelterButton").Step(5);
        Assert.Equal("SEARCH AREA", rig.Caption("RoomScavenge"));
        Assert.True(rig.IsAvailable("RoomScavenge"));
        rig.Cues.Take();

        rig.Press("RoomScavenge").Step(5);
        Assert.Contains(AudioCue.Pickup, rig.Cues.Take());
        double wait = rig.State.CampSearchCooldownRemainingSeconds;
        Assert.True(wait > 0d);
        string restock = ResourceSearchPresentation.Restock(Math.Ceiling(wait));
        Assert.Equal("SEARCH IN " + restock, rig.Caption("RoomScavenge"));
        Assert.Equal("Search ready in " + restock, Reason(rig, "RoomScavenge"));
        Assert.False(rig.IsAvailable("RoomScavenge"));
    }

    [Fact]
    public void On_a_phone_the_room_search_is_the_area_search_and_without_one_it_asks_for_GPS()
    {
        using var phone = new PhoneTerminal();
        PlayableMapController.OpenTab(phone.State, TacticalTab.Pack);
        phone.Walk(200);
        phone.Rig.Press("ShelterButton");
        phone.Walk(5);
        Assert.True(phone.State.IsSheltered);
        Assert.Contains(phone.Screen.MapPage.MapSearchViews, v => v.IsPhysicalAreaProxy);
        Assert.Equal("SEARCH AREA", phone.Rig.Caption("RoomScavenge"));

        phone.LoseSignal(200);
        Assert.True(phone.State.IsSheltered);
        Assert.DoesNotContain(phone.Screen.MapPage.MapSearchViews, v => v.IsPhysicalAreaProxy);
        Assert.Equal("GPS REQUIRED", phone.Rig.Caption("RoomScavenge"));
        Assert.Equal(phone.State.GeographicScavengingStatus, Reason(phone.Rig, "RoomScavenge"));
    }

    [Fact]
    public void The_ready_supplies_ammunition_and_kits_show_as_they_change_and_the_chosen_page_outlasts_the_terminal()
    {
        using var rig = AtCare(player => player.RestoreCraftingState([new() { Kind = ResourceKind.RifleAmmo, Amount = 20 }, new() { Kind = ResourceKind.Shells, Amount = 4 }], barricadeKits: 2, hasWorkbench: false));

        rig.Expect("Health", "100").Expect("Ammo", "24").Expect("Medkits", rig.State.Player.Supplies.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Expect("TypedAmmunition", "SIDEARM 24   RIFLE 20   SHELLS 4\nTotals include loaded ammunition.");
        Assert.Equal("PLACE KIT (2)", rig.Caption("PlaceBarricade"));
        Assert.True(rig.IsAvailable("PlaceBarricade"));
        rig.Cues.Take();
        rig.Press("PlaceBarricade").Step(5);
        Assert.Equal([AudioCue.BaseBuild], rig.Cues.Take());
        Assert.Equal("PLACE KIT (1)", rig.Caption("PlaceBarricade"));

        // Another tab shows, yet CARE follows the state.
        PlayableMapController.OpenTab(rig.State, TacticalTab.Map);
        rig.State.Player.TakeDamage(10);
        rig.Step(5);
        Assert.Equal("90", rig.Text("Health"));

        PlayableMapController.OpenTab(rig.State, TacticalTab.Pack);
        rig.Step().Press("PackTab-ITEMS");
        rig.State.CloseTacticalMap();
        rig.Step();
        PlayableMapController.OpenTab(rig.State, TacticalTab.Pack);
        rig.Step();
        Assert.Equal(1, rig.Screen.PackPage.SelectedPackPage);
        Assert.True(rig.IsActive("PackPage-ITEMS"));
        Assert.False(rig.IsActive("PackPage-CARE"));
    }

    [Fact]
    public void The_credits_page_opens_over_the_pack_with_the_built_in_credits_and_closes_back_to_it()
    {
        using var rig = AtCare();
        rig.Cues.Take();

        rig.Press("HorrorArtCredits");
        Assert.True(rig.IsActive("HorrorCreditsPanel"));
        rig.Expect("HorrorCreditsText", PackTerminalPanel.BuiltInCreditsText);
        Assert.Equal(rig.Find("PACK Panel").Children[^1], rig.Find("HorrorCreditsPanel"));
        Assert.Equal([AudioCue.UiNavigate], rig.Cues.Take());

        rig.Press("CloseHorrorCredits");
        Assert.False(rig.IsActive("HorrorCreditsPanel"));
        Assert.Equal([AudioCue.UiBack], rig.Cues.Take());
    }

    [Theory]
    [InlineData(new string[0], "ART CREDITS  /  NO THIRD-PARTY CHARACTER ART")]
    [InlineData(new[] { "A. Author", "B. Author" }, "ART CREDITS  /  A. Author · B. Author  /  CC BY 3.0")]
    public void The_credits_button_names_the_credited_authors_and_their_licence(string[] authors, string caption) =>
        Assert.Equal(caption, PackTerminalPanel.CreditsCaption(authors));

    private static IEnumerable<DidovavoZE.Templates.ResourceCost> PlayerBaseStateCosts() => DidovavoZE.World.PlayerBaseState.EstablishCost;

    /// <summary>The terminal on the PACK tab's CARE page, the player set up first.</summary>
    private static TerminalRig AtCare(Action<DidovavoZE.Player.PlayerState>? player = null)
    {
        var rig = TerminalRig.AtTerminal(TacticalTab.Pack);
        player?.Invoke(rig.State.Player);
        rig.Step(5);
        return rig;
    }

    private static string Reason(TerminalRig rig, string path) => rig.Find<UiButtonAvailability>(path).Reason;

    /// <summary>A press the button takes although the refusal comes from the state, not from the button.</summary>
    private static void PressEvenIfRefused(TerminalRig rig, string path)
    {
        var button = rig.Find<DidovavoZE.Engine.Ui.Button>(path);
        button.Interactable = true;
        rig.Press(path);
    }
}
