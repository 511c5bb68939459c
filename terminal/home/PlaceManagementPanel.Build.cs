/*
 * Builds the build page once and afterwards only refreshes it: RefreshBuild reads the active place
 * from the state, sets the selectors, status line and door and cover buttons, then hands the same
 * place to the recipe cards and the placed-piece cards. Presses run the other way: a handler
 * fetches the state anew through getState, calls an operation on it and ends in Refresh or Finish,
 * a removal only after its dialog is confirmed. The two directions meet in selectorIds, filled by
 * a refresh and read by a press. BuildBuildPage has to run before any refresh, since it assigns
 * the widgets and formatRepair.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Places;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

// The build page: the choice of place, its door, repair and cover, the construction catalogue and the pieces placed.
public sealed partial class PlaceManagementPanel
{
    public const string NoPlaceLine = "CHOOSE A PLACE ABOVE\nEstablish a main base or deploy a camp first.";
    public const string RepairWithoutPlace = "Choose a place before repairing its door.";
    public const string RepairReady = "Repair the breached doorway.";
    public const string CoverReason = "Stop safely before marking a nearby car or obstacle as temporary cover.";
    public const string NoMainSelectorReason = "Establish or anchor your main base first.";
    public const string NoCampSelectorReason = "Deploy a camp in Camps first.";
    public const float RecipePitch = 260f;
    public const float PlacedPitch = 160f;

    private readonly Button[] selectors = new Button[4];
    /// <summary>
    /// Slot 0 holds the main base and slots 1 to 3 the first three camps, as of the last refresh; a
    /// press acts on these ids, not on a fresh look at the places.
    /// </summary>
    private readonly string?[] selectorIds = new string?[4];
    private readonly List<PieceRecipeCard> recipes = [];

    // A card per piece id, made when the piece is first shown; a card whose piece no longer exists at any place is
    // dropped, so the cards never outnumber the pieces that exist.
    private readonly Dictionary<string, PlacedPieceCard> placedCards = new(StringComparer.Ordinal);
    private readonly HashSet<string> existingPieces = new(StringComparer.Ordinal);
    private readonly List<string> goneCards = [];
    private Text buildStatus = null!;
    private Text repairCost = null!;
    private Button alignPlace = null!;
    private Button repairDoor = null!;
    private Button markCover = null!;
    private RectTransform buildContent = null!;
    private Text placedHeading = null!;
    private IReadOnlyList<ResourceCost> doorRepairCost = null!;
    /// <summary>
    /// The selector last tinted. -1 means that no selector matches the active place, so the start
    /// value is -2: the first refresh then differs in every case and tints all four.
    /// </summary>
    private int tintedSelector = -2;
    private int prunedRevision = -1;
    private AppState? prunedState;
    private TextSlot<(string? Site, int Number, PlaceStatus Status)> buildStatusSlot;
    private TextSlot<(CarriedCounts Counts, string Reason)> repairSlot;
    private TextSlot<int> placedHeadingSlot;
    private Func<(CarriedCounts Counts, string Reason), string> formatRepair = null!;

    public IReadOnlyList<PieceRecipeCard> Recipes => recipes;

    /// <summary>The cards kept for placed pieces, by piece id.</summary>
    public IReadOnlyDictionary<string, PlacedPieceCard> PlacedCards => placedCards;

    /// <summary>The place id behind a place selector, null when it has none.</summary>
    public string? SelectorId(int slot) => selectorIds[slot];

    private void BuildBuildPage(UiParent page)
    {
        doorRepairCost = PlaceCatalog.DoorRepairCost;
        // The key's counts only decide when the line is formatted again; the cost text itself is
        // read from the current state. Anything else CostText came to depend on would have to join
        // the key, or the line would go stale.
        formatRepair = key => "Door repair: " + CostText(getState()!, doorRepairCost) + "\n" + key.Reason;
        for (int i = 0; i < selectors.Length; i++)
        {
            // A copy per pass: the lambda captures the variable, not its value. With i itself
            // every button would pass 4 after the loop, one past the end of selectorIds.
            int slot = i;
            selectors[i] = TerminalWidgets.Button(page, "BuildPlaceChoice-" + i.ToString(CultureInfo.InvariantCulture), SelectorCaption(i),
                new(228f, 86f), new((238f * i) - 357f, 489f), 24, () => ChooseBuildPlace(slot));
        }

        buildStatus = CutLabel(page, "SelectedBuildPlace", "", new(940f, 116f), new(0f, 381f), 26, Vector4.One);
        // The active place is looked up when the button is pressed, so the button needs no
        // rebinding when another place is chosen.
        alignPlace = TerminalWidgets.Button(page, "AlignSelectedPlace", "ALIGN DOOR", new(300f, 92f), new(-320f, 266f), 23, () => RequestAlignment(getState()?.ActivePlaceId));
        repairDoor = TerminalWidgets.Button(page, "RepairPlaceDoor", "REPAIR DOOR", new(300f, 92f), new(0f, 266f), 23, RepairDoor);
        markCover = TerminalWidgets.Button(page, "MarkPhysicalCover", "MARK COVER", new(300f, 92f), new(320f, 266f), 23, MarkCover);
        repairCost = CutLabel(page, "DoorRepairCost", "", new(940f, 70f), new(0f, 180f), 22, TacticalUiPresentation.Muted);
        buildContent = TerminalUiTools.ScrollContent(page, "PlaceBuildList", new(980f, 666f), new(0f, -207f));
        IReadOnlyList<PlacePieceDefinition> catalogue = PlaceCatalog.Pieces;
        for (int j = 0; j < catalogue.Count; j++)
        {
            recipes.Add(new PieceRecipeCard(this, buildContent, catalogue[j], j));
        }

        // The heading and the content height follow from the catalogue's length. With 3 recipes,
        // listed is 780, the heading sits at -819 and the content is 866 high until
        // RefreshPlacedPieces adds room for pieces.
        float listed = RecipePitch * catalogue.Count;
        placedHeading = UiFactory.Label(buildContent, "PlacedConstructionHeading", "PLACED CONSTRUCTION", new(940f, 70f), new(0f, -listed - 39f), 28, Vector4.One, TextAnchor.MiddleLeft);
        TopAnchor(placedHeading);
        buildContent.SizeDelta = new Vector2(980f, listed + 86f);
    }

    private static string SelectorCaption(int slot) => slot == 0 ? "MAIN BASE" : "CAMP " + slot.ToString(CultureInfo.InvariantCulture);

    private void RefreshBuild(AppState state)
    {
        string active = state.ActivePlaceId;
        PlaceSite? site = state.Places.GetSite(active);
        RefreshSelectors(state, active);

        // Zero stands for "not a camp": no place at all, or the main base. The status line below
        // tests number > 0 to choose the camp's name.
        int number = site is null || site.IsMain ? 0 : CampNumber(state, site.Id);
        // The whole text comes from the key, which is why the lambda can be static. A null site
        // gives NoPlaceLine, whatever the other two values are.
        buildStatusSlot.Show(buildStatus, (site?.Id, number, site is null ? default : state.PlaceStatus(site.Id)), static key => key.Site is null
            ? NoPlaceLine
            : (key.Number > 0 ? CampName(key.Number) : key.Site == PlaceState.MainSiteId ? "Main base" : "Place").ToUpperInvariant() + "\n" + key.Status.Text);

        UiFactory.SetAvailable(alignPlace, state.CanAlignPlace(active, out string alignReason), alignReason);
        // Set beforehand because the && below skips CanRepairPlaceDoor when there is no site, and
        // its out argument then leaves this text in place.
        string repairReason = RepairWithoutPlace;
        bool canRepair = site is not null && state.CanRepairPlaceDoor(site.Id, out repairReason);
        if (canRepair)
        {
            // The reason is also printed under the cost, so a possible repair needs a line of its
            // own instead of whatever the check handed back.
            repairReason = RepairReady;
        }

        UiFactory.SetAvailable(repairDoor, canRepair, repairReason);
        // The key pairs the carried counts with the reason. For two cost kinds carried 3 and 1
        // times the counts are (2, 3, 1, 0, 0, 0); picking up one more of either changes the key
        // and so the line.
        repairSlot.Show(repairCost, (CarriedCounts.Of(state.Player, doorRepairCost), repairReason), formatRepair);
        UiFactory.SetAvailable(markCover, state.Mode == AppMode.Patrol && state.CurrentFieldActionSafety.CanContinue, CoverReason);

        for (int j = 0; j < recipes.Count; j++)
        {
            recipes[j].Refresh(state, site);
        }

        RefreshPlacedPieces(state, site);
    }

    private void RefreshSelectors(AppState state, string active)
    {
        selectorIds[0] = state.Places.Main?.Id;
        IReadOnlyList<PlaceSite> camps = state.Places.Camps;
        for (int i = 1; i < selectors.Length; i++)
        {
            // Camps count from 0 and slots from 1. With two camps, slots 1 and 2 take camps[0] and
            // camps[1] and slot 3 becomes null, which also clears the id of a camp that is gone.
            selectorIds[i] = i <= camps.Count ? camps[i - 1].Id : null;
        }

        int selected = -1;
        for (int i = 0; i < selectors.Length; i++)
        {
            bool known = !string.IsNullOrEmpty(selectorIds[i]);
            UiFactory.SetAvailable(selectors[i], known, i == 0 ? NoMainSelectorReason : NoCampSelectorReason);
            if (known && string.Equals(selectorIds[i], active, StringComparison.Ordinal))
            {
                selected = i;
            }
        }

        if (selected != tintedSelector)
        {
            tintedSelector = selected;
            for (int i = 0; i < selectors.Length; i++)
            {
                TerminalWidgets.Tint(selectors[i], i == selected ? TerminalWidgets.SelectedPageColor : TacticalUiPresentation.Surface);
            }
        }
    }

    private void RefreshPlacedPieces(AppState state, PlaceSite? site)
    {
        // Every card is hidden first, those of other places included; the loop below shows again
        // only the pieces of the chosen site. With no site they all stay hidden.
        foreach (PlacedPieceCard card in placedCards.Values)
        {
            card.Hide();
        }

        int shown = 0;
        if (site is not null)
        {
            bool manage = state.CanManagePlace(site.Id, out string manageReason);
            IReadOnlyList<PlacePiece> pieces = site.Pieces;
            float top = RecipePitch * recipes.Count;
            for (int b = 0; b < pieces.Count; b++)
            {
                PlacePiece piece = pieces[b];
                if (!placedCards.TryGetValue(piece.Id, out PlacedPieceCard? card))
                {
                    card = new PlacedPieceCard(this, buildContent);
                    placedCards.Add(piece.Id, card);
                }

                // Cards follow the heading, one PlacedPitch apart. With 3 recipes top is 780, so
                // the first two sit at -939 and -1099. The site id goes along because RemovePiece
                // later reads it from the card.
                card.Show(site.Id, piece, (-PlacedPitch * b) - top - 159f, manage, manageReason);
            }

            shown = pieces.Count;
        }

        placedHeadingSlot.Show(placedHeading, shown, static count => "PLACED CONSTRUCTION  " + count.ToString(CultureInfo.InvariantCulture) + "/24");
        // Must use the same pitches as the card positions, or the list scrolls too short or too
        // far: 3 recipes and 2 pieces give 780 + 320 + 86 = 1186.
        var size = new Vector2(980f, (RecipePitch * recipes.Count) + (PlacedPitch * shown) + 86f);
        if (buildContent.SizeDelta != size)
        {
            buildContent.SizeDelta = size;
        }

        DropGoneCards(state);
    }

    /// <summary>Drops the cards of pieces that exist at no place any more (removed, their camp dismantled, or a new
    /// game); checked only when the places changed.</summary>
    private void DropGoneCards(AppState state)
    {
        PlaceState places = state.Places;
        // Both are compared because a new game's places could carry the same revision number as
        // the old ones.
        if (ReferenceEquals(prunedState, state) && prunedRevision == places.Revision)
        {
            return;
        }

        prunedState = state;
        prunedRevision = places.Revision;
        existingPieces.Clear();
        AddPieceIds(places.Main);
        foreach (PlaceSite camp in places.Camps)
        {
            AddPieceIds(camp);
        }

        // Ids are gathered first and removed in a second loop, so placedCards does not change
        // while it is being enumerated.
        goneCards.Clear();
        foreach (KeyValuePair<string, PlacedPieceCard> entry in placedCards)
        {
            if (!existingPieces.Contains(entry.Key))
            {
                goneCards.Add(entry.Key);
            }
        }

        foreach (string id in goneCards)
        {
            placedCards[id].Destroy();
            placedCards.Remove(id);
        }

        goneCards.Clear();
    }

    private void AddPieceIds(PlaceSite? site)
    {
        if (site is null)
        {
            return;
        }

        IReadOnlyList<PlacePiece> pieces = site.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            existingPieces.Add(pieces[i].Id);
        }
    }

    private void ChooseBuildPlace(int slot)
    {
        if (getState() is not { } state || selectorIds[slot] is not { Length: > 0 } id)
        {
            return;
        }

        state.SelectPlace(id);
        // A dialog left open would still refer to the place chosen before.
        CloseConfirmation();
        TerminalUiTools.PlayUiCue(AudioCue.UiConfirm);
        Refresh(currentSection);
    }

    private void RepairDoor()
    {
        if (getState() is { } state)
        {
            // Repairs the place active at the moment of the press; the refusal text is dropped
            // here, and RefreshBuild asks for the reason again.
            Finish(state.TryRepairPlaceDoor(state.ActivePlaceId, out _));
        }
    }

    private void MarkCover()
    {
        if (getState() is not { } state)
        {
            return;
        }

        // Only a request for a placement, so it does not go through Finish; the cue tells whether
        // the request was accepted.
        TerminalUiTools.PlayUiCue(state.RequestCoverPlacement(out _) ? AudioCue.UiNavigate : AudioCue.Failure);
        Refresh(currentSection);
    }

    private void PlacePiece(PlacePieceKind kind)
    {
        if (getState() is not { } state)
        {
            return;
        }

        TerminalUiTools.PlayUiCue(state.RequestPlacePiecePlacement(kind, out _) ? AudioCue.UiNavigate : AudioCue.Failure);
        Refresh(currentSection);
    }

    private void RemovePiece(PlacedPieceCard card)
    {
        if (getState() is not { } state || card.SiteId is not { } siteId || card.PieceId is not { } pieceId)
        {
            return;
        }

        // The piece and its place are the ones shown when the dialog opened.
        string name = PlaceCatalog.Get(card.Kind)?.DisplayName ?? card.Kind.ToString();
        // The ids are captured now, but the state is fetched again on confirmation, since a reset
        // may have replaced it meanwhile; without a state, Finish receives false.
        Confirm("REMOVE " + name.ToUpperInvariant() + "?", "Remove this piece from " + FriendlyName(state, siteId) + "? Materials are not recovered.",
            () => Finish(getState() is { } now && now.TryRemovePlacePiece(siteId, pieceId, out _)));
    }

    /// <summary>
    /// Makes the next refresh format each text again even where its key is unchanged. A new
    /// TextSlot on this page has to be added here.
    /// </summary>
    private void ForgetBuildTexts()
    {
        buildStatusSlot.Forget();
        repairSlot.Forget();
        placedHeadingSlot.Forget();
        foreach (PieceRecipeCard card in recipes)
        {
            card.Forget();
        }

        foreach (PlacedPieceCard card in placedCards.Values)
        {
            card.Forget();
        }
    }
}
