/*
 * Lets the player deploy, select and dismantle temporary camps, and shows how many stand and what
 * another would cost. BuildCamps creates the labels, the deploy button and a fixed set of slot
 * cards once; RefreshCamps then rewrites them from the game state it is given. Clicks re-read the
 * state through getState instead of keeping the one last drawn. Deploying and dismantling end in
 * Finish, which plays the outcome and refreshes the page, while selecting refreshes it directly.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Places;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

// The camps page: the three camp slots, deploying a new camp here and the cost of one.
public sealed partial class PlaceManagementPanel
{
    public const string DismantleBody = "This removes the camp and all construction placed there. Materials are not recovered.";
    public const string CampSelectedReason = "This camp is selected.";

    private readonly List<CampCard> campCards = [];
    private Text campSummary = null!;
    private Text campCost = null!;
    private Button deployCamp = null!;
    private Text deployCampCaption = null!;

    // The catalogue's price of a camp is fixed; read once rather than copied at every refresh.
    private IReadOnlyList<ResourceCost> campDeployCost = null!;
    private TextSlot<int> campSummarySlot;
    /// <summary>
    /// The key holds what can change in the cost text, the carried amounts and the refusal reason;
    /// the price is fixed, so it is no part of the key.
    /// </summary>
    private TextSlot<(CarriedCounts Counts, string Reason)> campCostSlot;
    private Func<(CarriedCounts Counts, string Reason), string> formatCampCost = null!;

    public IReadOnlyList<CampCard> CampCards => campCards;

    /// <summary>
    /// The 3 here, the "&gt; 2" test in RefreshCamps and the list height in BuildCamps are written
    /// out, so they have to change together with PlaceState.MaximumCamps.
    /// </summary>
    public static string CampSummary(int camps) =>
        "TEMPORARY CAMPS  " + camps.ToString(CultureInfo.InvariantCulture) + "/3\nIndependent shelter and construction; main storage stays at home.";

    private void BuildCamps(UiParent page)
    {
        campDeployCost = PlaceCatalog.CampDeployCost;
        // The price must be read before this runs. The state is non-null here because the
        // formatter is only handed over in RefreshCamps, which Refresh calls after its own null
        // check.
        formatCampCost = key => CostText(getState()!, campDeployCost) + "\n" + key.Reason;
        campSummary = UiFactory.Label(page, "TemporaryCampSummary", "", new(940f, 106f), new(0f, 472f), 29, Vector4.One, TextAnchor.MiddleLeft);
        deployCamp = TerminalWidgets.Button(page, "DeployTemporaryCamp", "DEPLOY A CAMP HERE", new(940f, 104f), new(0f, 351f), 28, DeployCamp);
        deployCampCaption = TerminalWidgets.Caption(deployCamp);
        campCost = CutLabel(page, "TemporaryCampCost", "", new(940f, 112f), new(0f, 232f), 24, TacticalUiPresentation.Muted);
        RectTransform list = TerminalUiTools.ScrollContent(page, "TemporaryCampList", new(980f, 702f), new(0f, -187f));
        for (int slot = 0; slot < PlaceState.MaximumCamps; slot++)
        {
            campCards.Add(new CampCard(this, list, slot));
        }

        list.SizeDelta = new Vector2(980f, 732f);
    }

    private void RefreshCamps(AppState state)
    {
        IReadOnlyList<PlaceSite> camps = state.Places.Camps;
        campSummarySlot.Show(campSummary, camps.Count, static count => CampSummary(count));
        bool canDeploy = state.CanDeployTemporaryCamp(out string reason);
        UiFactory.SetAvailable(deployCamp, canDeploy, reason);
        // The caption follows the number of camps alone: with one camp and a refusal for another
        // cause it still offers a deployment, and the reason stands under the cost.
        deployCampCaption.Value = camps.Count > 2 ? "ALL CAMP SLOTS USED" : "DEPLOY A CAMP HERE";
        campCostSlot.Show(campCost, (CarriedCounts.Of(state.Player, campDeployCost), reason), formatCampCost);
        for (int i = 0; i < campCards.Count; i++)
        {
            // Slots past the last camp get null: with two camps, cards 1 and 2 show them and card
            // 3 is empty. The number i + 1 matches the one CampNumber gives.
            campCards[i].Refresh(state, i < camps.Count ? camps[i] : null, i + 1);
        }
    }

    private void DeployCamp()
    {
        if (getState() is { } state)
        {
            Finish(state.TryDeployTemporaryCamp(out _));
        }
    }

    private void SelectCamp(CampCard card)
    {
        if (getState() is not { } state || card.Id is null)
        {
            return;
        }

        // Selecting does not pass through Finish, so the completion callback is not run; the cue
        // and the refresh are done here.
        state.SelectPlace(card.Id);
        TerminalUiTools.PlayUiCue(AudioCue.UiConfirm);
        Refresh(currentSection);
    }

    private void DismantleCamp(CampCard card)
    {
        if (getState() is not { } state || card.Id is not { } id)
        {
            return;
        }

        // The camp is the one shown when the dialog opened, whatever is selected by the time it is confirmed.
        Confirm("DISMANTLE " + FriendlyName(state, id).ToUpperInvariant() + "?", DismantleBody,
            () => Finish(getState() is { } now && now.TryDismantleTemporaryCamp(id, out _)));
    }

    /// <summary>
    /// Reached from Refresh when getState returns a different state object, before the page is
    /// written for it.
    /// </summary>
    private void ForgetCampTexts()
    {
        campSummarySlot.Forget();
        campCostSlot.Forget();
        foreach (CampCard card in campCards)
        {
            card.Forget();
        }
    }
}
