/*
 * Drives the crafting page through its own controls and reads back captions, texts, availability,
 * chosen materials and audio cues. Each test gets a new rig from AtCraft, changes the player,
 * knowledge or safety state directly, steps frames where the page has to catch up, then presses or
 * asserts by widget path. Cue checks empty the log with Take just before the action, so the next
 * Take holds only what that action sounded. Force reaches the refusal behind a disabled button,
 * and ReceiptCue derives the expected craft sound from the last receipt. The shared test
 * collection keeps these tests from running in parallel with its other members.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Templates;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Pages;

/// <summary>The CRAFT tab over a real state: recipe cards, the experiment steppers and the book notebook.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class CraftingPageTests
{
    /// <summary>
    /// KnownWithoutMaterials and UnknownWithoutMaterials have no branch in the switch, so their
    /// rows run on the rig's starting state and depend on what a new player knows and carries.
    /// </summary>
    public enum Setup
    {
        KnownWithMaterials,
        KnownWithoutMaterials,
        KnownNeedsBench,
        KnownWhileUnsafe,
        UnknownWithoutMaterials,
        OwnedKnownWeapon,
        OwnedUnknownWeapon,
        OwnedWorkbench,
    }

    /// <summary>
    /// The button is available in two rows for different reasons: CRAFT because the materials are
    /// there, EXPERIMENT although they are missing, because that press only opens the experiment
    /// page. CRAFT is the one caption set at size 28, the others use 22. The bench row shows that
    /// both obstacles are listed together, the bench first and then the missing items.
    /// </summary>
    [Theory]
    [InlineData(Setup.KnownWithMaterials, "field-supply", "CRAFT", true, "All materials ready", 28)]
    [InlineData(Setup.KnownWithoutMaterials, "field-supply", "MISSING ITEMS", false, "Missing 2 Cloth", 22)]
    [InlineData(Setup.KnownNeedsBench, "barricade-kit", "NEEDS BENCH", false, "A deployed nearby workbench is required. Missing 2 Wood, 2 Scrap, 1 Cloth", 22)]
    [InlineData(Setup.KnownWhileUnsafe, "field-supply", "STOP SAFELY", false, null, 22)]
    [InlineData(Setup.UnknownWithoutMaterials, "field-dressing", "EXPERIMENT", true, "LEARN BY EXPERIMENT OR BOOK. Missing 1 Cloth, 1 Medicine", 22)]
    [InlineData(Setup.OwnedKnownWeapon, "wooden-club", "OWNED", false, "OWNED / Equip this weapon in Pack > Gear.", 22)]
    [InlineData(Setup.OwnedUnknownWeapon, "field-knife", "OWNED", false, "OWNED / Equip this weapon in Pack > Gear.", 22)]
    [InlineData(Setup.OwnedWorkbench, "workbench", "OWNED", false, "OWNED / Deploy in Home to use this station", 22)]
    public void A_card_tells_what_its_button_does_and_why(Setup setup, string recipe, string caption, bool available, string? status, int font)
    {
        using var rig = AtCraft();
        AppState state = rig.State;
        switch (setup)
        {
            case Setup.KnownWithMaterials:
                state.Player.AddResource(ResourceKind.Cloth, 2);
                break;
            case Setup.KnownNeedsBench:
                // The recipe has to be learned first, or the card would offer an experiment
                // instead. It also belongs to the workbench list, so the filter must be switched
                // before its card is on show.
                state.Knowledge.DiscoverRecipe(recipe);
                rig.Press("WorkbenchRecipes");
                break;
            case Setup.KnownWhileUnsafe:
                // Turning on device location leaves field actions refused in this rig. The row
                // passes a null status because the wording comes from the safety state and is read
                // from there below.
                state.SetDeviceLocationTestMode(true);
                break;
            // Both weapons are granted the same way and neither recipe is taught here, so the two
            // rows differ only in what the player knew at the start. Ownership must win over both:
            // the known one offers no craft and the unknown one no experiment.
            case Setup.OwnedKnownWeapon:
            case Setup.OwnedUnknownWeapon:
                state.Player.Weapons.TryGrant(recipe);
                break;
            case Setup.OwnedWorkbench:
                state.Player.RestoreCraftingState([], 0, hasWorkbench: true);
                break;
        }

        // State was changed behind the page's back, so frames must pass before the card shows it.
        rig.Step(5);
        string card = "Recipe-" + recipe;
        Assert.Equal(caption, rig.Caption(card + "/Craft-" + recipe));
        Assert.Equal(available, rig.IsAvailable(card + "/Craft-" + recipe));
        Assert.Equal(font, rig.Find<Text>(card + "/Craft-" + recipe + "/Craft-" + recipe + " Label").FontSize);
        string expected = status ?? state.CurrentFieldActionSafety.Reason;
        rig.Expect(card + "/Requirements", expected);
        // An available button carries an empty reason. A refused one repeats the requirements text
        // word for word, so the card and its button cannot tell the player different things.
        Assert.Equal(available ? "" : expected, rig.Find<UiButtonAvailability>(card + "/Craft-" + recipe).Reason);
    }

    /// <summary>
    /// The carried count is not cut down to the need: with 5 wood against a cost of 3 the card
    /// reads 5/3, and an ingredient the player lacks still appears, as 0/2.
    /// </summary>
    [Fact]
    public void Costs_read_carried_over_needed_between_bars()
    {
        using var rig = AtCraft();
        rig.State.Player.AddResource(ResourceKind.Wood, 5);
        rig.Step(5);

        rig.Expect("Recipe-workbench/Costs", "Wood 5/3   |   Scrap 0/2")
            .Expect("Recipe-workbench/Title", "1 WORKBENCH")
            .Expect("Recipe-field-supply/Title", "1 FIELD MEDKIT");
    }

    /// <summary>
    /// The pack holds 1 cloth and no medicine while the method needs one of each. The press still
    /// selects both, so medicine stands at 1 with 0 owned, and the try button has to refuse the mix
    /// until the pack covers it.
    /// </summary>
    [Fact]
    public void An_unknown_method_prepares_its_experiment_with_exactly_its_ingredients_even_beyond_the_pack()
    {
        using var rig = AtCraft();
        rig.State.Player.AddResource(ResourceKind.Cloth, 1);
        rig.Step(5);
        rig.Cues.Take();

        rig.Press("Recipe-field-dressing/Craft-field-dressing");

        CraftingTerminalPanel panel = rig.Screen.CraftingPanel;
        Assert.Equal(1, panel.SelectedPage);
        Assert.True(rig.IsActive("CraftPage-EXPERIMENT"));
        Assert.Equal([new ResourceCost(ResourceKind.Cloth, 1), new ResourceCost(ResourceKind.Medicine, 1)], panel.Inputs(), new CostComparer());
        Assert.Equal([AudioCue.UiNavigate], rig.Cues.Take());
        rig.Expect("Ingredient-Medicine/Quantity", "MEDICINE  × 1\n0 in your pack");
        Assert.False(rig.IsAvailable("Ingredient-Medicine/More-Medicine"));
        // One cloth is chosen and one is carried, so the stepper is at its limit. It can still go
        // down, which lets the player change a prepared mix.
        Assert.False(rig.IsAvailable("Ingredient-Cloth/More-Cloth"));
        Assert.True(rig.IsAvailable("Ingredient-Cloth/Less-Cloth"));
        Assert.Equal("NOT READY", rig.Caption("TryCombination"));
        Assert.False(rig.IsAvailable("TryCombination"));
        Assert.EndsWith("\nNew method · learned on success", rig.Text("CombinationPreview"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Two different upper limits are reached: wood stops at 2 because the pack holds no more,
    /// scrap stops at 99 although 150 are carried. Below, a material at 0 cannot be reduced.
    /// </summary>
    [Fact]
    public void The_steppers_stop_at_the_pack_count_at_99_and_at_0_and_the_choice_outlasts_a_tab_change()
    {
        using var rig = AtCraft();
        rig.State.Player.AddResource(ResourceKind.Wood, 2);
        rig.State.Player.AddResource(ResourceKind.Scrap, 150);
        rig.Step(5).Press("CraftTab-EXPERIMENT");
        Assert.Equal("CHOOSE MATERIALS", rig.Caption("TryCombination"));
        Assert.False(rig.IsAvailable("Ingredient-Wood/Less-Wood"));
        Assert.Equal("None selected", rig.Find<UiButtonAvailability>("Ingredient-Wood/Less-Wood").Reason);

        rig.Press("Ingredient-Wood/More-Wood").Press("Ingredient-Wood/More-Wood");
        Assert.False(rig.IsAvailable("Ingredient-Wood/More-Wood"));
        Assert.Equal("No more in your pack", rig.Find<UiButtonAvailability>("Ingredient-Wood/More-Wood").Reason);
        for (int i = 0; i < 99; i++)
        {
            rig.Press("Ingredient-Scrap/More-Scrap");
        }

        Assert.Equal(99, rig.Screen.CraftingPanel.Quantities[ResourceKind.Scrap]);
        Assert.False(rig.IsAvailable("Ingredient-Scrap/More-Scrap"));
        rig.Expect("Ingredient-Scrap/Quantity", "SCRAP  × 99\n150 in your pack");

        // Leaving for the map and coming back needs a frame after each switch, so the page is
        // really hidden and shown again before the quantities and the selected page are checked.
        PlayableMapController.OpenTab(rig.State, TacticalTab.Map);
        rig.Step();
        PlayableMapController.OpenTab(rig.State, TacticalTab.Craft);
        rig.Step();
        Assert.Equal(2, rig.Screen.CraftingPanel.Quantities[ResourceKind.Wood]);
        Assert.Equal(1, rig.Screen.CraftingPanel.SelectedPage);

        rig.Cues.Take();
        rig.Press("ClearCombination");
        Assert.Empty(rig.Screen.CraftingPanel.Inputs());
        Assert.Equal([AudioCue.UiCancel], rig.Cues.Take());
    }

    /// <summary>
    /// The amounts cover everything made here: the medkit takes 2 cloth, the workbench 3 wood and 2
    /// scrap, and the bandage 1 cloth. Cloth is left over for the two tries at the end, so those
    /// are refused for safety and not for lack of materials.
    /// </summary>
    [Fact]
    public void Crafts_sound_by_what_they_make_and_refusals_by_how_they_were_tried()
    {
        using var rig = AtCraft();
        rig.State.Player.AddResource(ResourceKind.Cloth, 6);
        rig.State.Player.AddResource(ResourceKind.Wood, 3);
        rig.State.Player.AddResource(ResourceKind.Scrap, 2);
        rig.Step(5);
        rig.Cues.Take();

        // The receipt's presentation sounds a craft by its motion; the page adds no cue of its own.
        rig.Press("Recipe-field-supply/Craft-field-supply");
        Assert.Equal([ReceiptCue(rig)], rig.Cues.Take());
        rig.Press("Recipe-workbench/Craft-workbench");
        Assert.True(rig.State.Player.HasWorkbench);
        Assert.Equal([ReceiptCue(rig)], rig.Cues.Take());

        rig.Press("CraftTab-EXPERIMENT").Press("Ingredient-Cloth/More-Cloth");
        rig.Cues.Take();
        Assert.Equal("TRY COMBINATION", rig.Caption("TryCombination"));
        rig.Expect("CombinationPreview", "This combination makes 1 Bandage.\nKnown method");
        rig.Press("TryCombination");
        Assert.Equal([ReceiptCue(rig)], rig.Cues.Take());
        // A successful try clears the selection, which is why cloth has to be chosen again before
        // the refused one.
        Assert.Empty(rig.Screen.CraftingPanel.Inputs());

        // The state refuses both when field actions are not safe: a card sounds the failure, a combination nothing.
        rig.Press("Ingredient-Cloth/More-Cloth");
        rig.State.SetDeviceLocationTestMode(true);
        rig.Cues.Take();
        Force(rig, "TryCombination");
        Assert.Empty(rig.Cues.Take());
        rig.Press("CraftTab-RECIPES");
        rig.Cues.Take();
        Force(rig, "Recipe-field-supply/Craft-field-supply");
        Assert.Equal([AudioCue.Failure], rig.Cues.Take());
    }

    /// <summary>
    /// Changing the tab must keep the scroll position, while changing the station must reset it.
    /// The workbench comes first in the loop, so its pass is the one that starts from 400; the
    /// second starts from a list already at the top.
    /// </summary>
    [Fact]
    public void The_filter_shows_one_station_counts_its_methods_and_starts_its_list_at_the_top()
    {
        using var rig = AtCraft();
        var recipes = rig.State.Templates.Recipes;
        RectTransform content = rig.Find<RectTransform>("RecipeNotebook/RecipeNotebook Content");
        content.AnchoredPosition = new Vector2(0f, 400f);
        rig.Press("CraftTab-BOOKS").Press("CraftTab-RECIPES");
        Assert.Equal(400f, content.AnchoredPosition.Y);

        foreach (bool bench in new[] { true, false })
        {
            rig.Press(bench ? "WorkbenchRecipes" : "FieldRecipes");
            var shown = recipes.Where(r => r.RequiresWorkbench == bench).ToList();
            int known = shown.Count(r => rig.State.IsRecipeKnown(r.Id));
            Assert.Equal(Vector2.Zero, content.AnchoredPosition);
            Assert.All(recipes, r => Assert.Equal(r.RequiresWorkbench == bench, rig.IsActive("Recipe-" + r.Id)));
            // Cards are 258 units apart and the content never gets shorter than 742: two cards
            // would need 516 and still get 742, three get 774. The first card sits at -126, so the
            // second is expected at -384, which also means each station needs at least two
            // recipes.
            Assert.Equal(MathF.Max(742f, 258f * shown.Count), content.SizeDelta.Y);
            Assert.Equal(-126f - 258f, rig.Find<RectTransform>("Recipe-" + shown[1].Id).AnchoredPosition.Y);
            rig.Expect("NotebookHint", string.Format(CultureInfo.InvariantCulture,
                "{0}/{1} METHODS LEARNED · COSTS OWNED / NEEDED\nUnknown method? Use EXPERIMENT to try its ingredients.", known, shown.Count));
            rig.Expect("CraftStationStatus", bench
                ? "WORKBENCH REQUIRED\nDeploy your bench in Home or return to your base workshop."
                : "FIELD CRAFT · PORTABLE BASICS\nStop safely. No deployed station required.");
        }
    }

    /// <summary>
    /// Reading the book changes three things on its card: the prefix from FIND to READ, the text
    /// from directions to contents, and the title colour from muted to accent.
    /// </summary>
    [Fact]
    public void A_book_reads_where_to_find_it_until_found_and_what_it_teaches_after()
    {
        using var rig = AtCraft();
        rig.Press("CraftTab-BOOKS");
        rig.Expect("Book-field-medicine/Title", "FIND / First Aid in the Field")
            .Expect("Book-field-medicine/Reading", "Local-world library cache\nFind and search the book marker nearby. Recipes enter your notebook when discovered.");
        Assert.Equal(TacticalUiPresentation.Muted, rig.Find<Text>("Book-field-medicine/Title").Color);

        Assert.True(rig.State.Knowledge.TryReadBook("field-medicine", "site-1", out _));
        rig.Step(5);
        rig.Expect("Book-field-medicine/Title", "READ / First Aid in the Field")
            .Expect("Book-field-medicine/Reading", "Bandages, clean dressings and field medkits. Experimentation can also reveal these methods.")
            .Expect("KnowledgeHint", rig.State.KnowledgeStatus + "\nAmber book markers are local-world caches, not verified real buildings.");
        Assert.Equal(TacticalUiPresentation.Accent, rig.Find<Text>("Book-field-medicine/Title").Color);
    }

    /// <summary>
    /// The extra frame lets the page take in the state before a test looks at it or presses
    /// anything.
    /// </summary>
    private static TerminalRig AtCraft()
    {
        var rig = TerminalRig.AtTerminal(TacticalTab.Craft);
        rig.Step();
        return rig;
    }

    /// <summary>A press on a button the refresh made unavailable, as a tap in the same frame as the refusal would.</summary>
    private static void Force(TerminalRig rig, string path)
    {
        // Only the widget's flag is changed; the state still refuses the action, and that refusal
        // is what the caller tests.
        rig.Find<Button>(path).Interactable = true;
        rig.Press(path);
    }

    /// <summary>
    /// Compares costs by kind and amount, so lists built separately can match. The hash uses the
    /// same two values, as equal items must hash alike.
    /// </summary>
    private sealed class CostComparer : IEqualityComparer<ResourceCost>
    {
        public bool Equals(ResourceCost? x, ResourceCost? y) => x?.Kind == y?.Kind && x?.Amount == y?.Amount;

        public int GetHashCode(ResourceCost obj) => HashCode.Combine(obj.Kind, obj.Amount);
    }

    /// <summary>
    /// Call it only after a successful craft, since it needs a receipt. The expected cue comes from
    /// the presenter's own mapping, so these checks prove that exactly one cue sounds for the
    /// motion, not which sound a motion should have.
    /// </summary>
    private static AudioCue ReceiptCue(TerminalRig rig) =>
        CraftingHandsPresenter.CueForMotion(rig.State.LastCraftReceipt!.MotionFamily);
}
