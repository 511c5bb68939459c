/*
 * Builds three help pages under a shared tab row and switches between them by activating one and
 * deactivating the others. SelectPage is the central step: it records the page, then redraws the
 * guide step, captures fresh diagnostics, or lays out the about column if that has not happened
 * yet. Guide content comes from parallel arrays indexed by GuideStep, and the pages and tabs from
 * arrays indexed by the enum's numeric value. Copying and link opening go through delegates that
 * the caller may supply, with the platform clipboard and browser as fallbacks. The constructor
 * must create the labels before it calls SetGuideStep, which writes to them.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.UI;

/// <summary>
/// The help overlay: a four-step quick guide, an about and privacy page with its links, and a feedback page that
/// shows the diagnostics a player may copy. The guide keeps its step between openings, but opening the help on the
/// guide starts it again at the first step.
/// </summary>
public sealed class BetaHelpPanel : TerminalOverlay
{
    public const string RootName = "BetaHelpPanel";
    /// <summary>
    /// Bounds the step index, so Titles, Art, Bodies and Hints each need at least this many
    /// entries. Adding a step means extending all four arrays together with this number.
    /// </summary>
    public const int GuideSteps = 4;
    /// <summary>
    /// Equals the height of the diagnostics scroll area built in the constructor, so short text
    /// still fills the visible region. Change both together.
    /// </summary>
    public const float DiagnosticsMinimumHeight = 402f;
    public const string FeedbackIdleStatus = "This feedback screen sends nothing automatically. Copying only writes to your clipboard.";
    public const string CopiedStatus = "COPIED. Paste these details only where you choose to send them.";
    public const string ClipboardFailedStatus = "Clipboard is unavailable. You can describe the visible details manually.";
    public const string LinkNotConfigured = "This link is not configured in this build.";
    public const string FeedbackNotConfigured = "Feedback page is not configured in this build.";

    public static readonly string[] Titles =
    [
        "START WITH OPEN SURVIVAL",
        "SEARCH, THEN LET AREAS RESTOCK",
        "MAKE SOMETHING USEFUL",
        "GROW A PLACE TO RETURN TO",
    ];

    /// <summary>
    /// Icon names resolved by UiInventoryArt.GetSprite, in the same order as Titles: entry 2,
    /// "workbench", belongs to "MAKE SOMETHING USEFUL".
    /// </summary>
    public static readonly string[] Art = ["book", "scrap", "workbench", "base"];

    public static readonly string[] Bodies =
    [
        "You can explore, scavenge and build without starting Story.\n\nWalk safely with your phone and turn it to aim. Stop before collecting or fighting. Use the touch attack button when hand tracking is unavailable.",
        "Hold your aim steady on a nearby search guide. The ring fills while you search.\n\nOn a phone, the outlined area is a virtual search guide, not a recognized real object. A fresh, accurate GPS fix is needed. Searched areas stay depleted until their timer ends.",
        "Open TERMINAL, then CRAFT for field recipes, nearby-workbench recipes and experiments. Cards show materials, output and what is missing.\n\nA bandage uses 1 Cloth. A medkit uses 2 Cloth. Books and experiments can teach recipes. Book sites may be local-world game caches.",
        "HOME manages your main base, nearby storage, temporary camps and building pieces. Saved doorways need alignment when you return.\n\nStart small: starter supplies cannot pay for every project at once. Story is optional and can be started or paused from its own tab.",
    ];

    public static readonly string[] Hints =
    [
        "Controls & Sound lets you choose the action side, button size and touch fallback. Keep the real world in view.",
        "Room and outdoor searches share the current area's supplies. The map keeps your chosen search selected, even when it becomes unavailable.",
        "A packed workbench does not provide a crafting station. Deploy it safely nearby, or use a built local workshop.",
        "Walking is free. If you arrive in a new area by transport, check its trade-credit quote before choosing to unlock its map data.",
    ];

    /// <summary>
    /// Indexed by the numeric value of BetaHelpPage, as are TabCaptions, pages and tabs. The order
    /// must be guide, about, feedback; these names also end up in the scene object names.
    /// </summary>
    private static readonly string[] PageNames = ["Guide", "About", "Feedback"];
    private static readonly string[] TabCaptions = ["QUICK GUIDE", "ABOUT & PRIVACY", "FEEDBACK"];
    private const int ButtonFont = 27;

    private readonly Func<AppState?> getState;
    private readonly Action<string> copyText;
    private readonly Action<string> openUrl;
    private readonly Action? openControls;
    private readonly Action? openHandPrivacy;
    private readonly EngineRuntime runtime;
    private readonly SceneObject[] pages = new SceneObject[3];
    private readonly Button[] tabs = new Button[3];
    private readonly Text stepTitle;
    private readonly Text stepBody;
    private readonly Text stepHint;
    private readonly Text stepCount;
    private readonly Text nextText;
    private readonly Text diagnostics;
    private readonly Text feedbackStatus;
    private readonly Image stepArt;
    private readonly Button previous;
    private readonly RectTransform diagnosticsContent;
    /// <summary>
    /// Filled by BuildAbout in reading order and walked in that order by LayoutAbout, so the order
    /// of the Paragraph calls is the order on screen.
    /// </summary>
    private readonly List<(Text Heading, Text Body)> aboutParagraphs = [];
    private readonly List<Button> aboutButtons = [];
    /// <summary>
    /// Assigned in BuildAbout, which the constructor calls; the null-forgiving initializer only
    /// satisfies the compiler, as the field cannot be readonly when set outside the constructor
    /// body.
    /// </summary>
    private RectTransform aboutContent = null!;
    /// <summary>
    /// Set once by LayoutAbout. One pass is enough because the about texts are not changed after
    /// they are built.
    /// </summary>
    private bool aboutLaidOut;

    /// <summary>Builds the overlay hidden. Without <paramref name="copy"/> the text goes to the system clipboard
    /// (a refusal counts as a failure); without <paramref name="open"/> addresses open in the system browser.</summary>
    public BetaHelpPanel(UiParent parent, Func<AppState?> state, Action? openControls, Action<string>? copy, Action<string>? open, Action? openHandPrivacy)
        : base(parent, RootName)
    {
        getState = state ?? throw new ArgumentNullException(nameof(state));
        runtime = Root.Scene.Runtime;
        this.openControls = openControls;
        this.openHandPrivacy = openHandPrivacy;
        // Both fallbacks are instance methods that use runtime when invoked, which is why runtime
        // is assigned before any button can call them.
        copyText = copy ?? CopyToClipboard;
        openUrl = open ?? OpenInBrowser;

        UiFactory.Label(Root, "HelpTitle", "ZADIVOVO / HELP", new(940f, 78f), new(0f, 844f), 42, Vector4.One, TextAnchor.MiddleLeft);
        UiFactory.Label(Root, "AppVersion", "VERSION " + runtime.Application.Version + "  ·  EARLY ACCESS", new(940f, 48f), new(0f, 773f), 25, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i] = TerminalWidgets.Page(Root, "HelpPage-" + PageNames[i], new(1000f, 1350f), new(0f, -25f));
            // A fresh variable per iteration for the lambda below. Capturing i itself would leave
            // each tab with the loop's final value, 3, which is past the last page.
            var page = (BetaHelpPage)i;
            // Tab centres are 320 apart, at x = -320, 0 and 320; with a width of 306 this leaves a
            // gap of 14 between neighbours.
            tabs[i] = TerminalWidgets.Button(Root, "HelpTab-" + PageNames[i], TabCaptions[i], new(306f, 94f), new(-320f + (320f * i), 673f), 23, () => SelectPage(page));
        }

        TerminalWidgets.Button(Root, "CloseHelp", "CLOSE HELP", new(960f, 112f), new(0f, -872f), ButtonFont, () => Hide(true));

        SceneObject guide = pages[(int)BetaHelpPage.Guide];
        stepCount = UiFactory.Label(guide, "GuideStepCount", "", new(920f, 42f), new(0f, 570f), 24, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
        stepTitle = UiFactory.Label(guide, "GuideTitle", "", new(920f, 116f), new(0f, 474f), 38, Vector4.One, TextAnchor.MiddleLeft);
        // The first icon is only a starting value; SetGuideStep replaces the sprite whenever a
        // step is shown.
        stepArt = TerminalUiTools.Icon(guide, Art[0], new(140f, 140f), new(-382f, 327f));
        UiFactory.Label(guide, "OptionalGuide", "OPTIONAL GUIDE\nRead at your own pace. Close at any time.", new(680f, 122f), new(110f, 327f), 27, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        stepBody = UiFactory.Label(guide, "GuideBody", "", new(920f, 430f), new(0f, 19f), 32, Vector4.One, TextAnchor.UpperLeft);
        stepHint = UiFactory.Label(guide, "GuideHint", "", new(920f, 154f), new(0f, -309f), 26, TacticalUiPresentation.Muted, TextAnchor.UpperLeft);
        // GuideStep is read when the button is tapped, not when it is built, so the lambda steps
        // back from the current position.
        previous = TerminalWidgets.Button(guide, "PreviousGuideStep", "PREVIOUS", new(442f, 110f), new(-241f, -484f), ButtonFont, () => SetGuideStep(GuideStep - 1, true));
        Button next = TerminalWidgets.Button(guide, "NextGuideStep", "NEXT", new(442f, 110f), new(241f, -484f), ButtonFont, Next);
        nextText = TerminalWidgets.Caption(next);
        TerminalWidgets.Button(guide, "GuideControls", "CONTROLS & SOUND", new(924f, 98f), new(0f, -625f), ButtonFont, OpenControls);
        if (runtime.Application.UsesKeyboardAndMouse)
        {
            // Under every step: the guide speaks of a phone, for which the desktop's keys stand in.
            UiFactory.Label(guide, ControlSettingsPanel.DesktopKeysName, BetaReleaseInfo.DesktopKeys, new(920f, 96f), new(0f, -732f), 24, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
        }

        BuildAbout(pages[(int)BetaHelpPage.About]);

        SceneObject feedback = pages[(int)BetaHelpPage.Feedback];
        UiFactory.Label(feedback, "FeedbackTitle", "HELP IMPROVE THE BETA", new(920f, 80f), new(0f, 545f), 36, Vector4.One, TextAnchor.MiddleLeft);
        UiFactory.Label(feedback, "FeedbackInstructions",
            "Describe what you tried, what happened and what you expected. Include the app version.\n\nYou choose whether to send feedback. Avoid names, addresses, exact locations and camera images of people or private spaces.",
            new(920f, 263f), new(0f, 341f), 29, TacticalUiPresentation.Muted, TextAnchor.UpperLeft);
        diagnosticsContent = TerminalUiTools.ScrollContent(feedback, "DiagnosticsScroll", new(924f, 402f), new(0f, -32f));
        // The height of 600 is provisional: CaptureDiagnostics resizes the label to its text each
        // time the feedback page is selected.
        diagnostics = TerminalWidgets.TopLabel(diagnosticsContent, "DiagnosticsPreview", "", new(886f, 600f), new(0f, -12f), 25, TacticalUiPresentation.Muted, TextAnchor.UpperLeft, pivotTop: true);
        diagnostics.RaycastTarget = false;
        TerminalWidgets.Button(feedback, "CopyFeedbackDetails", "COPY THESE DETAILS", new(924f, 110f), new(0f, -319f), ButtonFont, CopyDetails);
        Button openFeedback = TerminalWidgets.Button(feedback, "OpenFeedbackPage", "OPEN FEEDBACK PAGE", new(924f, 110f), new(0f, -464f), ButtonFont, () => OpenLink(BetaReleaseInfo.SupportUrl));
        // Availability is decided once, here, from the configured address. OpenLink applies the
        // same test again when the button is tapped.
        UiFactory.SetAvailable(openFeedback, BetaReleaseInfo.IsSafePublicUrl(BetaReleaseInfo.SupportUrl), FeedbackNotConfigured);
        feedbackStatus = UiFactory.Label(feedback, "FeedbackStatus", FeedbackIdleStatus, new(920f, 116f), new(0f, -606f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);

        // Comes last because it writes to the labels, icon and buttons created above. It is
        // silent, since building the overlay is not a player action.
        SetGuideStep(0, sound: false);
    }

    /// <summary>The guide's current step, 0 to 3.</summary>
    public int GuideStep { get; private set; }

    /// <summary>The page shown since the last selection.</summary>
    public BetaHelpPage Page { get; private set; }

    /// <summary>Opens the help on a page; the guide starts again at its first step.</summary>
    public void Show(BetaHelpPage page)
    {
        if (page == BetaHelpPage.Guide)
        {
            // Resets before SelectPage, which redraws whatever step is current. Switching to the
            // guide by its tab skips this reset, so a reader who looks at another page returns to
            // the same step.
            SetGuideStep(0, sound: false);
        }

        BringToFront();
        SelectPage(page);
    }

    /// <summary>Shows only that page and marks its tab; the feedback page captures the diagnostics anew.</summary>
    public void SelectPage(BetaHelpPage page)
    {
        // Rejects undefined values before any state changes, so Page and the visible page stay as
        // they were when this throws.
        if (!Enum.IsDefined(page))
        {
            throw new ArgumentOutOfRangeException(nameof(page));
        }

        Page = page;
        for (int i = 0; i < pages.Length; i++)
        {
            // The chosen page is activated before the branches below run, because both
            // CaptureDiagnostics and LayoutAbout read text heights from labels on it.
            UiFactory.SetActive(pages[i], i == (int)page);
            TerminalWidgets.Tint(tabs[i], i == (int)page ? TerminalWidgets.SelectedPageColor : TacticalUiPresentation.Surface);
        }

        if (page == BetaHelpPage.Feedback)
        {
            CaptureDiagnostics();
            // Drops a "copied" or "unavailable" message from an earlier visit, which would no
            // longer refer to the details just captured.
            feedbackStatus.Value = FeedbackIdleStatus;
        }
        else if (page == BetaHelpPage.Guide)
        {
            SetGuideStep(GuideStep, sound: false);
        }
        else if (!aboutLaidOut)
        {
            // Reached only for the about page, and only on its first showing; later visits reuse
            // the positions already set.
            LayoutAbout();
        }

        PlayCue(AudioCue.UiNavigate);
    }

    /// <summary>Shows a step of the guide (clamped to the four).</summary>
    public void SetGuideStep(int step, bool sound)
    {
        // Callers may pass an out-of-range step: -1 becomes 0 and 4 becomes 3. The array lookups
        // below rely on this clamp.
        GuideStep = Math.Clamp(step, 0, GuideSteps - 1);
        // The counter is one-based while GuideStep is zero-based, so step 0 reads "1 / 4" and step
        // 3 reads "4 / 4".
        stepCount.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", GuideStep + 1, GuideSteps);
        stepTitle.Value = Titles[GuideStep];
        stepBody.Value = Bodies[GuideStep];
        stepHint.Value = Hints[GuideStep];
        stepArt.Sprite = UiInventoryArt.GetSprite(Art[GuideStep]);
        previous.Interactable = GuideStep > 0;
        // On the last step the same button closes the help, as Next does, so its caption has to
        // change under the same condition.
        nextText.Value = GuideStep == GuideSteps - 1 ? "DONE" : "NEXT";
        if (sound)
        {
            PlayCue(AudioCue.UiNavigate);
        }
    }

    /// <summary>
    /// Steps 0 to 2 move forward by one; step 3 hides the overlay. GuideStep itself is left at 3
    /// then, and is reset only by Show with the guide page.
    /// </summary>
    private void Next()
    {
        if (GuideStep >= GuideSteps - 1)
        {
            Hide(true);
        }
        else
        {
            SetGuideStep(GuideStep + 1, sound: true);
        }
    }

    private void OpenControls()
    {
        // Hides first and without sound, so the help is already closed when the callback opens
        // something else. With no callback supplied, the button merely closes the help.
        Hide(false);
        openControls?.Invoke();
    }

    /// <summary>
    /// Takes a snapshot of the game state, platform and preferences into the label. Nothing
    /// refreshes it while the page stays open; selecting the feedback page again takes a new one.
    /// getState may return null, and that null is passed on to Capture.
    /// </summary>
    private void CaptureDiagnostics()
    {
        diagnostics.Value = BetaHelpDiagnostics.Capture(getState(), runtime.Application, runtime.Platform.Ar.SessionState,
            FieldControlPreferences.TouchFireEnabled, HandTrackingPrivacyPreferences.Enabled);
        RectTransform rect = diagnostics.RectTransform;
        // The new text must be assigned before its height is read. A preferred height of 500 gives
        // 530, while 300 gives 330 and is raised to the minimum of 402.
        float height = MathF.Max(DiagnosticsMinimumHeight, diagnostics.PreferredHeight + 30f);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        // The content is 24 taller than the label, leaving room for the 12 offset at the top and
        // as much below: a label of 530 needs 554. Without this update, long diagnostics could not
        // be scrolled to their end.
        diagnosticsContent.SizeDelta = new Vector2(924f, height + 24f);
    }

    private void CopyDetails()
    {
        try
        {
            // Copies the label's own text instead of capturing again, so the clipboard receives
            // exactly what the player could read beforehand.
            copyText(diagnostics.Value);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            feedbackStatus.Value = ClipboardFailedStatus;
            PlayCue(AudioCue.Failure);
            return;
        }

        feedbackStatus.Value = CopiedStatus;
        PlayCue(AudioCue.UiConfirm);
    }

    private void OpenLink(string url)
    {
        // An address that fails the test is ignored without a message; the buttons already carry
        // their unavailable reason from construction.
        if (BetaReleaseInfo.IsSafePublicUrl(url))
        {
            openUrl(url);
        }
    }

    /// <summary>Builds the about page's column; its paragraphs are measured and stacked the first time it shows,
    /// since text is measured only once it is laid out.</summary>
    private void BuildAbout(SceneObject page)
    {
        // The width of 944 is repeated in LayoutAbout, which later replaces the content's height
        // with that of the stacked column.
        aboutContent = TerminalUiTools.ScrollContent(page, "AboutScroll", new(944f, 1220f), Vector2.Zero);
        Paragraph("LocalProgress", "YOUR LOCAL PROGRESS", BetaReleaseInfo.ProgressSummary);
        Paragraph("PrivacySummary", "LOCATION & CAMERA", BetaReleaseInfo.LocalPrivacySummary
            + "\n\nArea downloads contact a map provider with a geographic area request. Google's AR service has its own data handling.");
        Paragraph("ArCoreNotice", "GOOGLE PLAY SERVICES FOR AR", BetaReleaseInfo.ArCoreNotice);
        Paragraph("HandTrackingNotice", "OPTIONAL HAND TRACKING", BetaReleaseInfo.HandTrackingNotice);

        // The callback is optional, so the row is present without one and tapping it then does
        // nothing.
        RowButton("AboutHandPrivacy", "HAND TRACKING CHOICE", () => openHandPrivacy?.Invoke());
        Link("AppPrivacyLink", "DIDOVAVOZE PRIVACY POLICY", BetaReleaseInfo.PrivacyPolicyUrl);
        Link("GooglePrivacyLink", "GOOGLE PRIVACY POLICY", BetaReleaseInfo.GooglePrivacyUrl);
        Link("ArCoreDataLink", "HOW ARCORE HANDLES DATA", BetaReleaseInfo.ArCorePrivacyUrl);
        Link("ArCoreServiceLink", "GOOGLE PLAY SERVICES FOR AR", BetaReleaseInfo.ArCoreServiceUrl);

        // Creates a heading and body at position zero, the body with no height. They overlap until
        // LayoutAbout places them, so each pair must be added to aboutParagraphs.
        void Paragraph(string name, string heading, string body)
        {
            Text title = TerminalWidgets.TopLabel(aboutContent, name + "Heading", heading, new(910f, 58f), Vector2.Zero, 30, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft, pivotTop: false);
            Text label = TerminalWidgets.TopLabel(aboutContent, name, body, new(910f, 0f), Vector2.Zero, 28, TacticalUiPresentation.Muted, TextAnchor.UpperLeft, pivotTop: true);
            label.RaycastTarget = false;
            aboutParagraphs.Add((title, label));
        }

        Button RowButton(string name, string caption, Action onClick)
        {
            Button button = TerminalWidgets.Button(aboutContent, name, caption, new(910f, 108f), Vector2.Zero, ButtonFont, onClick);
            // Anchors the button to the content's top edge, since LayoutAbout gives positions as
            // negative distances from there.
            UiFactory.AnchorTop(button);
            aboutButtons.Add(button);
            return button;
        }

        void Link(string name, string caption, string url)
        {
            Button button = RowButton(name, caption, () => OpenLink(url));
            // Link rows without an acceptable address stay in the column but are marked
            // unavailable, so the layout has the same number of rows in either case.
            UiFactory.SetAvailable(button, BetaReleaseInfo.IsSafePublicUrl(url), LinkNotConfigured);
        }
    }

    /// <summary>Stacks the about column from the content's top: each heading, its paragraph at its measured height,
    /// then the buttons, and sizes the content to hold them.</summary>
    private void LayoutAbout()
    {
        // Distance used so far from the content's top, growing downwards; positions negate it
        // because the vertical axis points up.
        float y = 0f;
        foreach ((Text heading, Text body) in aboutParagraphs)
        {
            // Headings are placed by their centre: half of the 58 height is 29, which puts the top
            // edge at y. The following 70 covers the heading plus a gap of 12.
            heading.RectTransform.AnchoredPosition = new Vector2(0f, -29f - y);
            y += 70f;
            body.RectTransform.AnchoredPosition = new Vector2(0f, -y);
            // With a preferred height of 100, the first body starts at -70 and is 108 tall. Adding
            // the gap of 42 moves y to 220, so the next heading's centre lies at -249.
            float height = body.PreferredHeight + 8f;
            body.RectTransform.SizeDelta = new Vector2(910f, height);
            y += height + 42f;
        }

        foreach (Button button in aboutButtons)
        {
            // Buttons are 108 tall and also placed by their centre, hence 54. The step of 132
            // leaves 24 between them.
            button.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -54f - y);
            y += 132f;
        }

        // Sized last, when y holds the full column; the extra 24 adds to the gap already left
        // after the last button.
        aboutContent.SizeDelta = new Vector2(944f, y + 24f);
        aboutLaidOut = true;
    }

    /// <summary>
    /// Turns a refused write into an exception, because the copy delegate returns nothing.
    /// CopyDetails then handles this fallback and a supplied delegate through the same catch.
    /// </summary>
    private void CopyToClipboard(string text)
    {
        if (!runtime.Platform.Clipboard.TrySetText(text, out string error))
        {
            throw new InvalidOperationException(error);
        }
    }

    /// <summary>
    /// A refusal is written to the log and not thrown, as OpenLink has no catch around the
    /// delegate, unlike CopyDetails.
    /// </summary>
    private void OpenInBrowser(string url)
    {
        if (!runtime.Platform.Browser.TryOpen(url, out string error))
        {
            runtime.Log.Warning(EngineLog.Prefix + "could not open a link: " + error);
        }
    }
}
