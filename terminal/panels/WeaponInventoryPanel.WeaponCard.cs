/*
 * Builds one weapon's card and keeps it in step with the player's loadout. The constructor lays
 * out the fixed name, icon and figures once; Refresh, which the panel calls on each card, derives
 * ownership, equipped state and ammunition and rewrites the two changing texts and the button.
 * Status text, availability and caption come from the same flags but are chosen separately, so a
 * new condition has to be considered in all three. A press only hands the weapon's id to the
 * callback; the card itself changes nothing in the loadout.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

public sealed partial class WeaponInventoryPanel
{
    /// <summary>One weapon's card; its figures are fixed, the rest follows the loadout.</summary>
    public sealed class WeaponCard
    {
        private readonly WeaponDefinition weapon;
        private readonly Text ownership;
        private readonly Text status;
        private readonly Button equip;
        private readonly Text equipText;
        /// <summary>
        /// The formatter is static and sees only this key, so whatever the text depends on must be
        /// a part of it.
        /// </summary>
        private TextSlot<(WeaponDefinition Weapon, bool Owned, bool Equipped)> ownershipSlot;
        private TextSlot<(WeaponDefinition Weapon, bool Owned, bool Ready, string? Refusal, string Safety, int Loaded, int Total)> statusSlot;

        /// <summary>
        /// The height y is measured from the parent's top edge, so cards further down have more
        /// negative values.
        /// </summary>
        public WeaponCard(UiParent parent, WeaponDefinition weapon, float y, Action<string> equip)
        {
            ArgumentNullException.ThrowIfNull(weapon);
            ArgumentNullException.ThrowIfNull(equip);
            this.weapon = weapon;
            SceneObject card = UiFactory.HudPanel(parent, "WeaponCard-" + weapon.Id, new(960f, 302f), new(0f, y), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
            UiFactory.AnchorTop(card);
            Root = card;
            TerminalUiTools.Icon(card, weapon.Id, new(116f, 116f), new(-395f, 66f));
            UiFactory.Label(card, "WeaponName", weapon.DisplayName.ToUpperInvariant(), new(690f, 50f), new(76f, 110f), 31, Vector4.One, TextAnchor.MiddleLeft);
            ownership = UiFactory.Label(card, "WeaponOwnership", "", new(690f, 41f), new(76f, 61f), 23, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
            UiFactory.Label(card, "WeaponStats", string.Format(CultureInfo.InvariantCulture, "TORSO {0}   REACH {1:0.#} m   INTERVAL {2:0.00} s",
                weapon.TorsoDamage, weapon.ReachMeters, weapon.AttackIntervalSeconds), new(890f, 45f), new(0f, -5f), 23, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
            status = UiFactory.Label(card, "WeaponAvailability", "", new(612f, 98f), new(-132f, -91f), 23, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
            status.VerticalOverflow = VerticalWrapMode.Truncate;
            string id = weapon.Id;
            // Inside the lambda equip is the constructor's parameter, the callback, and not the
            // button field of the same name.
            this.equip = TerminalWidgets.Button(card, "Equip-" + id, "EQUIP", new(250f, 102f), new(319f, -90f), 25, () => equip(id));
            equipText = TerminalWidgets.Caption(this.equip);
        }

        public SceneObject Root { get; }

        public string WeaponId => weapon.Id;

        /// <summary>"SIDEARM AMMO · 6/8 LOADED\n24 total · reload 0.9s", or the melee line.</summary>
        public static string AmmunitionLine(WeaponDefinition weapon, int loaded, int total)
        {
            ArgumentNullException.ThrowIfNull(weapon);
            return weapon.IsMelee
                ? "MELEE · NO AMMO REQUIRED"
                : string.Format(CultureInfo.InvariantCulture, "{0} AMMO · {1}/{2} LOADED\n{3} total · reload {4:0.0}s",
                    weapon.AmmoKind.ToString().ToUpperInvariant(), loaded, weapon.MagazineSize, total, weapon.ReloadSeconds);
        }

        /// <summary>
        /// The caller works out ready and safetyReason once and gives all cards the same pair; the
        /// rest is read from the state here.
        /// </summary>
        public void Refresh(AppState state, bool ready, string safetyReason)
        {
            WeaponLoadout loadout = state.Player.Weapons;
            bool owned = loadout.Owns(weapon.Id);
            bool equipped = string.Equals(loadout.EquippedId, weapon.Id, StringComparison.Ordinal);
            bool allowed = loadout.CanEquip(weapon.Id, out string reason);
            // A weapon without runtime state counts as having no rounds loaded.
            int loaded = loadout.TryGetRuntime(weapon.Id, out WeaponRuntimeState? runtime) ? runtime.LoadedRounds : 0;
            int total = state.Player.GetAmmunition(weapon.AmmoKind);

            ownershipSlot.Show(ownership, (weapon, owned, equipped), static key => Ownership(key.Weapon, key.Owned, key.Equipped));
            ownership.Color = equipped ? TacticalUiPresentation.Accent : TacticalUiPresentation.Muted;

            // The equipped weapon keeps its ammunition line whatever the loadout says of changing.
            string? refusal = allowed || equipped ? null : reason;
            // Must run before the availability call below, which passes the freshly written status
            // text on as the button's reason.
            statusSlot.Show(status, (weapon, owned, ready, refusal, safetyReason, loaded, total), static key => StatusLine(key.Weapon, key.Owned, key.Ready, key.Refusal, key.Safety, key.Loaded, key.Total));
            // All four conditions are needed. The equipped weapon is therefore unavailable too,
            // with its ammunition line as the reason when ready.
            UiFactory.SetAvailable(equip, ready && owned && allowed && !equipped, status.Value);
            // The first matching case wins: an owned weapon outside a safe pause reads STOP SAFELY
            // even if the loadout would also refuse it, and RECOVERING is left for a refusal by
            // the loadout alone.
            equipText.Value = equipped ? "EQUIPPED" : !owned ? "NOT OWNED" : !ready ? "STOP SAFELY" : allowed ? "EQUIP" : "RECOVERING";
        }

        /// <summary>
        /// Example: an owned sidearm with a magazine of 8 gives "OWNED / MAG 8 / SIDEARM"; a melee
        /// weapon ends in "/ MELEE".
        /// </summary>
        private static string Ownership(WeaponDefinition weapon, bool owned, bool equipped) =>
            (equipped ? "EQUIPPED" : owned ? "OWNED" : "NOT OWNED")
            + (weapon.IsMelee ? " / MELEE" : string.Format(CultureInfo.InvariantCulture, " / MAG {0} / {1}",
                weapon.MagazineSize, weapon.AmmoKind.ToString().ToUpperInvariant()));

        /// <summary>
        /// Only the most basic obstacle is named: not owned, then not ready, then the loadout's
        /// refusal. The ammunition line appears when none applies.
        /// </summary>
        private static string StatusLine(WeaponDefinition weapon, bool owned, bool ready, string? refusal, string safety, int loaded, int total)
        {
            if (!owned)
            {
                return "Discover in a search or craft its recipe.\n" + (weapon.IsMelee
                    ? "Field or workbench methods are in Craft."
                    : "Requires " + weapon.AmmoKind.ToString().ToLowerInvariant() + " ammunition.");
            }

            return !ready ? safety : refusal ?? AmmunitionLine(weapon, loaded, total);
        }
    }
}
