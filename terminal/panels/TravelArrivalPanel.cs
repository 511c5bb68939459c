/*
 * Shows how the player's arrival in an area stands and turns the button presses into travel
 * operations. Refresh reads the state through getState, takes its three sentences from Lines by
 * the travel status, then decides which buttons show and which can be pressed. ConfirmWalked,
 * ConfirmTransport and RequestUnlock each call one Try operation on the state and pass its answer
 * to Finish, which keeps the sentence, plays a cue and refreshes. Nothing here runs by itself, so
 * a press sentence disappears only at the first Refresh after its time is over.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Safety;

namespace DidovavoZE.UI;

/// <summary>
/// The arrival overlay over the map panel: how the player reached a new area (walking is free, transport costs a
/// fare), the unlock request and the area download's state. The sentence of the last press shows for 5 s of unscaled
/// time, and only while the travel status stays what the press left.
/// </summary>
public sealed class TravelArrivalPanel
{
    public const string RootName = "TravelArrivalPanel";
    public const float RecentActionSeconds = 5f;
    /// <summary>
    /// Becomes the reason of all three action buttons during a download, and replaces the action
    /// line too while a transport fare is due.
    /// </summary>
    public const string DownloadingReason = "Wait for the area request to finish.";

    public const string Recovery = "Walking is free. Earn 1 trade credit per completed search.\n"
        + "You can keep scavenging and recovering while an area is locked.";

    /// <summary>
    /// Taken from the travel state so that the captions, the shortage sentence and the button's
    /// credit test all use one number.
    /// </summary>
    private const int Fare = PhysicalTravelState.TransportFareCredits;

    private static readonly string FareText = Fare.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Asked again at each use and never cached, so the panel follows a replaced state; a null
    /// answer makes Refresh and the presses do nothing.
    /// </summary>
    private readonly Func<AppState?> getState;
    private readonly Text balance;
    private readonly Text status;
    private readonly Text explanation;
    private readonly Text download;
    private readonly Text actionReason;
    private readonly Button walked;
    private readonly Button transport;
    private readonly Button unlock;
    private readonly Text unlockText;
    /// <summary>
    /// Empty means there is no press sentence to show; Show and Finish are its only writers.
    /// </summary>
    private string recentAction = "";
    /// <summary>
    /// Deadline on the unscaled clock, in the same seconds as Clock returns.
    /// </summary>
    private double recentActionUntil;
    /// <summary>
    /// The status read after the press; once the travel status differs from it, the sentence no
    /// longer fits and Refresh ignores it.
    /// </summary>
    private PhysicalTravelStatus recentActionStatus;
    private TextSlot<int> balanceSlot;
    /// <summary>
    /// The key holds every value the download text is made of, so a part added to the text has to
    /// be added to the key as well.
    /// </summary>
    private TextSlot<(string Message, string Retry, string Attribution)> downloadSlot;

    /// <summary>
    /// Builds all children once. The texts that vary start empty or with a zero balance and mean
    /// nothing until Show or Refresh has run with a state.
    /// </summary>
    public TravelArrivalPanel(UiParent parent, Func<AppState?> state)
    {
        getState = state ?? throw new ArgumentNullException(nameof(state));
        Root = UiFactory.Panel(parent, RootName, new(1000f, 1390f), new(0f, -30f), TacticalUiPresentation.Background);
        UiFactory.Label(Root, "ArrivalHeading", "AREA / PHYSICAL ARRIVAL", new(940f, 72f), new(0f, 630f), 34, Vector4.One, TextAnchor.MiddleLeft);
        SceneObject wallet = UiFactory.HudPanel(Root, "TravelWallet", new(940f, 174f), new(0f, 486f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        TerminalUiTools.Icon(wallet, "credits", new(108f, 108f), new(-381f, 0f));
        balance = UiFactory.Label(wallet, "TravelCredits", "TRADE CREDITS\n0", new(680f, 116f), new(72f, 0f), 32, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
        status = UiFactory.Label(Root, "ArrivalStatus", "", new(940f, 90f), new(0f, 338f), 32, Vector4.One, TextAnchor.MiddleLeft);
        // Text that outgrows its box is cut off, so a long sentence cannot run into the label
        // below; the other changing labels do the same.
        status.VerticalOverflow = VerticalWrapMode.Truncate;
        explanation = UiFactory.Label(Root, "ArrivalExplanation", "", new(940f, 190f), new(0f, 183f), 27, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        explanation.VerticalOverflow = VerticalWrapMode.Truncate;
        walked = TerminalWidgets.Button(Root, "ArrivalWalked", "I WALKED\nFREE", new(452f, 116f), new(-244f, 1f), 26, ConfirmWalked);
        transport = TerminalWidgets.Button(Root, "ArrivalTransport", "USED TRANSPORT\n" + FareText + " CREDITS", new(452f, 116f), new(244f, 1f), 26, ConfirmTransport);
        unlock = TerminalWidgets.Button(Root, "UnlockArrivalArea", "UNLOCK AREA · " + FareText, new(940f, 116f), new(0f, -145f), 30, RequestUnlock);
        // Kept because Refresh rewrites the caption once the fare is accepted; it can only be
        // fetched after the button is built.
        unlockText = TerminalWidgets.Caption(unlock);
        actionReason = UiFactory.Label(Root, "ArrivalActionReason", "", new(940f, 95f), new(0f, -263f), 26, TacticalUiPresentation.Amber, TextAnchor.MiddleLeft);
        actionReason.VerticalOverflow = VerticalWrapMode.Truncate;
        download = UiFactory.Label(Root, "ArrivalAreaData", "", new(940f, 146f), new(0f, -398f), 24, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        download.VerticalOverflow = VerticalWrapMode.Truncate;
        UiFactory.Label(Root, "ArrivalRecovery", Recovery, new(940f, 98f), new(0f, -539f), 24, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        TerminalWidgets.Button(Root, "CloseArrival", "BACK TO TERMINAL", new(940f, 104f), new(0f, -650f), 27, Close);
        Root.SetActive(false);
    }

    public SceneObject Root { get; }

    public bool IsOpen => Root.ActiveSelf;

    /// <summary>The status line, the explanation and the action line of a travel status.</summary>
    public static (string Status, string Explanation, string Action) Lines(PhysicalTravelStatus travel, PhysicalJourneyChoice choice,
        bool fareAccepted, int credits, bool downloading) => travel switch
    {
        PhysicalTravelStatus.FirstRegion => ("FIRST AREA · FREE",
            "Your first physical area unlocks free when its map data is ready. You can continue surviving while it loads.",
            "No trade credits are required."),
        PhysicalTravelStatus.CurrentRegion => ("CURRENT PHYSICAL AREA",
            "You are in your active area. Walking into a new area is free. Reusing the currently cached area is also free.",
            "No new fare is due here."),
        PhysicalTravelStatus.Stabilizing => ("CHECKING YOUR ARRIVAL",
            "A stable physical location is needed before area actions become available. Any pending journey choice is kept while the location settles.",
            "Waiting for a stable location. Your survival progress remains available."),
        PhysicalTravelStatus.NeedsJourneyConfirmation => ("NEW AREA · HOW DID YOU ARRIVE?",
            "We could not confirm continuous walking. Choose how you actually arrived.\nWalking is free. Car, train, plane or other transport costs " + FareText + " trade credits.",
            "Choosing transport shows the fare. It does not spend credits."),
        PhysicalTravelStatus.ReadyFree => ("WALKING ARRIVAL · FREE",
            choice == PhysicalJourneyChoice.ContinuousWalking
                ? "Continuous walking was confirmed. This area unlocks free when its map data is ready."
                : "You reported arriving on foot. This area unlocks free when its map data is ready.",
            "No trade credits are required."),
        PhysicalTravelStatus.TransportFareRequired => ("TRANSPORT ARRIVAL · " + FareText + " CREDITS",
            "Confirm the " + FareText + "-credit fare below to unlock this physical area.\nCredits are charged only after valid area data is ready. A failed download does not charge you.",
            credits < Fare
                ? "Need " + (Fare - credits).ToString(CultureInfo.InvariantCulture) + " more trade credits. Keep searching or report a walking arrival if you came on foot."
                : "Your balance after a successful unlock: " + (credits - Fare).ToString(CultureInfo.InvariantCulture) + " trade credits."),
        PhysicalTravelStatus.ReadyTransport => ("FARE CONFIRMED · WAITING FOR AREA",
            "The " + FareText + "-credit fare is accepted. Your balance changes only when valid area data is ready.\nThere is no second charge while this request is pending.",
            downloading ? "Area data is downloading. You can return to patrol." : "Waiting for area data. Check the download status below."),
        _ => ("WAITING FOR PHYSICAL LOCATION",
            "A fresh phone location is needed to recognize an arrival. Your first area and the currently cached area are free.\nWalking is free; other transport requires a quoted fare.",
            fareAccepted
                ? "Your fare consent is retained. No area unlock occurs without a valid physical arrival."
                : "Local survival remains available without GPS."),
    };

    /// <summary>Opens the overlay in front of the map, without the sentence of an earlier press.</summary>
    public void Show()
    {
        // Cleared before Refresh below, otherwise a sentence less than five seconds old would
        // return when the overlay is reopened.
        recentAction = "";
        Root.SetActive(true);
        Root.SetSiblingIndex(int.MaxValue);
        Refresh();
        TerminalUiTools.PlayUiCue(AudioCue.UiNavigate);
    }

    /// <summary>
    /// Silent, for callers that close the overlay themselves; the back button goes through Close,
    /// which adds the cue.
    /// </summary>
    public void Hide() => UiFactory.SetActive(Root, false);

    /// <summary>
    /// Recomputes everything from the current state, so it can be called at any time and as often
    /// as wanted, also while the overlay is hidden.
    /// </summary>
    public void Refresh()
    {
        if (getState() is not { } state)
        {
            // Without a state the last texts and buttons stay as they were.
            return;
        }

        PhysicalTravelState travel = state.Travel;
        RegionDataState region = state.RegionData;
        int credits = state.Player.Credits;
        FieldActionSafetySnapshot safety = state.CurrentFieldActionSafety;
        // Acting needs both patrol mode and a safety snapshot that lets the player continue; the
        // snapshot's own reason explains a refusal.
        bool canAct = state.Mode == AppMode.Patrol && safety.CanContinue;
        bool downloading = region.Status == RegionDataStatus.Downloading;
        PhysicalTravelStatus now = travel.Status;

        balanceSlot.Show(balance, credits, static n => "TRADE CREDITS\n" + n.ToString(CultureInfo.InvariantCulture));
        (string statusLine, string explanationLine, string actionLine) = Lines(now, travel.JourneyChoice, travel.FareAccepted, credits, downloading);
        status.Value = statusLine;
        explanation.Value = explanationLine;

        // Only these three region statuses carry a retry sentence. In the others it is empty, and
        // the download text below leaves its line out.
        string retry = region.Status is RegionDataStatus.OutsideCoverage or RegionDataStatus.Incomplete or RegionDataStatus.Unavailable
            ? RegionRetryPresentation.Describe(region.NextEligibleRetryUtcSeconds, UtcNow(state))
            : "";
        downloadSlot.Show(download, (region.Message, retry, region.Attribution), static key =>
            key.Retry.Length > 0 ? key.Message + "\n" + key.Retry + "\n" + key.Attribution : key.Message + "\n" + key.Attribution);

        // Both arrival buttons stay visible after transport was chosen, so a player who is short
        // of credits can still report a walk.
        bool choices = now is PhysicalTravelStatus.NeedsJourneyConfirmation or PhysicalTravelStatus.TransportFareRequired;
        bool fare = now == PhysicalTravelStatus.TransportFareRequired;
        UiFactory.SetActive(walked, choices);
        UiFactory.SetActive(transport, choices);
        // With ReadyTransport the button remains on show as a sign of the pending request, but it
        // cannot be pressed, since its availability below asks for the fare status.
        UiFactory.SetActive(unlock, fare || now == PhysicalTravelStatus.ReadyTransport);

        // A running download outranks the safety reason, and that outranks the ordinary action
        // line. Unsafe and downloading together therefore give the download sentence.
        string reason = downloading ? DownloadingReason : canAct ? actionLine : safety.Reason;
        UiFactory.SetAvailable(walked, choices && canAct && !downloading, reason);
        UiFactory.SetAvailable(transport, choices && canAct && !downloading, reason);
        // A balance equal to the fare is enough. The travel status, safety, download and credits
        // must all agree before the press is offered.
        UiFactory.SetAvailable(unlock, fare && canAct && !downloading && credits >= Fare, reason);
        unlockText.Value = travel.FareAccepted ? "UNLOCK REQUESTED · " + FareText : "UNLOCK AREA · " + FareText;

        // While credits are missing the line that counts them must stay readable, so a press
        // sentence may not cover it.
        bool shortOfFare = fare && credits < Fare;
        // The blocking reason is shown only where it blocks a choice. With FirstRegion in an
        // unsafe moment the normal line stays, because there is no button to explain.
        string action = (choices && !canAct) || (fare && downloading) ? reason : actionLine;
        // Example: a press at 100.0 s holds its sentence while the clock is below 105.0 s,
        // provided the status is still the one Finish recorded.
        if (!shortOfFare && recentAction.Length > 0 && Clock() < recentActionUntil && now == recentActionStatus)
        {
            action = recentAction;
        }

        actionReason.Value = action;
    }

    private static double UtcNow(AppState state)
    {
        try
        {
            return state.ScavengingUtcNow();
        }
        catch (Exception)
        {
            // A clock that cannot answer leaves the retry sentence out rather than the overlay.
            return double.NaN;
        }
    }

    /// <summary>
    /// Unscaled time keeps the five seconds real when the game's time scale is slowed or stopped.
    /// </summary>
    private double Clock() => Root.Scene.Runtime.Clock.UnscaledTime;

    private void ConfirmWalked()
    {
        if (getState() is { } state)
        {
            // Arguments are evaluated from left to right, so the call has already filled reason
            // when it is passed on as the third argument; swapping the order would not compile.
            Finish(state, state.TryConfirmWalkedTravel(out string reason), reason);
        }
    }

    private void ConfirmTransport()
    {
        if (getState() is { } state)
        {
            Finish(state, state.TryConfirmTransportTravel(out string reason), reason);
        }
    }

    private void RequestUnlock()
    {
        if (getState() is { } state)
        {
            // The button's availability dates from the last Refresh, so the operation's own answer
            // decides here between the confirm and the failure cue.
            Finish(state, state.TryRequestTravelUnlock(out string reason), reason);
        }
    }

    /// <summary>
    /// The common end of the three presses, for accepted and refused ones alike: both leave a
    /// sentence, and only the cue differs.
    /// </summary>
    private void Finish(AppState state, bool accepted, string reason)
    {
        recentAction = reason ?? "";
        recentActionUntil = Clock() + RecentActionSeconds;
        // Read after the operation, which may have moved the status. The status from before the
        // press would make Refresh drop the sentence at once.
        recentActionStatus = state.Travel.Status;
        TerminalUiTools.PlayUiCue(accepted ? AudioCue.UiConfirm : AudioCue.Failure);
        Refresh();
    }

    /// <summary>
    /// The back button's way out: Hide first, then the cue.
    /// </summary>
    private void Close()
    {
        Hide();
        TerminalUiTools.PlayUiCue(AudioCue.UiBack);
    }
}
