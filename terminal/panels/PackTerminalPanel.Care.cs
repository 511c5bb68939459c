/*
 * Creates the CARE page's widgets in BuildCarePage and rewrites them in RefreshCarePage, which
 * must not run before it. Each refresh reads the player and shelter state, sets the button
 * captions and availability, and leaves the indoor search to RefreshRoomSearch. The handlers check
 * nothing but that a state exists, and let the state or player accept or refuse the action.
 * Healing and treatment finish through Completed, while barricades, shelter and searching play
 * their cue, save and ask for a refresh themselves.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Persistence;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// The CARE page: the ready supplies, and the field actions that work on the player.
public sealed partial class PackTerminalPanel
{
    public const string InventoryHint = "All materials are in Items.\nChoose your active weapon in Gear.";
    /// <summary>
    /// The 12 HP is fixed text here and in the button caption in RefreshCarePage, unlike the
    /// medkit's figure, which is read from the player. Both texts have to follow if the bandage
    /// changes.
    /// </summary>
    public const string BandageHint = "Bandage: up to 12 HP\nCraft from 1 Cloth in the field.";

    /// <summary>
    /// Assigned in BuildCarePage rather than in a constructor, hence the null! initialisers: they
    /// only quiet the compiler, and using a widget before that call would fail.
    /// </summary>
    private Text healthText = null!;
    private Text ammoText = null!;
    private Text medkitText = null!;
    private Button healButton = null!;
    private Text healButtonText = null!;
    private Text inventoryText = null!;
    private Button bandageButton = null!;
    private Text bandageButtonText = null!;
    private Text typedAmmoText = null!;
    private Button placeBarricadeButton = null!;
    private Text placeBarricadeText = null!;
    private Text infectionText = null!;
    private Button treatmentButton = null!;
    private Text treatmentButtonText = null!;
    private Text shelterStatusText = null!;
    private Button shelterButton = null!;
    private Text shelterButtonText = null!;
    private Button scavengeIndoorButton = null!;
    private Text scavengeIndoorText = null!;

    private TextSlot<int> healthSlot;
    private TextSlot<int> ammoSlot;
    private TextSlot<int> medkitSlot;
    private TextSlot<(int Held, bool Missing)> bandageSlot;
    private TextSlot<(int Rounds, int Rifle, int Shells)> typedAmmoSlot;
    private TextSlot<(int Infection, int Cap, string Status)> infectionSlot;
    private TextSlot<int> kitSlot;
    /// <summary>
    /// One text serves as both the medkit button's caption and its reason. Having none is tested
    /// first, so a wounded player without medkits reads "NO MEDKITS", and a healthy one with
    /// medkits reads "AT HEALING CAP".
    /// </summary>
    private readonly LastText<(int Supplies, bool Missing, int Healing)> medkitLine = new(static key =>
        key.Supplies <= 0 ? "NO MEDKITS"
        : key.Missing ? string.Format(CultureInfo.InvariantCulture, "HEAL +{0} HP", key.Healing)
        : "AT HEALING CAP");

    // The cooldown in whole seconds: the button's label and its reason both follow it.
    private readonly LastText<long> searchInLine = new(static s => "SEARCH IN " + ResourceSearchPresentation.Restock(s));
    private readonly LastText<long> searchReadyLine = new(static s => "Search ready in " + ResourceSearchPresentation.Restock(s));

    /// <summary>
    /// One of the ready-supply figures: an empty bold value label named <paramref name="name"/> and its caption
    /// below it, named name + " Caption"; returns the value label.
    /// </summary>
    public static Text PackMetric(UiParent parent, string name, float x, string caption)
    {
        Text value = UiFactory.Label(parent, name, "", new(282f, 88f), new(x, 30f), 54, Vector4.One, TextAnchor.MiddleCenter);
        value.FontStyle = FontStyle.Bold;
        UiFactory.Label(parent, name + " Caption", caption, new(290f, 48f), new(x, -55f), 23, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        return value;
    }

    /// <summary>
    /// Called once to fill the page. The starting captions last only until the first refresh, which
    /// replaces those that depend on the player.
    /// </summary>
    private void BuildCarePage(SceneObject care)
    {
        SceneObject ready = UiFactory.HudPanel(care, "ReadyInventory", new(960f, 250f), new(0f, 470f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        healthText = PackMetric(ready, "Health", -306f, "HEALTH");
        ammoText = PackMetric(ready, "Ammo", 0f, "SIDEARM ROUNDS");
        medkitText = PackMetric(ready, "Medkits", 306f, "FIELD MEDKITS");

        healButton = TerminalWidgets.Button(care, "UseMedkit", "USE MEDKIT", new(450f, 96f), new(-245f, 278f), 27, UseMedkit);
        healButtonText = TerminalWidgets.Caption(healButton);
        inventoryText = UiFactory.Label(care, "Inventory", InventoryHint, new(456f, 90f), new(250f, 278f), 22, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        bandageButton = TerminalWidgets.Button(care, "UseBandage", "USE BANDAGE", new(450f, 96f), new(-245f, 148f), 25, UseBandage);
        bandageButtonText = TerminalWidgets.Caption(bandageButton);
        TerminalUiTools.Icon(care, "bandage", new(88f, 88f), new(55f, 148f));
        UiFactory.Label(care, "BandageHint", BandageHint, new(344f, 88f), new(300f, 148f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        typedAmmoText = UiFactory.Label(care, "TypedAmmunition", "", new(592f, 92f), new(-173f, 6f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        placeBarricadeButton = TerminalWidgets.Button(care, "PlaceBarricade", "PLACE KIT", new(305f, 128f), new(322f, 6f), 26, TryPlaceBarricade);
        placeBarricadeText = TerminalWidgets.Caption(placeBarricadeButton);

        SceneObject infection = UiFactory.HudPanel(care, "InfectionCare", new(960f, 234f), new(0f, -228f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        infectionText = UiFactory.Label(infection, "Infection", "", new(580f, 170f), new(-140f, 0f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        // The second line is a status sentence from the state, so text that outgrows the panel is
        // cut off.
        infectionText.VerticalOverflow = VerticalWrapMode.Truncate;
        treatmentButton = TerminalWidgets.Button(infection, "TreatInfection", "TREAT", new(245f, 100f), new(320f, 0f), 25, TreatInfection);
        treatmentButtonText = TerminalWidgets.Caption(treatmentButton);

        shelterStatusText = UiFactory.Label(care, "ShelterStatus", "", new(940f, 110f), new(0f, -420f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        shelterStatusText.VerticalOverflow = VerticalWrapMode.Truncate;
        shelterButton = TerminalWidgets.Button(care, "ShelterButton", "TAKE SHELTER", new(464f, 104f), new(-244f, -557f), 28, ToggleShelter);
        shelterButtonText = TerminalWidgets.Caption(shelterButton);
        scavengeIndoorButton = TerminalWidgets.Button(care, "RoomScavenge", "SEARCH HERE", new(464f, 104f), new(244f, -557f), 28, TryScavengeIndoor);
        scavengeIndoorText = TerminalWidgets.Caption(scavengeIndoorButton);
        Button credits = TerminalWidgets.Button(care, "HorrorArtCredits", CreditsCaption(CreditedCharacterArtAuthors), new(940f, 70f), new(0f, -653f), 21, OpenCredits);
        TerminalWidgets.Caption(credits).Color = TacticalUiPresentation.Muted;
    }

    /// <summary>
    /// The caller supplies the safety verdict and the nearby searches; the rest is read from the
    /// state here. Captions and availability are worked out separately, so a button can be blocked
    /// by an unsafe moment while its caption still names the action.
    /// </summary>
    private void RefreshCarePage(AppState state, bool canContinue, IReadOnlyList<ResourceSearchView> nearbySearches)
    {
        DidovavoZE.Player.PlayerState player = state.Player;
        // Measured against the effective maximum, which the infection panel shows as the healing
        // cap. A player at that cap counts as having nothing to heal.
        bool missing = player.Health < player.EffectiveMaxHealth;
        bool sheltered = state.IsSheltered;
        bool atPlace = state.IsAtAnyPlace;

        int bandages = player.GetResource(ResourceKind.Bandage);
        // Needs a bandage, missing health and a safe moment. Lack of a bandage is reported first,
        // since crafting one is the step the player can take.
        UiFactory.SetAvailable(bandageButton, bandages >= 1 && missing && canContinue,
            bandages < 1 ? "Craft a bandage from 1 Cloth" : "Missing health and a safe pause are required");
        bandageSlot.Show(bandageButtonText, (bandages, missing), static key => key.Held < 1 ? "NO BANDAGES"
            : key.Missing ? string.Format(CultureInfo.InvariantCulture, "BANDAGE +12 HP ({0})", key.Held)
            : "AT HEALING CAP");
        typedAmmoSlot.Show(typedAmmoText, (player.Ammo, player.GetAmmunition(DidovavoZE.Encounter.WeaponAmmoKind.Rifle), player.GetAmmunition(DidovavoZE.Encounter.WeaponAmmoKind.Shells)),
            static key => string.Format(CultureInfo.InvariantCulture, "SIDEARM {0}   RIFLE {1}   SHELLS {2}\nTotals include loaded ammunition.", key.Rounds, key.Rifle, key.Shells));
        healthSlot.Show(healthText, player.Health, static n => n.ToString(CultureInfo.InvariantCulture));
        ammoSlot.Show(ammoText, player.Ammo, static n => n.ToString(CultureInfo.InvariantCulture));
        medkitSlot.Show(medkitText, player.Supplies, static n => n.ToString(CultureInfo.InvariantCulture));

        // Medkits work on the player directly, without the field-safety gate.
        string medkit = medkitLine.For((player.Supplies, missing, player.HealingPerSupply));
        UiFactory.SetAvailable(healButton, player.Supplies > 0 && missing, medkit);
        healButtonText.Value = medkit;

        string treatment = state.InfectionTreatmentStatus;
        infectionSlot.Show(infectionText, (player.InfectionPercent, player.EffectiveMaxHealth, treatment), static key => string.Format(
            CultureInfo.InvariantCulture, "INFECTION {0}%  /  HEALING CAP {1} HP\n{2}", key.Infection, key.Cap, key.Status));
        // Treatment needs at least 1% infection, one medicine, shelter and a safe moment.
        bool medicine = player.GetResource(ResourceKind.Medicine) >= 1;
        UiFactory.SetAvailable(treatmentButton, player.InfectionPercent >= 1 && medicine && sheltered && canContinue, treatment);
        // Names the first thing in the way: no infection, then no medicine, then no shelter. With
        // 20% infection and medicine in the pack, the caption is "AT CAMP" outdoors and "TREAT"
        // once sheltered.
        treatmentButtonText.Value = player.InfectionPercent < 1 ? "CLEAR" : !medicine ? "NO MEDICINE" : sheltered ? "TREAT" : "AT CAMP";

        placeBarricadeButton.Interactable = player.BarricadeKits > 0 && canContinue;
        kitSlot.Show(placeBarricadeText, player.BarricadeKits, static n => "PLACE KIT (" + n.ToString(CultureInfo.InvariantCulture) + ")");

        // A player already sheltered can press this even when field actions are not safe;
        // otherwise the way out, or to the HOME tab, would be closed to them.
        shelterButton.Interactable = canContinue || sheltered;
        // Being at a place is tested before shelter because ToggleShelter does the same: there the
        // press opens the HOME tab and switches nothing.
        shelterButtonText.Value = atPlace ? "MANAGE PLACES" : sheltered ? "LEAVE SHELTER" : "TAKE SHELTER";

        RefreshRoomSearch(state, canContinue, sheltered, nearbySearches);

        // Runs from the most specific place to the least: base, temporary camp, field shelter,
        // then the open. Testing shelter earlier could hide the text for a saved place.
        shelterStatusText.Value = state.IsNearBase
            ? "AT HOME  /  PERSISTENT BASE\nBuild modules in Home. Protection remains here when you leave."
            : state.IsAtTemporaryPlace
                ? "AT YOUR TEMPORARY CAMP\nBuild and manage this saved camp in Home > Camps."
                : sheltered ? FieldShelterStatus : "Take stationary shelter to search and treat infection.\nBuild a saved base or temporary camp in Home.";
    }

    /// <summary>
    /// Formatted once when the class is initialised, so it suits a radius that stays fixed while
    /// the program runs.
    /// </summary>
    private static readonly string FieldShelterStatus = string.Format(CultureInfo.InvariantCulture,
        "FIELD SHELTER  /  {0:F0} m radius\nA short rest here. Build a saved camp in Home > Camps.", AppState.ShelterRadiusMeters);

    /// <summary>
    /// Combines three conditions on the search button: a cooldown, shelter and, when searching is
    /// tied to real locations, a nearby search that stands for the physical area.
    /// </summary>
    private void RefreshRoomSearch(AppState state, bool canContinue, bool sheltered, IReadOnlyList<ResourceSearchView> nearbySearches)
    {
        double r = state.CampSearchCooldownRemainingSeconds;
        bool geographic = state.UsesGeographicScavenging;
        ResourceSearchView? proxy = null;
        // Takes the first such entry and stops; the list's order decides if there are several.
        for (int i = 0; i < nearbySearches.Count && proxy is null; i++)
        {
            if (nearbySearches[i].IsPhysicalAreaProxy)
            {
                proxy = nearbySearches[i];
            }
        }

        bool cooling = r > 0d;
        // Rounds up so that a running cooldown does not read as zero: 12.2 seconds gives 13. The
        // cap keeps the cast in range, and an infinite cooldown gives 0 while still counting as
        // cooling.
        long wait = cooling && double.IsFinite(r) ? (long)Math.Min(Math.Ceiling(r), int.MaxValue) : 0;
        // Location-based searching also needs the area entry to allow a search; without location
        // use, shelter and a finished cooldown are enough in a safe moment.
        bool available = canContinue && sheltered && !cooling && (!geographic || proxy is { CanSearch: true });
        // With location-based searching the state's own sentence is used even during a cooldown,
        // so then only the caption carries the countdown.
        string reason = geographic ? state.GeographicScavengingStatus : cooling ? searchReadyLine.For(wait) : "Take shelter before searching";
        UiFactory.SetAvailable(scavengeIndoorButton, available, reason);
        // The cooldown comes before the shelter hint, so the remaining time stays readable after
        // leaving shelter. "GPS REQUIRED" is left for a sheltered player whose location-based
        // search found no area entry.
        scavengeIndoorText.Value = cooling ? searchInLine.For(wait)
            : !sheltered ? "SHELTER REQUIRED"
            : proxy is not null || !geographic ? "SEARCH AREA"
            : "GPS REQUIRED";
    }

    /// <summary>A medkit works on the player directly, not as a saved transaction: the save follows in the completion,
    /// and a save that fails is logged and left to the next autosave, keeping the heal.</summary>
    private void UseMedkit()
    {
        if (GetState() is { } state && state.Player.TryUseSupply())
        {
            Completed(AudioCue.Heal);
        }
    }

    private void UseBandage()
    {
        if (GetState() is not { } state)
        {
            return;
        }

        // A refusal is heard as the failure cue; the wording is left to the button's reason, which
        // the refresh keeps up to date.
        if (state.TryUseBandage(out _))
        {
            Completed(AudioCue.Heal);
        }
        else
        {
            PlayCue(AudioCue.Failure);
        }
    }

    private void TreatInfection()
    {
        // A refused treatment is silent and changes nothing on the page.
        if (GetState() is { } state && state.TryTreatInfection())
        {
            Completed(AudioCue.Heal);
        }
    }

    private void TryPlaceBarricade()
    {
        // Saves only after a kit was really placed, and after the state has changed, so the save
        // holds both the barricade and the reduced kit count.
        if (GetState() is { } state && state.TryPlaceBarricade())
        {
            PlayCue(AudioCue.BaseBuild);
            LocalSaveStore.Save(state);
            refreshSoon();
        }
    }

    /// <summary>At a place the HOME tab manages shelter; elsewhere the temporary shelter switches, and a switch the
    /// state refused (field actions not safe) sounds as a refusal.</summary>
    private void ToggleShelter()
    {
        if (GetState() is not { } state)
        {
            return;
        }

        if (state.IsAtAnyPlace)
        {
            PlayableMapController.OpenTab(state, TacticalTab.Home);
            return;
        }

        // The outcome is judged by whether the flag changed: false to true or true to false
        // confirms, the same value before and after means refusal. It must be read before the
        // switch. Saving and refreshing follow in both cases.
        bool before = state.HasTemporaryShelter;
        state.ToggleShelter();
        PlayCue(state.HasTemporaryShelter != before ? AudioCue.UiConfirm : AudioCue.Failure);
        LocalSaveStore.Save(state);
        refreshSoon();
    }

    private void TryScavengeIndoor()
    {
        if (GetState() is not { } state)
        {
            return;
        }

        // Taken before the search, because a successful one may add credits and the feedback needs
        // the earlier balance to tell what was gained.
        int before = state.Player.Credits;
        if (state.TryScavengeIndoor())
        {
            SearchRewardFeedback.RecordResult(state, before, true);
            PlayCue(AudioCue.Pickup);
            LocalSaveStore.Save(state);
        }

        // Runs after a refusal too, so the button catches up if the cooldown or shelter changed
        // since the last refresh.
        refreshSoon();
    }
}
