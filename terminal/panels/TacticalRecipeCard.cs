using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Player;
using DidovavoZE.Safety;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

/// <summary>
/// One recipe of the CRAFT tab: its title, what it costs against the pack, whether it can be made now and one
/// button that crafts a known method or, for a method not yet learned, prepares the experiment with its ingredients.
/// </summary>
public sealed class TacticalRecipeCard
{
    public const string UnknownPrefix = "LEARN BY EXPERIMENT OR BOOK. ";
    public const string OwnedWeaponStatus = "OWNED / Equip this weapon in Pack > Gear.";

    private readonly CraftingRecipeTemplate recipe;
    private readonly Text costs;
    private readonly Text status;
    private readonly Text actionText;
    private readonly Action craft;
    private readonly Action? experiment;
    private bool known;

    // What the costs and status lines were last made from.
    private readonly int[] shownCounts;
    private bool textsShown;
    private bool shownLocalWorkbench;
    private bool shownHasWorkbench;
    private bool shownKnown;
    private bool shownOwns;
    private string? shownUnsafeReason;
    private string shownLine = "";

    public TacticalRecipeCard(UiParent parent, CraftingRecipeTemplate recipe, float y, Action craft, Action? experiment)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        this.recipe = recipe;
        this.craft = craft ?? throw new ArgumentNullException(nameof(craft));
        this.experiment = experiment;
        shownCounts = new int[recipe.Costs.Count];
        Root = UiFactory.HudPanel(parent, "Recipe-" + recipe.Id, new(960f, 240f), new(0f, y), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        UiFactory.AnchorTop(Root);
        TerminalUiTools.Icon(Root, recipe.Id, new(94f, 94f), new(-413f, 46f));
        Text title = UiFactory.Label(Root, "Title", TacticalUiPresentation.RecipeTitle(recipe), new(718f, 48f), new(58f, 70f), 30, Vector4.One, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        costs = UiFactory.Label(Root, "Costs", "", new(718f, 48f), new(58f, 14f), 23, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);

        // Large counts of three materials would wrap into the requirements line: the line shrinks instead.
        costs.ResizeTextForBestFit = true;
        costs.ResizeTextMinSize = 17;
        costs.ResizeTextMaxSize = 23;
        // An unknown workbench recipe's line (the notebook prefix, the station sentence and the missing list) takes
        // three lines: the box holds them from under the costs to the card's foot, and a longer line shrinks to fit.
        status = UiFactory.Label(Root, "Requirements", "", new(566f, 98f), new(-140f, -61f), 22, TacticalUiPresentation.Amber, TextAnchor.MiddleLeft);
        status.VerticalOverflow = VerticalWrapMode.Truncate;
        status.ResizeTextForBestFit = true;
        status.ResizeTextMinSize = 17;
        status.ResizeTextMaxSize = 22;
        Action = TerminalWidgets.Button(Root, "Craft-" + recipe.Id, "CRAFT", new(240f, 112f), new(310f, -60f), 28, Press);
        actionText = TerminalWidgets.Caption(Action);
    }

    public string RecipeId => recipe.Id;

    public bool RequiresWorkbench => recipe.RequiresWorkbench;

    public Button Action { get; }

    public string Costs => costs.Value;

    public string Status => status.Value;

    public SceneObject Root { get; }

    public void Refresh(AppState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        known = state.IsRecipeKnown(recipe.Id);
        bool owns = recipe.OutputType switch
        {
            CraftingOutputType.Weapon => state.Player.Weapons.Owns(recipe.WeaponOutputId),
            CraftingOutputType.Workbench => state.Player.HasWorkbench,
            _ => false,
        };
        bool blocked = !known || !state.CanCraft(recipe.Id);
        bool ready = !blocked || owns;
        FieldActionSafetySnapshot safety = state.CurrentFieldActionSafety;
        bool safe = safety.CanContinue;
        bool localWorkbench = state.HasLocalWorkbench;

        string line = Texts(state.Player, localWorkbench, safe ? null : safety.Reason, owns);
        status.Value = line;
        UiFactory.SetAvailable(Action, ready ? !owns : !known && experiment is not null, line);
        status.Color = blocked ? TacticalUiPresentation.Muted : TacticalUiPresentation.Accent;
        actionText.Value = ready ? (owns ? "OWNED" : "CRAFT")
            : known ? (!safe ? "STOP SAFELY" : localWorkbench || !recipe.RequiresWorkbench ? "MISSING ITEMS" : "NEEDS BENCH")
            : experiment is not null ? "EXPERIMENT" : "UNKNOWN";
        actionText.FontSize = blocked ? 22 : 28;
    }

    /// <summary>
    /// The costs line and the status line, made again only when what they show changes (the pack's count of a cost,
    /// the bench, knowledge, safety or ownership), so a refresh of an unchanged card formats nothing.
    /// </summary>
    private string Texts(PlayerState player, bool localWorkbench, string? unsafeReason, bool owns)
    {
        bool changed = !textsShown || shownLocalWorkbench != localWorkbench || shownHasWorkbench != player.HasWorkbench
            || shownKnown != known || shownOwns != owns || !string.Equals(shownUnsafeReason, unsafeReason, StringComparison.Ordinal);
        IReadOnlyList<ResourceCost?> recipeCosts = recipe.Costs;
        for (int i = 0; i < shownCounts.Length; i++)
        {
            int count = recipeCosts[i] is { } cost ? ResourceInventoryCatalog.Count(player, cost.Kind) : 0;
            changed |= shownCounts[i] != count;
            shownCounts[i] = count;
        }

        if (!changed)
        {
            return shownLine;
        }

        (textsShown, shownLocalWorkbench, shownHasWorkbench, shownKnown, shownOwns, shownUnsafeReason) =
            (true, localWorkbench, player.HasWorkbench, known, owns, unsafeReason);
        costs.Value = TacticalUiPresentation.RecipeCosts(player, recipe);
        string line = TacticalUiPresentation.RecipeStatus(player, recipe, localWorkbench);
        if (!known)
        {
            line = UnknownPrefix + line;
        }
        else if (unsafeReason is not null)
        {
            line = unsafeReason;
        }

        if (recipe.OutputType == CraftingOutputType.Weapon && owns)
        {
            line = OwnedWeaponStatus;
        }

        shownLine = line;
        return line;
    }

    private void Press()
    {
        if (!known && experiment is not null)
        {
            experiment();
        }
        else
        {
            craft();
        }
    }
}
