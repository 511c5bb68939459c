/*
 * Shows one camp in a card that is built once and reused for whichever camp its slot holds.
 * Refresh stores the camp's id, then updates the texts and buttons from the state; the button
 * handlers work from that stored id when pressed, so a refresh has to come before any press.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Places;

namespace DidovavoZE.UI;

public sealed partial class PlaceManagementPanel
{
    /// <summary>One camp slot: the camp's name and status with select, align and dismantle, hidden while the slot is
    /// empty.</summary>
    public sealed class CampCard
    {
        private readonly PlaceManagementPanel owner;
        private readonly SceneObject root;
        private readonly Text label;
        private readonly Button select;
        private readonly Text selectCaption;
        private readonly Button align;
        private readonly Button dismantle;
        /// <summary>
        /// Used without ever being assigned, so it is a value type; marked readonly, Show and
        /// Forget would work on a copy and the remembered key would be lost.
        /// </summary>
        private TextSlot<(int Number, PlaceStatus Status)> labelSlot;

        public CampCard(PlaceManagementPanel owner, UiParent parent, int slot)
        {
            this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
            string number = slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Cards are 230 high and 244 apart, which leaves a gap of 14: slot 0 is centred at
            // -120, slot 1 at -364.
            root = Card(parent, "TemporaryCamp-" + number, new(960f, 230f), new(0f, (-244f * slot) - 120f));
            TerminalUiTools.Icon(root, "shelter", new(86f, 86f), new(-413f, 44f));
            label = CutLabel(root, "CampDetails", "", new(730f, 118f), new(64f, 43f), 25, Vector4.One);
            select = TerminalWidgets.Button(root, "SelectCamp-" + number, "SELECT", new(284f, 80f), new(-304f, -65f), 24, () => owner.SelectCamp(this));
            selectCaption = TerminalWidgets.Caption(select);
            // Id is read on the press, not here, where it is still null.
            align = TerminalWidgets.Button(root, "AlignCamp-" + number, "ALIGN DOOR", new(284f, 80f), new(0f, -65f), 24, () => owner.RequestAlignment(Id));
            dismantle = TerminalWidgets.Button(root, "DismantleCamp-" + number, "DISMANTLE", new(284f, 80f), new(304f, -65f), 24, () => owner.DismantleCamp(this));
        }

        public SceneObject Root => root;

        /// <summary>The id of the camp shown; null while the slot is empty.</summary>
        public string? Id { get; private set; }

        public PlaceManagementPanel Owner => owner;

        public void Refresh(AppState state, PlaceSite? camp, int number)
        {
            ArgumentNullException.ThrowIfNull(state);
            if (camp is null)
            {
                // Cleared so that the hidden card no longer names a camp that has left the slot.
                Id = null;
                UiFactory.SetActive(root, false);
                return;
            }

            Id = camp.Id;
            UiFactory.SetActive(root, true);
            // The number is part of the key because the name is made from it: a camp that moves
            // from 2 to 1 gets a new line even with an unchanged status.
            labelSlot.Show(label, (number, state.PlaceStatus(camp.Id)), static key => CampName(key.Number).ToUpperInvariant() + "\n" + key.Status.Text);
            bool selected = string.Equals(camp.Id, state.ActivePlaceId, StringComparison.Ordinal);
            selectCaption.Value = selected ? "SELECTED" : "SELECT";
            // The active camp's own button is unavailable, with CampSelectedReason as the
            // explanation.
            UiFactory.SetAvailable(select, !selected, CampSelectedReason);
            UiFactory.SetAvailable(align, state.CanAlignPlace(camp.Id, out string alignReason), alignReason);
            UiFactory.SetAvailable(dismantle, state.CanManagePlace(camp.Id, out string manageReason), manageReason);
        }

        public void Forget() => labelSlot.Forget();
    }
}
