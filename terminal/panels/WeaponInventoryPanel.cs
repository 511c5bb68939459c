/*
 * Fills the gear page with a summary line and a scrolling column of weapon cards, one for each
 * definition. Refresh reads the state once, works out whether equipping is possible and passes
 * that to all cards. A card's press comes back to Equip, which tries the change on the state and
 * then refreshes everything, so the old and the new equipped card both change.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Safety;

namespace DidovavoZE.UI;

/// <summary>
/// The PACK tab's GEAR page: a card for every weapon with whether it is owned, its figures, its ammunition and an
/// equip button. Equipping is refused outside a safe pause and while any owned weapon reloads or recovers.
/// </summary>
public sealed partial class WeaponInventoryPanel
{
    /// <summary>
    /// The cards are 302 high, which leaves a gap of 16 between neighbours.
    /// </summary>
    public const float CardPitch = 318f;

    private readonly Func<AppState?> getState;
    private readonly Action<AudioCue> completed;
    private readonly List<WeaponCard> cards = [];
    private readonly Text summary;
    private TextSlot<string> summarySlot;

    public WeaponInventoryPanel(UiParent parent, Func<AppState?> state, Action<AudioCue>? completed)
    {
        getState = state ?? throw new ArgumentNullException(nameof(state));
        this.completed = completed ?? (static _ => { });
        summary = UiFactory.Label(parent, "EquipmentSummary", "", new(940f, 83f), new(0f, 526f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        RectTransform content = TerminalUiTools.ScrollContent(parent, "WeaponInventory", new(980f, 1120f), new(0f, -87f));
        IReadOnlyList<WeaponDefinition> weapons = WeaponDefinitions.All;
        // Never shorter than the 1120 view: three weapons need 954 and get 1120, four get 1272.
        content.SizeDelta = new Vector2(980f, MathF.Max(1120f, CardPitch * weapons.Count));
        for (int i = 0; i < weapons.Count; i++)
        {
            // The offset 153 is half a card's height plus 2, so the centres lie at -153, -471,
            // -789 and so on.
            cards.Add(new WeaponCard(content, weapons[i], (-CardPitch * i) - 153f, Equip));
        }
    }

    public IReadOnlyList<WeaponCard> Cards => cards;

    public void Refresh()
    {
        if (getState() is not { } state)
        {
            return;
        }

        WeaponLoadout loadout = state.Player.Weapons;
        summarySlot.Show(summary, loadout.EquippedDefinition.DisplayName, static name =>
            "EQUIPPED / " + name.ToUpperInvariant() + "\nEquip while safely paused. Melee needs no ammunition.");
        FieldActionSafetySnapshot safety = state.CurrentFieldActionSafety;
        // The same condition for every card, so it is computed once outside the loop.
        bool ready = state.Mode == AppMode.Patrol && safety.CanContinue;
        foreach (WeaponCard card in cards)
        {
            card.Refresh(state, ready, safety.Reason);
        }
    }

    private void Equip(string id)
    {
        if (getState() is not { } state)
        {
            return;
        }

        // The refusal's reason is dropped here, since the cards show their own after the refresh.
        if (state.TryEquipWeapon(id, out _))
        {
            // Success gives its cue to the completion action; playing it here as well could sound
            // it twice.
            completed(AudioCue.UiConfirm);
        }
        else
        {
            TerminalUiTools.PlayUiCue(AudioCue.Failure);
        }

        Refresh();
    }
}
