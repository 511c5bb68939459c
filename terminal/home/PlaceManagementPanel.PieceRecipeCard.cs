/*
 * Shows one buildable piece kind with its price, its count against the site's limit, and a button
 * to place it. The constructor lays out the card and creates its two formatters once; Refresh then
 * counts the pieces at the given site, asks the state whether another may be placed, and updates
 * texts and button from the answers. The click goes to the owning panel with the piece kind, so
 * the card itself changes nothing in the game state.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Places;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

public sealed partial class PlaceManagementPanel
{
    /// <summary>One entry of the construction catalogue: its costs, how many stand at the place, and a place button
    /// that queues the placement for the field view.</summary>
    public sealed class PieceRecipeCard
    {
        private readonly PlacePieceDefinition definition;
        private readonly Text details;
        private readonly Text costs;
        private readonly Button place;
        private readonly Text caption;

        // The catalogue's costs are fixed; read once, as each read makes copies.
        private readonly IReadOnlyList<ResourceCost> definitionCosts;
        private readonly Func<CarriedCounts, string> formatCosts;
        private readonly Func<(int Count, bool Available, string Reason), string> formatDetails;
        private TextSlot<CarriedCounts> costsSlot;
        private TextSlot<(int Count, bool Available, string Reason)> detailsSlot;
        /// <summary>
        /// Lends the state to formatCosts, and is set only while Refresh shows the costs. This lets
        /// one delegate made in the constructor serve every refresh without capturing a state.
        /// </summary>
        private AppState? formatting;

        public PieceRecipeCard(PlaceManagementPanel owner, UiParent parent, PlacePieceDefinition definition, int index)
        {
            ArgumentNullException.ThrowIfNull(owner);
            // The definition is checked before its costs are read on the next line.
            this.definition = definition ?? throw new ArgumentNullException(nameof(definition));
            definitionCosts = definition.Costs;
            // The key is ignored: it only stands for the carried amounts, and CostText reads them
            // again from the lent state.
            formatCosts = _ => CostText(formatting!, definitionCosts);
            formatDetails = FormatDetails;
            string kind = definition.Kind.ToString();
            // Cards are stacked downwards from the top of the list, RecipePitch apart: index 0
            // sits at -126 and index 1 one pitch lower.
            SceneObject card = Card(parent, "PlaceRecipe-" + kind, new(960f, 246f), new(0f, (-RecipePitch * index) - 126f));
            TerminalUiTools.Icon(card, PieceIcon(definition.Kind), new(90f, 90f), new(-413f, 47f));
            UiFactory.Label(card, "PlacePieceName", definition.DisplayName.ToUpperInvariant(), new(718f, 46f), new(58f, 79f), 29, Vector4.One, TextAnchor.MiddleLeft);
            costs = CutLabel(card, "PlacePieceCosts", "", new(718f, 63f), new(58f, 24f), 23, TacticalUiPresentation.Muted);
            details = CutLabel(card, "PlacePieceAvailability", "", new(594f, 102f), new(-136f, -70f), 22, TacticalUiPresentation.Muted);
            PlacePieceKind pieceKind = definition.Kind;
            place = TerminalWidgets.Button(card, "PlacePiece-" + kind, "PLACE", new(250f, 102f), new(319f, -68f), 25, () => owner.PlacePiece(pieceKind));
            caption = TerminalWidgets.Caption(place);
        }

        public PlacePieceDefinition Definition => definition;

        /// <summary>Pieces of this kind at the place; 0 without one.</summary>
        public int CountAt(PlaceSite? site)
        {
            // Without a site the card still refreshes, as "PLACED 0/" and the limit.
            if (site is null)
            {
                return 0;
            }

            int count = 0;
            IReadOnlyList<PlacePiece> pieces = site.Pieces;
            for (int i = 0; i < pieces.Count; i++)
            {
                if (pieces[i].Kind == definition.Kind)
                {
                    count++;
                }
            }

            return count;
        }

        public void Refresh(AppState state, PlaceSite? site)
        {
            ArgumentNullException.ThrowIfNull(state);
            int count = CountAt(site);
            bool available = state.CanPlacePiece(definition.Kind, out string reason);
            // Must be set before the costs are shown, since formatCosts dereferences it, and is
            // cleared right after so the card holds no reference to a state that may be replaced.
            formatting = state;
            costsSlot.Show(costs, CarriedCounts.Of(state.Player, definitionCosts), formatCosts);
            formatting = null;
            // The reason is blanked when placing is allowed, because FormatDetails then prints the
            // piece's description and the key should not vary with a text that is not shown.
            detailsSlot.Show(details, (count, available, available ? "" : reason), formatDetails);
            UiFactory.SetAvailable(place, available, reason);
            // A refusal reads "NOT READY" below the site's limit and "COMPLETE" from the limit on.
            // With a limit of 2, one placed piece and a refusal give "NOT READY", two give
            // "COMPLETE".
            caption.Value = available ? "PLACE" : count < definition.MaximumPerSite ? "NOT READY" : "COMPLETE";
        }

        public void Forget()
        {
            costsSlot.Forget();
            detailsSlot.Forget();
        }

        /// <summary>
        /// With 1 of 2 placed this gives "PLACED 1/2", the separator, and then the description if
        /// another can be placed, or the reason if not.
        /// </summary>
        private string FormatDetails((int Count, bool Available, string Reason) key) =>
            "PLACED " + key.Count.ToString(CultureInfo.InvariantCulture) + "/" + definition.MaximumPerSite.ToString(CultureInfo.InvariantCulture)
                + CostSeparator + (key.Available ? PieceDescription(definition.Kind) : key.Reason);
    }
}
