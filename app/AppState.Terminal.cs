/*
 * Carries out the player's crafting, base, workbench, treatment, bandage and weapon commands, and
 * supplies the status texts and previews that go with them. A typical command checks its gates,
 * takes an ActionSnapshot, lets Crafting, Base, Workbench or Player apply the rules and the cost,
 * then hands the snapshot to TryCommitAction. The snapshot has to come before the first change,
 * because it is the state that Restore goes back to. Refusals return false and leave their reason
 * through SetResourceMessage. Commands and read-only properties share gates such as
 * HasLocalWorkbench and IsSheltered, so a changed gate alters both what is offered and what is
 * accepted.
 */
using System.Globalization;
using DidovavoZE.Crafting;
using DidovavoZE.Places;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.App;

// The terminal's Pack, Craft and Home actions: crafting and the notebook, the main base and its modules, the portable
// workbench, infection treatment, bandages and weapon changes. Each change is a transaction without the world; the
// receipt and the success sentence follow only a successful commit.
public sealed partial class AppState
{
    private const string CraftPauseMessage = "Pause safely before crafting.";
    /// <summary>
    /// Shown when Workbench.Deploy answers false, whether the bench was just crafted or is being
    /// set up again.
    /// </summary>
    private const string WorkbenchPlaceRefusal = "The workbench cannot stand at this position.";

    private const int BaseTreatmentPercent = 25;

    /// <summary>
    /// At the main place with medical level 2 a treatment is worth 25 + 10 × 2 = 45; elsewhere it
    /// stays 25 whatever the level.
    /// </summary>
    private const int MedicalTreatmentPercentPerLevel = 10;

    // Texts with numbers the terminal reads on every refresh, made once per change.
    private readonly LastText<(int Known, int Recipes, int Found, int Books)> knowledgeStatusText = new(static key => string.Format(
        CultureInfo.InvariantCulture,
        "NOTEBOOK · {0}/{1} combinations · {2}/{3} books\nBooks reveal methods; experiments work before you find them. "
            + "Libraries and education areas improve book chances.",
        key.Known, key.Recipes, key.Found, key.Books));

    /// <summary>
    /// The percent is the whole key, so any other changing value put into the sentence must join
    /// the key or the text goes stale.
    /// </summary>
    private readonly LastText<int> treatmentText = new(static percent => string.Format(CultureInfo.InvariantCulture,
        "Treat infection: 1 Medicine removes up to {0}% infection.", percent));

    public bool IsRecipeKnown(string? id) => Knowledge.IsRecipeKnown(id);

    /// <summary>The registry's recipes, in their order, that the notebook knows.</summary>
    public IReadOnlyList<CraftingRecipeTemplate> KnownRecipes =>
        Templates.Recipes.Where(recipe => Knowledge.IsRecipeKnown(recipe.Id)).ToList().AsReadOnly();

    public IReadOnlyList<KnowledgeBookTemplate> AvailableBooks => CraftingKnowledgeState.AvailableBooks;

    /// <summary>
    /// The key carries all four numbers the text prints: 3 known of 12 recipes and 1 found of 5
    /// books reads "3/12 combinations · 1/5 books".
    /// </summary>
    public string KnowledgeStatus => knowledgeStatusText.For((Knowledge.KnownRecipeIds.Count, Templates.Recipes.Count,
        Knowledge.FoundBookIds.Count, CraftingKnowledgeState.AvailableBooks.Count));

    /// <summary>A work table at a place the player is at, the deployed bench within 15 m, or the base workshop at the
    /// main place.</summary>
    public bool HasLocalWorkbench =>
        HasPlaceWorkTable || IsNearPortableWorkbench || (IsAtMainPlace && Base.GetLevel("workshop") > 0);

    /// <summary>Owned and deployed; on a phone only a bench deployed from a phone fix counts.</summary>
    public bool IsWorkbenchDeployed =>
        Player.HasWorkbench && Workbench.IsDeployed
        && (!DeviceLocationProvider.IsPhysicalDeviceRuntime || Workbench.IsPhysical);

    /// <summary>Infinity when not deployed, and for a phone-placed bench until the phone's own position is fresh.</summary>
    public double WorkbenchDistanceMeters
    {
        get
        {
            // Infinity fails every "within reach" comparison, so callers need no separate case for
            // a missing bench.
            if (!IsWorkbenchDeployed)
            {
                return double.PositiveInfinity;
            }

            // Reached only off a phone, since IsWorkbenchDeployed already turns down a bench
            // without a physical fix there.
            if (!Workbench.IsPhysical)
            {
                return GameplayPosition.DistanceToMeters(Workbench.Position);
            }

            // Measured from the device's own position, not GameplayPosition, which can be a
            // projected one. A stale fix or a simulator frame gives infinity, so the bench is then
            // out of reach for crafting and for packing.
            return DeviceLocationProvider.IsPhysicalDeviceRuntime && !PlaceFrame.IsSimulator && PlaceFrame.HasFreshPhysicalPresence
                ? DeviceLocationProvider.CurrentPosition.DistanceToMeters(Workbench.Position)
                : double.PositiveInfinity;
        }
    }

    /// <summary>
    /// The radius is inclusive: a player exactly at UseRadiusMeters is still near.
    /// </summary>
    public bool IsNearPortableWorkbench => IsWorkbenchDeployed && WorkbenchDistanceMeters <= WorkbenchDeployment.UseRadiusMeters;

    public IReadOnlyList<KnowledgeNodeState> NearbyKnowledgeNodes =>
        World.GetNearbyKnowledgeNodes(GameplayPosition, WorldTimeSeconds);

    public string BaseStatus
    {
        get
        {
            // A chosen main place takes precedence over the local-world camp, so the texts below
            // appear only while Places.Main is null.
            if (Places.Main is not null)
            {
                return PlaceStatusText(PlaceState.MainSiteId);
            }

            if (!Base.HasBase)
            {
                return "Establish a base here: 2 Wood + 2 Cloth. Includes level 1 shelter.";
            }

            // F0 rounds to whole metres, so 37.6 m reads "38 m away".
            var where = IsAtMainPlace
                ? "AT BASE"
                : string.Format(CultureInfo.InvariantCulture, "{0:F0} m away", GameplayPosition.DistanceToMeters(Base.Position));
            return Base.Name + " · " + where + "\nModules persist. Use and build within 15 m. This is a local-world camp.";
        }
    }

    public IReadOnlyList<BaseModuleTemplate> AvailableBaseModules => PlayerBaseState.AvailableModules;

    public bool IsNearBase => IsAtMainPlace;

    // 25 points, and 10 more per medical level while at the main place.
    private int InfectionTreatmentPercent =>
        BaseTreatmentPercent + (IsAtMainPlace ? MedicalTreatmentPercentPerLevel * Base.GetLevel("medical") : 0);

    public string InfectionTreatmentStatus
    {
        // Each branch names the first unmet need, in the order infection, shelter, medicine.
        // TryTreatInfection shows this text as its refusal, so a new condition for treatment needs
        // a branch here too.
        get
        {
            if (Player.InfectionPercent <= 0)
            {
                return "No infection to treat.";
            }

            if (!IsSheltered)
            {
                return "Treatment: enter a stationary shelter, then spend 1 Medicine.";
            }

            if (Player.GetResource(ResourceKind.Medicine) <= 0)
            {
                return "Treatment needs 1 Medicine. Find a medical cache or scavenge a room.";
            }

            return treatmentText.For(InfectionTreatmentPercent);
        }
    }

    /// <summary>What the chosen ingredients would make; outside a safe patrol it can never be crafted.</summary>
    public CombinationPreview PreviewCombination(IReadOnlyList<ResourceCost?>? inputs)
    {
        var preview = new CombinationPreview();
        FillCombinationPreview(inputs, preview);
        return preview;
    }

    /// <summary><see cref="PreviewCombination"/> written into a preview the caller owns, allocating nothing while the
    /// choice and what it depends on stay the same.</summary>
    public void FillCombinationPreview(IReadOnlyList<ResourceCost?>? inputs, CombinationPreview into)
    {
        // The crafting rules fill the preview first and the patrol check then overrides it; in the
        // other order their result would overwrite the pause message. Only Message and CanCraft
        // are replaced, so the other values they wrote remain visible while paused.
        Crafting.FillCombinationPreview(Player, inputs, HasLocalWorkbench, into);
        if (!IsSafelyInPatrol())
        {
            into.Message = CraftPauseMessage;
            into.CanCraft = false;
        }
    }

    public bool TryCraftCombination(IReadOnlyList<ResourceCost?>? inputs)
    {
        var preview = PreviewCombination(inputs);
        // The preview turns the chosen ingredients into a recipe id, and TryCraft then runs its
        // own checks again. Outside a safe patrol CanCraft is already false, so the pause message
        // is what gets shown.
        if (preview.CanCraft)
        {
            return TryCraft(preview.RecipeId);
        }

        SetResourceMessage(preview.Message);
        return false;
    }

    /// <summary>
    /// True does not promise that TryCraft succeeds: for the workbench it also needs a place
    /// anchor, and any craft can still fail at the commit.
    /// </summary>
    public bool CanCraft(string? recipeId) =>
        IsSafelyInPatrol() && Crafting.CanCraft(Player, recipeId, HasLocalWorkbench);

    /// <summary>Pays, learns the recipe and, for the workbench, deploys it where it was crafted.</summary>
    public bool TryCraft(string? recipeId)
    {
        if (!IsSafelyInPatrol())
        {
            SetResourceMessage(CraftPauseMessage);
            return false;
        }

        // The workbench is deployed where it is crafted, so it needs a place to stand first.
        PlaceAnchor? anchor = null;
        // The match is exact and case-sensitive. For any other recipe the anchor stays null, which
        // later means "nothing to deploy". Asking before payment lets a missing place refuse
        // without undoing anything.
        if (string.Equals(recipeId, "workbench", StringComparison.Ordinal) && !TryCurrentPlaceAnchor(out anchor, out var anchorReason))
        {
            SetResourceMessage(anchorReason);
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        // A refusal returns without restoring, so this relies on Crafting.TryCraft changing
        // nothing when it answers false.
        if (!Crafting.TryCraft(Player, recipeId, out var message, HasLocalWorkbench))
        {
            SetResourceMessage(message);
            return false;
        }

        // The result is not tested because the recipe was just crafted; the recipe! uses below
        // rest on that.
        Templates.TryGetRecipe(recipeId, out var recipe);
        Knowledge.DiscoverRecipe(recipeId);
        // By now the ingredients are paid and the recipe is learned, so a refused position must
        // restore the snapshot; returning alone would keep the cost without a standing bench.
        if (anchor is not null && !Workbench.Deploy(World.WorldId, anchor.Position, anchor.IsPhysical))
        {
            before.Restore(this);
            SetResourceMessage(WorkbenchPlaceRefusal);
            return false;
        }

        // The "or" belongs to the type pattern, so the campaign and number tests hold for both
        // outputs: a Supplies craft with ClaimedNumber 2 is recorded, one with 3 is not.
        if (CampaignEnabled && expedition.ClaimedNumber <= 2
            && recipe!.OutputType is CraftingOutputType.Supplies or CraftingOutputType.Ammo)
        {
            expedition.RecordSurvivalCraft();
        }

        if (!TryCommitAction(before, out var failure))
        {
            SetResourceMessage(failure);
            return false;
        }

        // The rules name a recipe's output; the serial comes from the game state's own counter.
        var receipt = CraftReceipt.ForRecipe(0, recipe!);
        EmitCraftReceipt(receipt.RecipeId, receipt.OutputId, receipt.MotionFamily);
        SetResourceMessage(message);
        return true;
    }

    /// <summary>Reads the book of a knowledge site within its reach; not a transaction.</summary>
    public bool TrySearchKnowledgeNode(string? id)
    {
        if (!IsSafelyInPatrol())
        {
            SetResourceMessage("Pause safely before searching a knowledge site.");
            return false;
        }

        // The search covers only nearby sites, so an unknown id and a distant site both give null
        // and get the same refusal.
        var site = NearbyKnowledgeNodes.FirstOrDefault(node => string.Equals(node.Id, id, StringComparison.Ordinal));
        // The negated comparison also refuses a NaN distance, which a plain "greater than" test
        // would let through.
        if (site is null || !(GameplayPosition.DistanceToMeters(site.Position) <= site.InteractionDistanceMeters))
        {
            // The reach tested is the site's own InteractionDistanceMeters; the 10 m here is fixed
            // text and must be kept in step with it.
            SetResourceMessage("Move within 10 m of this local-world knowledge site.");
            return false;
        }

        var found = Knowledge.TryReadBook(site.BookId, site.Id, out var message);
        SetResourceMessage(message);
        return found;
    }

    public IReadOnlyList<ResourceCost> GetBaseModuleCost(string? id) => Base.GetNextCost(id);

    public string GetBaseModuleStatus(string? id)
    {
        var template = Base.GetTemplate(id);
        // An unknown id has no template and so no level line; a module at level 1 of 3 reads
        // "LEVEL 1/3 · " and its description.
        return template is null
            ? "Unknown module."
            : string.Format(CultureInfo.InvariantCulture, "LEVEL {0}/{1} · {2}", Base.GetLevel(id), template.MaxLevel,
                template.Description);
    }

    /// <summary>
    /// Uses the same gates as TryBuildBaseModule, so the two must change together. IsAtMainPlace
    /// decides presence, which is why Base.Position is passed instead of the player's position.
    /// </summary>
    public bool CanBuildBaseModule(string? id) =>
        IsSafelyInPatrol() && IsAtMainPlace && Base.CanBuild(id, World.WorldId, Base.Position, Player);

    public bool TryBuildBaseModule(string? id)
    {
        if (!IsSafelyInPatrol() || !IsAtMainPlace)
        {
            SetResourceMessage("Return and align your main base before building.");
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        // Presence was settled above, so the base is measured against its own position.
        if (!Base.TryBuild(id, World.WorldId, Base.Position, Player, out var message))
        {
            SetResourceMessage(message);
            return false;
        }

        // The receipt id is built from the module, for example "base-medical" with the Wrap
        // motion; other modules use Hammer. A successful TryBuild is what justifies id!.
        return CommitAndAnnounce(before, "base-" + id, id!,
            string.Equals(id, "medical", StringComparison.Ordinal) ? CraftMotionFamily.Wrap : CraftMotionFamily.Hammer, message);
    }

    public bool TryUpgradeBaseModule(string? id) => TryBuildBaseModule(id);

    public bool TryEstablishBase(string? name)
    {
        if (!IsSafelyInPatrol())
        {
            SetResourceMessage("Pause safely before establishing a base.");
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        // Cell and position both come from GameplayPosition, so the stored base lies in the cell
        // it names.
        if (!Base.TryEstablish(name, World.WorldId, World.GetCellId(GameplayPosition), GameplayPosition, Player, out var message))
        {
            SetResourceMessage(message);
            return false;
        }

        return CommitAndAnnounce(before, "base-shelter", "shelter", CraftMotionFamily.Assemble, message);
    }

    public bool TryRelocateBase()
    {
        // Tested before patrol safety, so a player with a main place gets this lasting reason
        // rather than advice to pause.
        if (Places.Main is not null)
        {
            SetResourceMessage("Your main base stays at its chosen place. Build a temporary camp for this journey.");
            return false;
        }

        if (!IsSafelyInPatrol())
        {
            SetResourceMessage("Pause safely before relocating your base.");
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        if (!Base.TryRelocate(World.WorldId, World.GetCellId(GameplayPosition), GameplayPosition, Player, out var message))
        {
            SetResourceMessage(message);
            return false;
        }

        return CommitAndAnnounce(before, "base-relocate", "shelter", CraftMotionFamily.Assemble, message);
    }

    public bool TryDeployWorkbench(out string message)
    {
        message = DeployWorkbenchRefusal(out var anchor);
        // The anchor, not the text, decides: null means refused, and the message then holds the
        // reason.
        if (anchor is null)
        {
            SetResourceMessage(message);
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        // Nothing has been paid at this point, so unlike in TryCraft a refusal needs no restore.
        if (!Workbench.Deploy(World.WorldId, anchor.Position, anchor.IsPhysical))
        {
            message = WorkbenchPlaceRefusal;
            SetResourceMessage(message);
            return false;
        }

        var deployed = CommitAndAnnounce(before, "deploy-workbench", "Workbench", CraftMotionFamily.Assemble,
            "Workbench deployed. Craft workshop equipment within 15 m.");
        // CommitAndAnnounce returns only a bool, so the sentence it just showed is read back here.
        // Another SetResourceMessage call in between would hand the caller the wrong text.
        message = LastResourceMessage;
        return deployed;
    }

    public bool TryPackWorkbench(out string message)
    {
        // The three refusals only set the message and fall through to the shared exit at the end;
        // the packing branch returns by itself.
        if (!IsSafelyInPatrol())
        {
            message = "Pause safely before packing your workbench.";
        }
        else if (!IsWorkbenchDeployed)
        {
            message = "There is no deployed workbench to pack.";
        }
        else if (!IsNearPortableWorkbench)
        {
            // On a phone this also appears when the position is not fresh, because the distance is
            // then infinite.
            message = "Return within 15 m of the actual workbench location to pack it.";
        }
        else
        {
            var before = new ActionSnapshot(this, includeWorld: false);
            Workbench.Pack();
            var packed = TryCommitAction(before, out var failure);
            message = packed ? "Workbench packed. Deploy it again when you need a workshop." : failure;
            SetResourceMessage(message);
            return packed;
        }

        SetResourceMessage(message);
        return false;
    }

    public bool TryTreatInfection()
    {
        if (!IsSafelyInPatrol() || !IsSheltered)
        {
            SetResourceMessage("Pause safely in your shelter before treatment.");
            return false;
        }

        // Taken before anything changes, so a refusal explains what is missing.
        var hint = InfectionTreatmentStatus;
        var before = new ActionSnapshot(this, includeWorld: false);
        if (!Player.TryTreatInfection(InfectionTreatmentPercent))
        {
            SetResourceMessage(hint);
            return false;
        }

        // The cap is read after the treatment, so the sentence gives the new limit.
        return CommitAndShow(before, string.Format(CultureInfo.InvariantCulture, "Infection treated. Healing cap: {0} HP.",
            Player.EffectiveMaxHealth), out _);
    }

    public bool TryUseBandage(out string message)
    {
        if (!IsSafelyInPatrol())
        {
            message = "Pause safely before using a bandage.";
            SetResourceMessage(message);
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        // A false answer does not say whether the bandage or the missing health was the cause, so
        // the refusal names both.
        if (!Player.TryUseBandage())
        {
            message = "A bandage and missing health are required.";
            SetResourceMessage(message);
            return false;
        }

        return CommitAndShow(before, "Bandage applied. Recovered up to 12 health.", out message);
    }

    public bool TryEquipWeapon(string? id, out string message)
    {
        if (!IsSafelyInPatrol())
        {
            message = "Pause safely outside combat to change equipment.";
            SetResourceMessage(message);
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        // TryEquip fills the message on either outcome: the refusal here, or the success sentence
        // passed on below, which a failed commit replaces.
        if (!Player.Weapons.TryEquip(id, out message))
        {
            SetResourceMessage(message);
            return false;
        }

        return CommitAndShow(before, message, out message);
    }

    private string DeployWorkbenchRefusal(out PlaceAnchor? anchor)
    {
        anchor = null;
        if (!IsSafelyInPatrol())
        {
            return "Pause safely before deploying your workbench.";
        }

        if (!Player.HasWorkbench)
        {
            return "Craft a workbench first.";
        }

        // On a phone a bench placed without a physical fix does not count as deployed, so it can
        // be set up anew without packing.
        if (IsWorkbenchDeployed)
        {
            return "Pack your existing workbench before deploying it elsewhere.";
        }

        // The empty text goes with a found anchor; this is the only step that can supply one.
        return TryCurrentPlaceAnchor(out anchor, out var reason) ? "" : reason;
    }

    // Commits; on success emits the receipt and shows the sentence, on failure shows the save-failure sentence.
    private bool CommitAndAnnounce(ActionSnapshot before, string recipeId, string outputId, CraftMotionFamily motion,
        string success)
    {
        if (!TryCommitAction(before, out var failure))
        {
            SetResourceMessage(failure);
            return false;
        }

        EmitCraftReceipt(recipeId, outputId, motion);
        SetResourceMessage(success);
        return true;
    }

    // Commits and shows the success sentence or the save-failure sentence, handing the shown sentence back.
    private bool CommitAndShow(ActionSnapshot before, string success, out string shown)
    {
        // The same sentence goes to the screen and to the caller, so the two cannot differ.
        var committed = TryCommitAction(before, out var failure);
        shown = committed ? success : failure;
        SetResourceMessage(shown);
        return committed;
    }
}
