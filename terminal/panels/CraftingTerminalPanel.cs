/*
 * Drives three pages that share one Refresh: a filtered recipe list, a material mixer and a shelf
 * of books. Handlers change a small piece of local choice (the page, the station or a quantity) or
 * ask the game state to craft, then call Refresh, which redraws all the pages from that choice and
 * the current state. The quantities dictionary is the centre of the mixer: Step, PrepareExperiment
 * and ClearQuantities write it, and Inputs turns it into the cost list that the state previews and
 * crafts. Widgets are created only in the constructor; later calls show, move and relabel them.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

/// <summary>
/// The CRAFT tab: RECIPES (a card per recipe of the registry, for the field or for a workbench), EXPERIMENT (a
/// stepper per material that makes a free combination and tries it) and BOOKS (each recipe book, found or still to
/// find). What the player chooses here lives as long as the screen and is never saved; every check and change goes
/// through the game state.
/// </summary>
public sealed partial class CraftingTerminalPanel : TerminalTabPage
{
    public const int MaximumQuantity = 99;
    /// <summary>
    /// Distance between the tops of neighbouring recipe cards. With the offset of 126 the cards
    /// stand at y = -126, -384, -642 and so on, downwards from the top of the scroll content.
    /// </summary>
    public const float CardPitch = 258f;
    public const float RowPitch = 127f;
    public const float BookPitch = 260f;
    public const float RecipeListHeight = 742f;
    public const float IngredientListHeight = 676f;

    /// <summary>
    /// The index is the page number used by pages, tabs and selectedPage. The constructor fills
    /// pages 0, 1 and 2 by number and PrepareExperiment jumps to 1, so reordering the names means
    /// changing those places as well.
    /// </summary>
    public static readonly string[] PageNames = ["RECIPES", "EXPERIMENT", "BOOKS"];

    public static readonly Vector4 SelectedPageColor = new(0.14f, 0.32f, 0.25f, 1f);

    private readonly SceneObject[] pages = new SceneObject[3];
    private readonly Button[] tabs = new Button[3];
    private readonly List<TacticalRecipeCard> recipes = [];
    /// <summary>
    /// The constructor gives every catalog material an entry at 0 and none is removed, so Refresh
    /// and Step can index it without checking for the key.
    /// </summary>
    private readonly Dictionary<ResourceKind, int> quantities = [];
    private readonly Dictionary<ResourceKind, Text> quantityLabels = [];
    private readonly Dictionary<ResourceKind, Button> subtract = [];
    private readonly Dictionary<ResourceKind, Button> add = [];
    /// <summary>
    /// Indexed by the material's position in the catalog, the same order in which Refresh walks it.
    /// The elements are structs and must be used in place through the array, not copied to a local
    /// first.
    /// </summary>
    private readonly TextSlot<(ResourceKind Kind, int Chosen, int Held)>[] quantitySlots;
    private readonly List<BookView> books = [];
    private readonly RectTransform recipeContent;
    private readonly Text recipeHint;
    private readonly Text combinationResult;
    private readonly Button combine;
    private readonly Text combineText;
    private readonly Text knowledgeHint;
    private readonly Button fieldRecipes;
    private readonly Button benchRecipes;
    private readonly Text stationStatus;
    private int selectedPage;
    private bool workbenchRecipes;
    private TextSlot<(int Known, int Shown)> recipeHintSlot;
    private TextSlot<string> knowledgeSlot;
    /// <summary>
    /// Known is null when the preview names no recipe; the message then stands alone.
    /// </summary>
    private TextSlot<(string Message, bool? Known)> combinationSlot;

    // The chosen ingredients as the state reads them, made again only after the choice changes, and the preview the
    // state writes them into.
    private readonly CombinationPreview preview = new();
    private List<ResourceCost> chosenInputs = [];
    /// <summary>
    /// Any code that writes quantities must set this to true, or the preview goes on judging the
    /// old ingredient list while the rows show the new numbers. It starts true so that the first
    /// Refresh builds the list.
    /// </summary>
    private bool chosenChanged = true;

    public CraftingTerminalPanel(UiParent parent, Func<AppState?> state, Action<AudioCue>? onCompleted)
        : base(parent, state, onCompleted)
    {
        UiFactory.Label(Panel, "Heading", "CRAFT / EXPERIMENT / LEARN", new(940f, 60f), new(0f, 642f), 29, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        for (int i = 0; i < PageNames.Length; i++)
        {
            // The click handler needs a copy of its own: the loop variable would be 3 by the time
            // a tab is pressed.
            int page = i;
            tabs[i] = TerminalWidgets.Button(Panel, "CraftTab-" + PageNames[i], PageNames[i], new(310f, 90f), new((322f * i) - 322f, 545f), 25, () => SelectPage(page));
            pages[i] = TerminalWidgets.Page(Panel, "CraftPage-" + PageNames[i], new(980f, 1080f), new(0f, -71f));
        }

        // Recipes.
        SceneObject recipesPage = pages[0];
        fieldRecipes = TerminalWidgets.Button(recipesPage, "FieldRecipes", "FIELD CRAFT", new(460f, 88f), new(-240f, 463f), 27, () => SelectStation(false));
        benchRecipes = TerminalWidgets.Button(recipesPage, "WorkbenchRecipes", "WORKBENCH", new(460f, 88f), new(240f, 463f), 27, () => SelectStation(true));
        stationStatus = UiFactory.Label(recipesPage, "CraftStationStatus", "", new(940f, 86f), new(0f, 365f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        recipeContent = TerminalUiTools.ScrollContent(recipesPage, "RecipeNotebook", new(980f, RecipeListHeight), new(0f, -61f));
        // The registry is read once, here. With no state at this point the list stays empty,
        // because Refresh works on existing cards and creates none.
        IReadOnlyList<CraftingRecipeTemplate> registry = GetState()?.Templates.Recipes ?? [];
        for (int i = 0; i < registry.Count; i++)
        {
            CraftingRecipeTemplate recipe = registry[i];
            // This position is provisional and counts every recipe; Refresh closes the gaps left
            // by cards of the other station.
            recipes.Add(new TacticalRecipeCard(recipeContent, recipe, (-CardPitch * i) - 126f, () => Craft(recipe), () => PrepareExperiment(recipe)));
        }

        recipeHint = UiFactory.Label(recipesPage, "NotebookHint", "", new(930f, 106f), new(0f, -475f), 24, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);

        // Experiment.
        SceneObject experimentPage = pages[1];
        IReadOnlyList<ResourceKind> kinds = ResourceInventoryCatalog.All;
        quantitySlots = new TextSlot<(ResourceKind, int, int)>[kinds.Count];
        RectTransform ingredients = TerminalUiTools.ScrollContent(experimentPage, "ExperimentIngredients", new(980f, IngredientListHeight), new(0f, 184f));
        // The content is never shorter than its viewport. Five materials need 635 and get 676; six
        // need 762 and the list scrolls.
        ingredients.SizeDelta = new Vector2(980f, MathF.Max(IngredientListHeight, RowPitch * kinds.Count));
        for (int i = 0; i < kinds.Count; i++)
        {
            ResourceKind kind = kinds[i];
            string name = kind.ToString();
            quantities[kind] = 0;
            SceneObject row = UiFactory.HudPanel(ingredients, "Ingredient-" + name, new(950f, 112f), new(0f, (-RowPitch * i) - 62f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
            UiFactory.AnchorTop(row);
            TerminalUiTools.Icon(row, name, new(74f, 74f), new(-408f, 0f));
            quantityLabels[kind] = UiFactory.Label(row, "Quantity", "", new(505f, 87f), new(-80f, 0f), 26, Vector4.One, TextAnchor.MiddleLeft);
            subtract[kind] = UiFactory.Button(row, "Less-" + name, "\u2212", new(90f, 88f), new(270f, 0f), () => Step(kind, -1));
            add[kind] = UiFactory.Button(row, "More-" + name, "+", new(90f, 88f), new(386f, 0f), () => Step(kind, 1));
        }

        combinationResult = UiFactory.Label(experimentPage, "CombinationPreview", "", new(920f, 155f), new(0f, -250f), 27, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        combinationResult.VerticalOverflow = VerticalWrapMode.Truncate;
        combine = TerminalWidgets.Button(experimentPage, "TryCombination", "TRY COMBINATION", new(680f, 112f), new(-135f, -414f), 28, TryCombination);
        combineText = TerminalWidgets.Caption(combine);
        TerminalWidgets.Button(experimentPage, "ClearCombination", "CLEAR", new(240f, 112f), new(350f, -414f), 26, Clear);

        // Books.
        SceneObject booksPage = pages[2];
        IReadOnlyList<KnowledgeBookTemplate> available = CraftingKnowledgeState.AvailableBooks;
        RectTransform bookContent = TerminalUiTools.ScrollContent(booksPage, "BookNotebook", new(980f, 940f), new(0f, 55f));
        bookContent.SizeDelta = new Vector2(980f, BookPitch * available.Count);
        for (int i = 0; i < available.Count; i++)
        {
            books.Add(new BookView(bookContent, available[i], (-BookPitch * i) - 126f));
        }

        knowledgeHint = UiFactory.Label(booksPage, "KnowledgeHint", "", new(930f, 110f), new(0f, -475f), 23, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        // Has to stay last: Refresh uses the labels, buttons and slots assigned above.
        Refresh();
    }

    /// <summary>The page shown: 0 RECIPES, 1 EXPERIMENT, 2 BOOKS.</summary>
    public int SelectedPage => selectedPage;

    /// <summary>Whether the recipe list shows the workbench methods (else the field ones).</summary>
    public bool WorkbenchRecipes => workbenchRecipes;

    public IReadOnlyList<TacticalRecipeCard> Recipes => recipes;

    public IReadOnlyDictionary<ResourceKind, int> Quantities => quantities;

    /// <summary>The chosen ingredients, in material order, the unchosen left out.</summary>
    public List<ResourceCost> Inputs()
    {
        // A new list on each call, so a caller may change its copy without disturbing the cached
        // chosenInputs.
        var inputs = new List<ResourceCost>();
        foreach (KeyValuePair<ResourceKind, int> chosen in quantities)
        {
            if (chosen.Value > 0)
            {
                inputs.Add(new ResourceCost(chosen.Key, chosen.Value));
            }
        }

        return inputs;
    }

    /// <summary>Chooses exactly the recipe's ingredients (even more than the pack holds) and opens EXPERIMENT.</summary>
    public void PrepareExperiment(CraftingRecipeTemplate recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        // The old choice goes first; otherwise materials the recipe does not use would stay in the
        // mix and make a different combination.
        ClearQuantities();
        foreach (ResourceCost cost in recipe.Costs)
        {
            // A kind outside the catalog has no row on the page, so it is left out and never added
            // as a key.
            if (quantities.ContainsKey(cost.Kind))
            {
                quantities[cost.Kind] = cost.Amount;
            }
        }

        chosenChanged = true;

        selectedPage = 1;
        TerminalUiTools.PlayUiCue(AudioCue.UiNavigate);
        Refresh();
    }

    /// <summary>
    /// Does nothing without a state. Otherwise it redraws hidden pages too, so switching pages
    /// never shows old numbers. The order matters in the experiment part: quantities first, then
    /// the ingredient list, then the preview, whose result sets the button.
    /// </summary>
    public override void Refresh()
    {
        if (GetState() is not { } state)
        {
            return;
        }

        for (int i = 0; i < pages.Length; i++)
        {
            UiFactory.SetActive(pages[i], i == selectedPage);
            TerminalWidgets.Tint(tabs[i], i == selectedPage ? SelectedPageColor : TacticalUiPresentation.Surface);
        }

        TerminalWidgets.Tint(fieldRecipes, !workbenchRecipes ? SelectedPageColor : TacticalUiPresentation.Surface);
        TerminalWidgets.Tint(benchRecipes, workbenchRecipes ? SelectedPageColor : TacticalUiPresentation.Surface);
        bool localWorkbench = state.HasLocalWorkbench;
        (stationStatus.Value, stationStatus.Color) = !workbenchRecipes
            ? ("FIELD CRAFT · PORTABLE BASICS\nStop safely. No deployed station required.", TacticalUiPresentation.Muted)
            : localWorkbench
                ? ("WORKBENCH READY · NEARBY STATION\nStation range is checked again when you craft.", TacticalUiPresentation.Muted)
                : ("WORKBENCH REQUIRED\nDeploy your bench in Home or return to your base workshop.", TacticalUiPresentation.Amber);

        int shown = 0;
        int known = 0;
        foreach (TacticalRecipeCard card in recipes)
        {
            // A card belongs to exactly one station. Hidden cards are skipped before the counters,
            // so the hint's "known/shown" speaks only of the station on view.
            bool active = card.RequiresWorkbench == workbenchRecipes;
            UiFactory.SetActive(card.Root, active);
            if (!active)
            {
                continue;
            }

            // Position follows the count of visible cards, not the registry index: if the third
            // recipe is the second visible one, it moves to y = -384.
            card.Root.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, (-CardPitch * shown) - 126f);
            card.Refresh(state);
            known += state.IsRecipeKnown(card.RecipeId) ? 1 : 0;
            shown++;
        }

        // Two cards need 516, so the viewport height of 742 is kept; three need 774 and can
        // scroll.
        recipeContent.SizeDelta = new Vector2(980f, MathF.Max(RecipeListHeight, CardPitch * shown));
        recipeHintSlot.Show(recipeHint, (known, shown), static key => string.Format(CultureInfo.InvariantCulture,
            "{0}/{1} METHODS LEARNED · COSTS OWNED / NEEDED\nUnknown method? Use EXPERIMENT to try its ingredients.", key.Known, key.Shown));

        IReadOnlyList<ResourceKind> kinds = ResourceInventoryCatalog.All;
        bool anyChosen = false;
        for (int i = 0; i < kinds.Count; i++)
        {
            ResourceKind kind = kinds[i];
            int chosen = quantities[kind];
            int held = ResourceInventoryCatalog.Count(state.Player, kind);
            anyChosen |= chosen > 0;
            quantitySlots[i].Show(quantityLabels[kind], (kind, chosen, held), static key => string.Format(CultureInfo.InvariantCulture,
                "{0}  \u00D7 {1}\n{2} in your pack", ResourceInventoryCatalog.Name(key.Kind).ToUpperInvariant(), key.Chosen, key.Held));
            UiFactory.SetAvailable(subtract[kind], chosen > 0, "None selected");
            // The smaller of pack and cap decides. With 5 held, plus is off at 5; with 150 held,
            // it is off at 99. A recipe may have put more in than is held: plus is then off while
            // minus still works.
            UiFactory.SetAvailable(add[kind], chosen < Math.Min(held, MaximumQuantity), "No more in your pack");
        }

        // The list is rebuilt only after a changed choice, which spares an allocation on other
        // refreshes. The preview below is filled each time regardless, since the pack and the
        // station can change while the choice does not.
        if (chosenChanged)
        {
            chosenChanged = false;
            chosenInputs = Inputs();
        }

        state.FillCombinationPreview(chosenInputs, preview);
        // The known flag is part of the key because learning a recipe changes the second line even
        // when the message stays the same.
        combinationSlot.Show(combinationResult, (preview.Message, preview.RecipeId.Length == 0 ? null : state.IsRecipeKnown(preview.RecipeId)),
            static key => key.Known is not { } known ? key.Message
                : key.Message + "\n" + (known ? "Known method" : "New method · learned on success"));
        UiFactory.SetAvailable(combine, preview.CanCraft, preview.Message);
        // With nothing chosen the button asks for materials; with a choice that cannot be crafted
        // it reads NOT READY, and the preview message gives the reason.
        combineText.Value = preview.CanCraft ? "TRY COMBINATION" : anyChosen ? "NOT READY" : "CHOOSE MATERIALS";

        foreach (BookView book in books)
        {
            book.Refresh(state);
        }

        knowledgeSlot.Show(knowledgeHint, state.KnowledgeStatus, static status =>
            status + "\nAmber book markers are local-world caches, not verified real buildings.");
    }

    private void SelectPage(int page)
    {
        selectedPage = page;
        TerminalUiTools.PlayUiCue(AudioCue.UiNavigate);
        Refresh();
    }

    private void SelectStation(bool workbench)
    {
        workbenchRecipes = workbench;
        // The two stations have lists of different lengths, so the scroll returns to the top; an
        // offset kept from a longer list could point past the end of a shorter one.
        recipeContent.AnchoredPosition = Vector2.Zero;
        TerminalUiTools.PlayUiCue(AudioCue.UiNavigate);
        Refresh();
    }

    private void Craft(CraftingRecipeTemplate recipe)
    {
        // With no state neither cue is played and the Refresh below returns at once.
        if (GetState() is { } state)
        {
            if (state.TryCraft(recipe.Id))
            {
                // Crafting the recipe with the id "workbench" counts as building, so it reports
                // the base cue instead of the craft cue.
                Completed(recipe.Id == "workbench" ? AudioCue.BaseBuild : AudioCue.Craft);
            }
            else
            {
                TerminalUiTools.PlayUiCue(AudioCue.Failure);
            }
        }

        Refresh();
    }

    private void Step(ResourceKind kind, int by)
    {
        // Keeps the range 0 to 99: a step down from 0 stays 0 and a step up from 99 stays 99. The
        // amount held is not checked here; Refresh applies that limit through the plus button.
        quantities[kind] = Math.Clamp(quantities[kind] + by, 0, MaximumQuantity);
        chosenChanged = true;
        TerminalUiTools.PlayUiCue(AudioCue.UiConfirm);
        Refresh();
    }

    private void TryCombination()
    {
        // The ingredients are collected again at the press instead of taken from the cached list.
        // The choice is cleared only on success, so after a refusal the player can adjust the same
        // mix.
        if (GetState() is { } state && state.TryCraftCombination(Inputs()))
        {
            ClearQuantities();
            Completed(AudioCue.Experiment);
        }

        Refresh();
    }

    private void Clear()
    {
        ClearQuantities();
        TerminalUiTools.PlayUiCue(AudioCue.UiCancel);
        Refresh();
    }

    private void ClearQuantities()
    {
        foreach (ResourceKind kind in ResourceInventoryCatalog.All)
        {
            // Values return to 0 but the keys stay, since Refresh and Step would throw on a
            // missing key.
            quantities[kind] = 0;
        }

        chosenChanged = true;
    }
}
