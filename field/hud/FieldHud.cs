/*
 * Builds the field view's widgets and takes the calls that change their words. Build makes the
 * root panel and the private constructor fills it, keeping the texts private and exposing panels,
 * buttons, fills and markers for callers to place and colour. Lines composed from several values
 * go through a TextSlot with a key and a formatter, while single captions go through Write, which
 * compares the words themselves. Listen and Settle record when the message line's voices were
 * heard, and SentenceIsNews answers from those records. Presses go out through the FieldHudActions
 * callbacks, except the diagnostics toggle, which is handled here.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using static DidovavoZE.UI.PlayableEncounterController;

namespace DidovavoZE.UI;

/// <summary>
/// The field view's heads-up display, built once from the kit on the 1080 by 1920 design space, and the one writer of
/// each of its texts. Every refresh hands each line what the current mode shows; a line formats and writes only when
/// that differs from what it shows, so a steady frame writes nothing and no mode leaves its words in a line that
/// another mode fills. Besides the texts it keeps the display's own state: the diagnostics toggle, the icon of each
/// button, and which of the message line's two voices (the field view's sentence or the game state's feedback) spoke
/// last.
/// </summary>
public sealed class FieldHud
{
    /// <summary>How long a new sentence of the field view stays on the patrol line, in unscaled seconds.</summary>
    public const float SentenceSeconds = 3.5f;

    /// <summary>
    /// The static formatters capture nothing, so one delegate of each serves for good.
    /// formatMessage is the exception, since it needs rewardState.
    /// </summary>
    private static readonly TextFormat<FieldStatusLine> FormatStatus = static (in FieldStatusLine line, Span<char> into, out int written) =>
        line.TryFormat(into, out written);
    private static readonly Func<(int Health, int Maximum, int Infection), string> FormatHealth = static k =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1} HP  /  {2}% INFECTION", k.Health, k.Maximum, k.Infection);
    private static readonly Func<(WeaponDefinition Weapon, int Loaded, int Magazine, int Reserve, int Supplies), string> FormatWeapon = static k =>
        FormatWeaponLine(k.Weapon, k.Loaded, k.Magazine, k.Reserve, k.Supplies);
    private static readonly Func<(bool CanClaim, string Objective, string Status), string> FormatExpedition = static k =>
        k.CanClaim ? "EXPEDITION COMPLETE  /  CLAIM UPGRADE  >" : k.Objective + "\n" + k.Status;
    private static readonly Func<(FireCaption Kind, long Value), string> FormatFire = static k => FormatFireCaption(k.Kind, k.Value);

    private readonly Text statusText;
    private readonly Text healthText;
    private readonly Text ammoText;
    private readonly Text arStatusText;
    private readonly Text expeditionText;
    private readonly Text messageText;
    private readonly Text reticleTargetText;
    private readonly Text fireButtonText;
    private readonly Text supplyButtonText;
    private readonly Text aimButtonText;
    private readonly Text retreatButtonText;
    private readonly Text patrolLootButtonText;
    private readonly Text diagnosticsText;
    /// <summary>
    /// The icon image found for each button. A null value means the button was searched and has
    /// none.
    /// </summary>
    private readonly Dictionary<Button, Image?> buttonIcons = [];
    private readonly TextFormat<FieldMessageLine> formatMessage;
    /// <summary>
    /// Each slot remembers what its line last showed. As value types they must stay writable
    /// fields, because on a readonly one Show would update a copy.
    /// </summary>
    private TextSlot<FieldStatusLine> statusSlot;
    private TextSlot<FieldMessageLine> messageSlot;
    private TextSlot<(int Health, int Maximum, int Infection)> healthSlot;
    private TextSlot<(WeaponDefinition Weapon, int Loaded, int Magazine, int Reserve, int Supplies)> weaponSlot;
    private TextSlot<(bool CanClaim, string Objective, string Status)> expeditionSlot;
    private TextSlot<(FireCaption Kind, long Value)> fireSlot;
    /// <summary>
    /// Carries the state from ShowMessage to formatMessage, since a TextFormat delegate receives
    /// nothing but the key.
    /// </summary>
    private AppState? rewardState;
    private bool diagnosticsVisible;
    /// <summary>
    /// Starts at 0, so a serial of 0 is not taken for a sentence. heardFeedback starts at
    /// int.MinValue instead, so a first feedback number of 0 does count as heard.
    /// </summary>
    private int heardSentence;
    private bool sentenceIsNews;
    /// <summary>
    /// Negative infinity stands for not heard yet and is older than any real time.
    /// </summary>
    private float sentenceHeardAt = float.NegativeInfinity;
    private int heardFeedback = int.MinValue;
    private float feedbackHeardAt = float.NegativeInfinity;

    /// <summary>What the FIRE button reads in an encounter.</summary>
    public enum FireCaption
    {
        Paused,
        Reloading,
        Cooldown,
        NoAmmo,
        Attack,
        Loaded,
        Reload,
    }

    private FieldHud(SceneObject root, FieldHudActions on)
    {
        UiRoot = root;
        // Made once here because the lambda captures this object; written inside ShowMessage it
        // would create a new delegate on each call.
        formatMessage = (in FieldMessageLine line, Span<char> into, out int written) => line.TryFormat(rewardState, into, out written);

        SceneObject band = UiFactory.HudPanel(root, "SurvivalHudBand", new Vector2(1016f, 170f), new Vector2(0f, 834f),
            new Vector4(0.022f, 0.032f, 0.031f, 0.9f), UiButtonShape.SoftOctagon);
        statusText = UiFactory.Label(band, "EncounterStatus", "", new Vector2(868f, 30f), new Vector2(-22f, 54f), 21, Vector4.One, TextAnchor.MiddleCenter);
        statusText.FontStyle = FontStyle.Bold;
        // Best fit picks a size between 17 and 21, so a longer status shrinks before it runs out
        // of room.
        statusText.ResizeTextForBestFit = true;
        statusText.ResizeTextMinSize = 17;
        statusText.ResizeTextMaxSize = 21;
        healthText = UiFactory.Label(band, "HealthValue", "", new Vector2(420f, 32f), new Vector2(-245f, 15f), 24, Vector4.One, TextAnchor.MiddleLeft);
        healthText.FontStyle = FontStyle.Bold;
        ammoText = UiFactory.Label(band, "AmmoValue", "", new Vector2(420f, 32f), new Vector2(245f, 15f), 24, Vector4.One, TextAnchor.MiddleLeft);
        ammoText.FontStyle = FontStyle.Bold;

        // A long weapon line ("PISTOL 8/8  /  16 SIDEARM RESERVE") wrapped to a second line under its meter: both
        // values shrink to stay on their one line instead.
        foreach (Text value in (ReadOnlySpan<Text>)[healthText, ammoText])
        {
            value.ResizeTextForBestFit = true;
            value.ResizeTextMinSize = 16;
            value.ResizeTextMaxSize = 24;
        }

        HealthFill = BuildHudMeter(band, "Health", new Vector2(-245f, -12f), 420f, HealthTint);
        AmmoFill = BuildHudMeter(band, "Ammo", new Vector2(245f, -12f), 420f, AmmoTint);
        arStatusText = UiFactory.Label(band, "ARStatus", "", new Vector2(900f, 30f), new Vector2(0f, -52f), 15,
            new Vector4(0.48f, 0.92f, 0.72f, 1f), TextAnchor.MiddleCenter);

        SceneObject card = UiFactory.HudPanel(root, "ExpeditionObjectiveCard", new Vector2(1016f, 112f), new Vector2(0f, 675f),
            new Vector4(0.028f, 0.083f, 0.077f, 0.9f), UiButtonShape.SoftOctagon);
        // The whole card is the button. What lies on it must let the pointer through, so the
        // label's RaycastTarget is switched off below and BuildHudMeter does the same for the
        // bars.
        ExpeditionButton = MakeButton(card, on.OpenStory);
        expeditionText = UiFactory.Label(card, "CurrentExpeditionObjective", "", new Vector2(938f, 66f), new Vector2(0f, 9f), 22,
            new Vector4(0.78f, 0.94f, 0.84f, 1f), TextAnchor.MiddleLeft);
        expeditionText.RaycastTarget = false;
        ExpeditionFill = BuildHudMeter(card, "ExpeditionProgress", new Vector2(0f, -39f), 938f, ExpeditionTint);

        SceneObject notice = UiFactory.HudPanel(root, "ContextNoticePanel", new Vector2(794f, 76f), new Vector2(-107f, 562f),
            NoticeCalmTone, UiButtonShape.SoftOctagon);
        ContextNotice = notice.GetComponent<Image>()!;
        messageText = UiFactory.Label(notice, "EncounterMessage", "", new Vector2(738f, 60f), Vector2.Zero, 21,
            new Vector4(0.97f, 0.91f, 0.78f, 1f), TextAnchor.MiddleCenter);

        RadarPanel = UiFactory.HudPanel(root, "SurvivalRadar", new Vector2(164f, 164f), new Vector2(430f, 560f),
            new Vector4(0.018f, 0.032f, 0.038f, 0.82f), UiButtonShape.Circle);
        (RadarSwarmMarker, RadarResourceMarker) = BuildRadar(RadarPanel);

        // A transparent surface that turns taps on the world into TapFire. It is built before the
        // reticle, the dock and the buttons, so they draw over it, and its image has to stay a
        // raycast target to receive the taps.
        SceneObject tap = UiFactory.Panel(root, "WorldTapSurface", new Vector2(860f, 1220f), new Vector2(0f, -20f), Vector4.Zero);
        WorldTapButton = MakeButton(tap, on.TapFire);
        tap.AddComponent<FieldTapGesture>();

        // The reticle lies over the tap surface, so its lines are made decorations; otherwise a
        // tap on them would not reach the surface.
        ReticleHorizontal = Decoration(UiFactory.Panel(root, "ReticleHorizontal", new Vector2(42f, 3f), Vector2.Zero, ReticleColor));
        ReticleVertical = Decoration(UiFactory.Panel(root, "ReticleVertical", new Vector2(3f, 42f), Vector2.Zero, ReticleColor));
        reticleTargetText = UiFactory.Label(root, "ReticleTarget", "", new Vector2(520f, 46f), new Vector2(0f, -48f), 21, Vector4.One, TextAnchor.MiddleCenter);

        SceneObject cursor = UiFactory.Panel(root, "HandPinchCursor", new Vector2(68f, 68f), Vector2.Zero, new Vector4(0.46f, 0.88f, 1f, 0.88f));
        // The cursor is built switched off, and nothing else in this class touches it: callers
        // move and show it through HandCursor. Neither of its images takes the pointer, so it does
        // not cover the control beneath it.
        HandCursor = cursor.GetComponent<RectTransform>()!;
        HandCursorImage = Decoration(cursor);
        UiFactory.ShowShape(HandCursorImage, UiButtonShape.Circle);
        Decoration(UiFactory.Panel(cursor, "HandPinchCursorCore", new Vector2(16f, 16f), Vector2.Zero, Vector4.One));
        cursor.SetActive(false);

        Dock = UiFactory.HudPanel(root, "HudActionDock", new Vector2(1016f, 286f), new Vector2(0f, -810f),
            new Vector4(0.018f, 0.026f, 0.027f, 0.78f), UiButtonShape.SoftOctagon).GetComponent<RectTransform>()!;

        FireButton = UiFactory.IconButton(root, "FireButton", UiIcon.Fire, "FIRE", new Vector2(164f, 164f), new Vector2(390f, -690f),
            on.Primary, new Vector4(0.55f, 0.075f, 0.045f, 0.96f));
        fireButtonText = FirstText(FireButton);
        // FIRE has two callbacks, Primary from the button itself and PrimaryHeld from the hold
        // events. A change to how firing starts has to consider both.
        UiFactory.AddHoldEvents(FireButton, on.PrimaryHeld);
        // The captions given to SUPPLY, AIM, RETREAT, SCAN and FIRE are just their first words,
        // which the matching caption methods replace. PACK and CRAFT keep theirs, as no field
        // holds their labels.
        SupplyButton = UiFactory.IconButton(root, "SupplyButton", UiIcon.Medkit, "HEAL", new Vector2(180f, 118f), new Vector2(-390f, -690f),
            on.UseSupply, new Vector4(0.08f, 0.25f, 0.17f, 0.95f));
        supplyButtonText = FirstText(SupplyButton);
        AimButton = UiFactory.IconButton(root, "AimButton", UiIcon.Shelter, "SHELTER", new Vector2(172f, 116f), new Vector2(120f, -852f),
            on.CycleAimZone, new Vector4(0.22f, 0.17f, 0.1f, 0.95f));
        aimButtonText = FirstText(AimButton);
        RetreatButton = UiFactory.IconButton(root, "RetreatButton", UiIcon.Map, "MAP", new Vector2(172f, 116f), new Vector2(360f, -852f),
            on.CancelOrRetreat, new Vector4(0.075f, 0.14f, 0.18f, 0.95f));
        retreatButtonText = FirstText(RetreatButton);
        PatrolLootButton = UiFactory.IconButton(root, "PatrolLootButton", UiIcon.Radar, "SCAN", new Vector2(206f, 122f), new Vector2(0f, -690f),
            on.Scan, new Vector4(0.055f, 0.22f, 0.24f, 0.95f));
        patrolLootButtonText = FirstText(PatrolLootButton);
        BackpackButton = UiFactory.IconButton(root, "BackpackButton", UiIcon.Backpack, "PACK", new Vector2(172f, 116f), new Vector2(-360f, -852f),
            on.OpenBackpack, new Vector4(0.085f, 0.11f, 0.12f, 0.95f));
        CraftingButton = UiFactory.IconButton(root, "CraftingButton", UiIcon.Crafting, "CRAFT", new Vector2(172f, 116f), new Vector2(-120f, -852f),
            on.OpenCrafting, new Vector4(0.3f, 0.2f, 0.055f, 0.95f));

        // Built after the panels and the action buttons, so the feedback draws over them. Its
        // parts take no pointer input, so the buttons beneath still get their presses.
        CombatFeedback = EncounterFeedbackHud.Create(root);

        // Threat markers and the damage band stay off the message banner's text.
        RectTransform noticeRect = notice.GetComponent<RectTransform>()!;
        // The feedback layer is centred on the same root, so the notice's position needs no
        // conversion. The values are read once; if the notice is moved or resized later,
        // KeepClearOf must be called again.
        CombatFeedback.KeepClearOf(noticeRect.AnchoredPosition, noticeRect.SizeDelta);

        Button diagnostics = UiFactory.Button(root, "DiagnosticsButton", "...", new Vector2(68f, 50f), new Vector2(466f, 886f), ToggleDiagnostics);
        FirstText(diagnostics).FontSize = 24;
        DiagnosticsPanel = UiFactory.Panel(root, "DiagnosticsPanel", new Vector2(800f, 118f), new Vector2(0f, 400f), new Vector4(0.02f, 0.025f, 0.025f, 0.92f));
        diagnosticsText = UiFactory.Label(DiagnosticsPanel, "DiagnosticsText", "", new Vector2(750f, 92f), Vector2.Zero, 19,
            new Vector4(0.75f, 0.84f, 0.82f, 1f), TextAnchor.MiddleCenter);
        // Matches diagnosticsVisible, which starts false. ToggleDiagnostics flips the flag and
        // then applies it, so the two have to agree from the start.
        DiagnosticsPanel.SetActive(false);
    }

    /// <summary>"EncounterPanel", the display's root: shown exactly while a field mode runs.</summary>
    public SceneObject UiRoot { get; }

    public RectTransform Dock { get; }

    public SceneObject RadarPanel { get; }

    /// <summary>
    /// The two radar markers are built here but not moved by this class; callers place them through
    /// these properties.
    /// </summary>
    public RectTransform RadarSwarmMarker { get; }

    public RectTransform RadarResourceMarker { get; }

    public Image HealthFill { get; }

    public Image AmmoFill { get; }

    public Button ExpeditionButton { get; }

    public Image ExpeditionFill { get; }

    public Image ContextNotice { get; }

    public Button WorldTapButton { get; }

    public Image ReticleHorizontal { get; }

    public Image ReticleVertical { get; }

    public RectTransform HandCursor { get; }

    public Image HandCursorImage { get; }

    public Button FireButton { get; }

    public Button SupplyButton { get; }

    public Button AimButton { get; }

    public Button RetreatButton { get; }

    public Button PatrolLootButton { get; }

    public Button BackpackButton { get; }

    public Button CraftingButton { get; }

    public EncounterFeedbackHud CombatFeedback { get; }

    public SceneObject DiagnosticsPanel { get; }

    /// <summary>
    /// Lets callers skip composing the diagnostics text while the panel is hidden, since
    /// ShowDiagnostics writes whether or not it shows.
    /// </summary>
    public bool DiagnosticsVisible => diagnosticsVisible;

    /// <summary>Builds the display under the safe-area root: "EncounterPanel" and everything in it, in drawing order.</summary>
    public static FieldHud Build(UiParent parent, FieldHudActions on)
    {
        ArgumentNullException.ThrowIfNull(on);
        // The root comes first because the constructor hangs the widgets on it. Its colour is
        // fully transparent, so it draws nothing of its own.
        SceneObject root = UiFactory.Panel(parent, UiRootName, new Vector2(1080f, 1920f), Vector2.Zero, Vector4.Zero);
        return new FieldHud(root, on);
    }

    public void ShowStatus(in FieldStatusLine line) => statusSlot.Show(statusText, line, FormatStatus);

    /// <summary>The message line; a sentence with a reward line reads the reward from <paramref name="state"/>.</summary>
    public void ShowMessage(in FieldMessageLine line, AppState? state)
    {
        // Set before Show, because the formatting happens inside that call. The state is not part
        // of the key: the slot is handed the line alone, so the line has to differ for the words
        // to be composed again.
        rewardState = state;
        messageSlot.Show(messageText, line, formatMessage);
    }

    public void ShowHealth(int health, int maximum, int infection) => healthSlot.Show(healthText, (health, maximum, infection), FormatHealth);

    public void ShowWeapon(WeaponDefinition weapon, int loaded, int magazine, int reserve, int supplies) =>
        weaponSlot.Show(ammoText, (weapon, loaded, magazine, reserve, supplies), FormatWeapon);

    /// <summary>
    /// A claimable expedition shows a fixed sentence, so objective and status are blanked in the
    /// key. Without that, a change in either would rewrite a line that does not show them.
    /// </summary>
    public void ShowExpedition(bool canClaim, string objective, string status) =>
        expeditionSlot.Show(expeditionText, (canClaim, canClaim ? string.Empty : objective, canClaim ? string.Empty : status), FormatExpedition);

    public void ShowCameraStatus(string label) => Write(arStatusText, label);

    /// <summary>
    /// For example, Reloading with 15 reads "RELOAD 1.5s". Because the time comes in tenths, the
    /// key stays the same until the shown digit changes.
    /// </summary>
    public void ShowFireCaption(FireCaption kind, long value) => fireSlot.Show(fireButtonText, (kind, value), FormatFire);

    public void ShowSupplyCaption(string caption) => Write(supplyButtonText, caption);

    public void ShowAimCaption(string caption) => Write(aimButtonText, caption);

    public void ShowRetreatCaption(string caption) => Write(retreatButtonText, caption);

    public void ShowScanCaption(string caption) => Write(patrolLootButtonText, caption);

    /// <summary>The reticle lines at the screen centre (in the display's space), the target label 48 px below them.</summary>
    public void ShowReticle(Vector2 centre, bool linesShown, Vector4 colour, string label)
    {
        // The lines and the label are separate children of the root, so all three are moved
        // together here. The label's offset of -48 is the one it was built with.
        ReticleHorizontal.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = centre;
        ReticleVertical.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = centre;
        reticleTargetText.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = centre + new Vector2(0f, -48f);
        // Hiding the lines does not hide the label, so a caller that wants neither passes an empty
        // label as well.
        SetShown(ReticleHorizontal.SceneObject, linesShown);
        SetShown(ReticleVertical.SceneObject, linesShown);
        ReticleHorizontal.Color = colour;
        ReticleVertical.Color = colour;
        Write(reticleTargetText, label);
        reticleTargetText.Color = colour;
    }

    public void ShowDiagnostics(string text) => Write(diagnosticsText, text);

    public void ToggleDiagnostics()
    {
        diagnosticsVisible = !diagnosticsVisible;
        UiFactory.SetActive(DiagnosticsPanel, diagnosticsVisible);
    }

    /// <summary>
    /// Hears the message line's two voices: the field view's sentence, news each time it is said (its number changes)
    /// while the display shows, and the game state's feedback, news when its number changes. Heard together, the
    /// feedback counts as the later.
    /// </summary>
    public void Listen(int sentenceSerial, int feedbackSequence, float now)
    {
        // Any difference in the number counts, not just a larger one. Calling with the same
        // numbers on each frame keeps the time at which they were first heard.
        if (sentenceSerial != heardSentence)
        {
            heardSentence = sentenceSerial;
            sentenceIsNews = true;
            sentenceHeardAt = now;
        }

        if (feedbackSequence != heardFeedback)
        {
            // Both voices get the same time when heard in one call, and SentenceIsNews asks for a
            // strictly later sentence, so the feedback wins the tie. Example: both heard at 10.0,
            // and the feedback stops being fresh at 12.0. The sentence then shows until 13.5,
            // since its 3.5 s count from when it was heard.
            heardFeedback = feedbackSequence;
            feedbackHeardAt = now;
        }
    }

    /// <summary>
    /// The sentence said last is no news: it was said while the display did not show, or it names what the view shows
    /// on entering it, which the camera line says already.
    /// </summary>
    public void Settle(int sentenceSerial)
    {
        // Recording the number keeps a later Listen from taking it as new, and clearing the flag
        // withdraws a sentence that Listen has already heard. The two calls may therefore come in
        // either order.
        heardSentence = sentenceSerial;
        sentenceIsNews = false;
    }

    /// <summary>Whether the field view's sentence is what the patrol line shows: younger than 3.5 s, and said after the
    /// state's feedback unless that is no longer fresh.</summary>
    public bool SentenceIsNews(float now, bool feedbackFresh) =>
        sentenceIsNews && now - sentenceHeardAt < SentenceSeconds && (!feedbackFresh || sentenceHeardAt > feedbackHeardAt);

    public void SetDockLayout(Vector2 size, Vector2 position)
    {
        Dock.SizeDelta = size;
        Dock.AnchoredPosition = position;
    }

    /// <summary>Mirrored for the left hand and scaled by the control size setting.</summary>
    public static void SetButtonPosition(Button button, Vector2 position)
    {
        if (button.SceneObject.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        // Only x is mirrored: (390, -690) becomes (-390, -690), so callers pass right-handed
        // positions. The scale below changes the button's size and leaves its distance from the
        // centre as given.
        rect.AnchoredPosition = FieldControlPreferences.LeftHanded ? new Vector2(-position.X, position.Y) : position;
        float scale = FieldControlPreferences.ControlScale;
        rect.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Swaps a button's icon: the first image among its children that is not the button's own, found once.</summary>
    public void SetButtonIcon(Button button, UiIcon icon)
    {
        if (!buttonIcons.TryGetValue(button, out Image? image))
        {
            image = null;
            foreach (Image candidate in button.SceneObject.GetComponentsInChildren<Image>(includeInactive: true))
            {
                // The button's background is an Image too and can come up in this search, so
                // images on the button's own object are passed over. Inactive children are
                // included, so a hidden icon is found as well.
                if (candidate.SceneObject != button.SceneObject)
                {
                    image = candidate;
                    break;
                }
            }

            // Stored even when null, so a button without an icon is not searched again. An icon
            // added after the first call is not noticed.
            buttonIcons[button] = image;
        }

        if (image is not null)
        {
            image.Sprite = UiIconFactory.GetSprite(icon, 96);
        }
    }

    public void SetNoticeTone(Vector4 color) => ContextNotice.Color = color;

    /// <summary>
    /// Math.Clamp lets NaN through, so amounts that are not finite become 0 first, as after a
    /// division by a zero maximum. Infinity therefore gives an empty bar and not a full one, while
    /// 1.2 gives 1.
    /// </summary>
    public static void SetFill(Image fill, float amount) => fill.FillAmount = Math.Clamp(float.IsFinite(amount) ? amount : 0f, 0f, 1f);

    /// <summary>
    /// The reference test settles the common case of the same string again, and the ordinal one
    /// catches equal words built anew. The comparison is with the text on display, so these
    /// captions need no slot.
    /// </summary>
    private static void Write(Text target, string value)
    {
        if (!ReferenceEquals(target.Value, value) && !string.Equals(target.Value, value, StringComparison.Ordinal))
        {
            target.Value = value;
        }
    }

    private static void SetShown(SceneObject o, bool shown)
    {
        if (o.ActiveSelf != shown)
        {
            o.SetActive(shown);
        }
    }

    /// <summary>
    /// A melee line gives damage, reach and the supply count and leaves loaded, magazine and
    /// reserve unused; the other form leaves out supplies. The slot's key holds all five values, so
    /// a change in an unused one composes the same words again.
    /// </summary>
    private static string FormatWeaponLine(WeaponDefinition definition, int loaded, int magazine, int reserve, int supplies) =>
        definition.IsMelee
            ? string.Format(CultureInfo.InvariantCulture, "{0}  /  {1} DMG  /  {2:F1}m  /  {3} MED",
                definition.DisplayName.ToUpperInvariant(), definition.TorsoDamage, definition.ReachMeters, supplies)
            : string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2}  /  {3} {4} RESERVE",
                definition.DisplayName.ToUpperInvariant(), loaded, magazine, reserve, definition.AmmoKind.ToString().ToUpperInvariant());

    /// <summary>
    /// The tenths are divided here, so 8 in Cooldown reads "READY IN 0.8s". Reload has no arm of
    /// its own and falls to the default, so a new kind without an arm would read "RELOAD" too.
    /// </summary>
    private static string FormatFireCaption(FireCaption kind, long value) => kind switch
    {
        FireCaption.Paused => "PAUSED",
        FireCaption.Reloading => string.Format(CultureInfo.InvariantCulture, "RELOAD {0:F1}s", value / 10d),
        FireCaption.Cooldown => string.Format(CultureInfo.InvariantCulture, "READY IN {0:F1}s", value / 10d),
        FireCaption.NoAmmo => "NO AMMO",
        FireCaption.Attack => "ATTACK",
        FireCaption.Loaded => string.Format(CultureInfo.InvariantCulture, "FIRE  {0}", value),
        _ => "RELOAD",
    };

    /// <summary>A track with a fill filled from the left by the meter's value; neither takes pointer input.</summary>
    private static Image BuildHudMeter(UiParent parent, string name, Vector2 position, float width, Vector4 tint)
    {
        // MeterHeight and MeterTrackColor come through the static using of
        // PlayableEncounterController, so a change there reaches the health, ammo and expedition
        // meters together.
        SceneObject track = UiFactory.Panel(parent, name + "Track", new Vector2(width, MeterHeight), position, MeterTrackColor);
        Decoration(track);
        Image fill = Decoration(UiFactory.Panel(track, name + "Fill", new Vector2(width, MeterHeight), Vector2.Zero, tint));
        fill.Sprite = UiButtonStyle.GetBackgroundSprite(UiButtonShape.SoftOctagon);
        // A filled image is cropped by FillAmount and keeps its size, so SetFill alone moves the
        // meter. It starts at 1 and reads full until the first SetFill.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        return fill;
    }

    /// <summary>A heading-up radar: its top is straight ahead and its rim 160 m away.</summary>
    private static (RectTransform Swarm, RectTransform Resource) BuildRadar(SceneObject radar)
    {
        UiFactory.Label(radar, "RadarLabel", "RADAR", new Vector2(140f, 24f), new Vector2(0f, 62f), 13,
            new Vector4(0.72f, 0.9f, 1f, 1f), TextAnchor.MiddleCenter);
        // The cross sits 5 units below the panel's centre to leave room for the label: its upright
        // bar spans y -57 to 47, and the label's box spans 50 to 74.
        var crossHair = new Vector4(0.42f, 0.52f, 0.55f, 0.36f);
        UiFactory.Panel(radar, "RadarNorth", new Vector2(3f, 104f), new Vector2(0f, -5f), crossHair);
        UiFactory.Panel(radar, "RadarEast", new Vector2(104f, 3f), new Vector2(0f, -5f), crossHair);
        UiFactory.Panel(radar, "RadarPlayer", new Vector2(14f, 14f), new Vector2(0f, -4f), new Vector4(0.72f, 0.92f, 1f, 0.95f));
        RectTransform swarm = UiFactory.Marker(radar, "RadarSwarm", new Vector4(0.95f, 0.24f, 0.18f, 0.95f), 20f).GetComponent<RectTransform>()!;
        RectTransform resource = UiFactory.Marker(radar, "RadarResource", new Vector4(0.36f, 0.92f, 0.44f, 0.95f), 17f).GetComponent<RectTransform>()!;
        // Both parts have the same type, and the constructor takes them apart by position, so
        // swapping them would still compile and would exchange the two markers.
        return (swarm, resource);
    }

    private static Button MakeButton(SceneObject target, Action onClick)
    {
        Button button = target.AddComponent<Button>();
        // The target's own image becomes the button's graphic, so the target must be a finished
        // panel when it is passed in.
        button.TargetGraphic = target.GetComponent<Image>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>Marks a panel's image as not taking pointer input and returns it.</summary>
    private static Image Decoration(SceneObject panel)
    {
        // The object must carry an Image; without one the next line throws while the display is
        // being built.
        Image image = panel.GetComponent<Image>()!;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Takes the first Text under the button, inactive ones included. The mark at the end just
    /// quiets the compiler: if a button had no Text, the null would surface where its caption is
    /// first used.
    /// </summary>
    private static Text FirstText(Component button) => button.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
}
