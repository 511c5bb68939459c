/*
 * Shows combat and loot feedback over the field view: where threats are, the hit just landed, the
 * damage just taken and the object being looked at. Create adds the component to a new object and
 * runs Build, which makes the pools; after that the Show and Hide methods move, colour, fill and
 * toggle what exists. World points go through the camera to a viewport point, then through
 * ProjectViewportPoint or ThreatDirectionMath to a place in this layer's units. Threat markers and
 * the context ring stay until hidden, while hit and damage displays end by themselves as
 * UpdateFades compares their end times with the unscaled clock.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.World;

namespace DidovavoZE.UI;

/// <summary>
/// The field display's world feedback: eight threat direction markers, the confirmed-hit label, the incoming-damage
/// band and the context ring that names what the reticle looks at. Built once with fixed pools; texts are rewritten
/// only when what they show changes. Nothing here takes pointer input.
/// </summary>
public sealed class EncounterFeedbackHud : Component
{
    /// <summary>
    /// Size of the marker pool and the range of the slot index that callers pass, 0 to 7. The
    /// parallel arrays below share this index, so slot 3 is one marker with its arrow, label,
    /// background and two text slots.
    /// </summary>
    public const int Capacity = 8;
    public const int RingSegments = 24;
    public const string ObjectName = "DirectionalCombatFeedback";
    public const float LabelInset = 24f;
    /// <summary>
    /// The visible time includes the fade, because UpdateFades divides the time left by the fade
    /// time and clamps the result to 1. A hit is thus opaque for 0.5 - 0.2 = 0.3 s before it starts
    /// to fade.
    /// </summary>
    public const float HitVisibleSeconds = 0.5f;
    public const float HitFadeSeconds = 0.2f;
    /// <summary>
    /// Counted in the same way as the hit: 0.4 s at full strength, then 0.4 s of fade.
    /// </summary>
    public const float DamageVisibleSeconds = 0.8f;
    public const float DamageFadeSeconds = 0.4f;

    /// <summary>The least room between a threat marker or the damage band and the rectangle they keep clear of.</summary>
    public const float KeepClearGap = 8f;

    public static readonly Vector2 MarkerSize = new(166f, 70f);
    public static readonly Vector2 DamageBandSize = new(460f, 9f);

    /// <summary>
    /// Both offsets run from the ring's centre with y up, so the name stands under the ring and the
    /// action line under the name. FitResourceLabels starts from them on each call.
    /// </summary>
    public static readonly Vector2 ResourceNameOffset = new(0f, -84f);
    public static readonly Vector2 ResourceActionOffset = new(0f, -146f);
    public static readonly Vector4 ThreatColor = new(1f, 0.67f, 0.25f, 1f);
    public static readonly Vector4 AttackColor = new(1f, 0.27f, 0.17f, 1f);
    public static readonly Vector4 MarkerPanelColor = new(0.13f, 0.065f, 0.025f, 0.88f);
    public static readonly Vector4 RingColor = new(0.74f, 0.95f, 0.84f, 0.4f);
    public static readonly Vector4 RingProgressColor = new(0.4f, 1f, 0.67f, 1f);
    public static readonly Vector4 InstructionColor = new(0.69f, 1f, 0.83f, 1f);
    public static readonly Vector4 HeadshotColor = new(1f, 0.78f, 0.29f, 1f);
    public static readonly Vector4 HitColor = new(0.76f, 1f, 0.87f, 1f);

    // The labels that count down every few frames (distances, strike countdowns, a search's progress) are composed in
    // place, so they make no string.
    private static readonly TextFormat<(string Label, int Count, int Distance)> FormatThreatDistance = FormatThreat;
    private static readonly TextFormat<(string Label, int Tenths)> FormatStrike = FormatCountdown;
    /// <summary>
    /// Hit and damage lines change per event, not per frame, so their formatters return a plain
    /// string.
    /// </summary>
    private static readonly Func<(int Damage, bool Killed, bool Headshot), string> FormatHitText = FormatHit;
    private static readonly Func<(int Damage, string Label), string> FormatDamageText = FormatDamage;
    private static readonly TextFormat<(string Name, int Distance)> FormatNameText = FormatName;
    private static readonly TextFormat<(string Action, int Percent)> FormatActionText = FormatAction;

    private readonly RectTransform[] markers = new RectTransform[Capacity];
    private readonly RectTransform[] arrows = new RectTransform[Capacity];
    private readonly Text[] labels = new Text[Capacity];
    private readonly Image[] backgrounds = new Image[Capacity];
    /// <summary>
    /// Two slots per label, since a marker's text has two kinds of key, a distance or a strike
    /// countdown. Both write the same Text, so when one shows, the other must Forget; otherwise it
    /// would take its old words as still standing and skip a needed write.
    /// </summary>
    private readonly TextSlot<(string Label, int Count, int Distance)>[] distanceSlots = new TextSlot<(string, int, int)>[Capacity];
    private readonly TextSlot<(string Label, int Tenths)>[] strikeSlots = new TextSlot<(string, int)>[Capacity];
    private readonly Image[] resourceRing = new Image[RingSegments];
    /// <summary>
    /// Null until Build has run, which is why the Show methods test these references before use.
    /// </summary>
    private Text? hitText;
    private RectTransform? hitRoot;
    private CanvasGroup? hitGroup;
    private Image? damageBand;
    private Text? damageText;
    /// <summary>
    /// End times on the unscaled clock, not durations. They start at zero, so nothing shows before
    /// the first hit or damage.
    /// </summary>
    private float hitUntil;
    private float damageUntil;
    private RectTransform? resourceRoot;
    private Text? resourceName;
    private Text? resourceAction;
    private RectTransform? resourceArrow;
    private RectTransform? layoutBounds;
    /// <summary>
    /// Kept apart from layoutBounds so that a search that found no ancestor is not repeated on
    /// later calls.
    /// </summary>
    private bool layoutBoundsRead;
    /// <summary>
    /// The slots are value types used from their default state. These fields must not become
    /// readonly, because Show would then work on a copy and lose what it remembers.
    /// </summary>
    private TextSlot<(int Damage, bool Killed, bool Headshot)> hitSlot;
    private TextSlot<(int Damage, string Label)> damageSlot;
    private TextSlot<(string Name, int Distance)> nameSlot;
    private TextSlot<(string Action, int Percent)> actionSlot;
    private bool keepClear;
    /// <summary>
    /// Corners in this layer's units with y up; they mean something only while keepClear is true.
    /// </summary>
    private Vector2 keepClearMin;
    private Vector2 keepClearMax;

    public IReadOnlyList<RectTransform> Markers => markers;

    public IReadOnlyList<Text> Labels => labels;

    public Text? HitText => hitText;

    public CanvasGroup? HitGroup => hitGroup;

    public Image? DamageBand => damageBand;

    public Text? DamageText => damageText;

    public RectTransform? ResourceRoot => resourceRoot;

    public Text? ResourceName => resourceName;

    public Text? ResourceAction => resourceAction;

    public RectTransform? ResourceArrow => resourceArrow;

    public IReadOnlyList<Image> ResourceRing => resourceRing;

    /// <summary>
    /// Unscaled time lets the fades and the strike pulse run on at normal speed while game time is
    /// slowed or paused.
    /// </summary>
    private float Now => (float)Runtime.Clock.UnscaledTime;

    /// <summary>The feedback layer on a new full-display object under <paramref name="parent"/>.</summary>
    public static EncounterFeedbackHud Create(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject root = UiFactory.RectObject(parent, ObjectName, new Vector2(1080f, 1920f), Vector2.Zero);
        EncounterFeedbackHud hud = root.AddComponent<EncounterFeedbackHud>();
        // Build needs the object that carries the component, so it runs right after AddComponent
        // and before the layer is handed out.
        hud.Build(root);
        return hud;
    }

    private void Build(SceneObject root)
    {
        // Each marker is built once and left inactive, so ShowThreat has only to switch it on and
        // creates no objects during play.
        for (int i = 0; i < Capacity; i++)
        {
            SceneObject marker = UiFactory.HudPanel(root, string.Format(CultureInfo.InvariantCulture, "ThreatDirection{0}", i),
                MarkerSize, Vector2.Zero, new Vector4(0.13f, 0.045f, 0.022f, 0.9f), UiButtonShape.SoftOctagon);
            backgrounds[i] = Quiet(marker.GetComponent<Image>()!);
            markers[i] = marker.GetComponent<RectTransform>()!;
            labels[i] = QuietText(UiFactory.Label(marker, "ThreatDistance", "", new Vector2(156f, 42f), new Vector2(0f, -8f), 18, ThreatColor, TextAnchor.MiddleCenter));
            SceneObject chevron = UiFactory.RectObject(marker, "BearingChevron", new Vector2(24f, 24f), new Vector2(0f, 29f));
            arrows[i] = chevron.GetComponent<RectTransform>()!;
            // Two bars leaning together at the top make an arrowhead that points up at rotation 0.
            // The angles in ShowThreat count from that.
            Bar(chevron, "Left", -5f, -40f);
            Bar(chevron, "Right", 5f, 40f);
            marker.SetActive(false);
        }

        SceneObject hit = UiFactory.RectObject(root, "ConfirmedHit", new Vector2(380f, 68f), Vector2.Zero);
        hitRoot = hit.GetComponent<RectTransform>();
        // The hit's object stays active and is hidden by its alpha alone, unlike the damage band
        // and the context ring, which are switched off as objects.
        hitGroup = hit.AddComponent<CanvasGroup>();
        hitGroup.Alpha = 0f;
        hitGroup.BlocksRaycasts = false;
        hitText = QuietText(UiFactory.Label(hit, "HitResult", "", new Vector2(380f, 68f), new Vector2(0f, 32f), 25, Vector4.One, TextAnchor.MiddleCenter));
        hitText.FontStyle = FontStyle.Bold;

        // This position lasts until ShowDamage puts the band on the edge toward the source. The
        // label below keeps its fixed place and takes only new words and alpha.
        damageBand = Quiet(UiFactory.Panel(root, "IncomingDamageEdge", DamageBandSize, new Vector2(0f, 526f), AttackColor).GetComponent<Image>()!);
        damageBand.SceneObject.SetActive(false);
        damageText = QuietText(UiFactory.Label(root, "IncomingDamageDirection", "", new Vector2(500f, 46f), new Vector2(0f, 470f), 27, AttackColor, TextAnchor.MiddleCenter));
        damageText.FontStyle = FontStyle.Bold;
        damageText.SceneObject.SetActive(false);

        SceneObject context = UiFactory.RectObject(root, "WorldResourceContext", new Vector2(96f, 96f), Vector2.Zero);
        resourceRoot = context.GetComponent<RectTransform>();
        for (int i = 0; i < RingSegments; i++)
        {
            // Segments run clockwise from the top, with the sine as x and the cosine as y. Segment
            // 6 has a = 90, so it stands at (42, 0), and its roll of -90 turns the long side
            // outward. Lighting segments by index in ShowResource therefore fills the ring
            // clockwise.
            float a = 360f * i / RingSegments;
            float rad = a * MathF.PI / 180f;
            SceneObject segment = UiFactory.Panel(context, string.Format(CultureInfo.InvariantCulture, "AcquireSegment{0}", i),
                new Vector2(4f, 9f), new Vector2(42f * MathF.Sin(rad), 42f * MathF.Cos(rad)), new Vector4(0.68f, 0.91f, 0.78f, 0.65f));
            segment.GetComponent<RectTransform>()!.RotationZ = -a;
            resourceRing[i] = Quiet(segment.GetComponent<Image>()!);
        }

        resourceName = QuietText(UiFactory.Label(context, "ObjectName", "", new Vector2(420f, 68f), ResourceNameOffset, 21, Vector4.One, TextAnchor.MiddleCenter));
        resourceName.FontStyle = FontStyle.Bold;
        resourceAction = QuietText(UiFactory.Label(context, "AcquireInstruction", "", new Vector2(420f, 54f), ResourceActionOffset, 19, InstructionColor, TextAnchor.MiddleCenter));
        Text arrow = QuietText(UiFactory.Label(context, "LookDirection", "▲", new Vector2(60f, 48f), Vector2.Zero, 32, InstructionColor, TextAnchor.MiddleCenter));
        resourceArrow = arrow.SceneObject.GetComponent<RectTransform>();
        context.SetActive(false);
    }

    private static void Bar(SceneObject chevron, string name, float x, float roll)
    {
        SceneObject bar = UiFactory.Panel(chevron, name, new Vector2(6f, 19f), new Vector2(x, 0f), ThreatColor);
        bar.GetComponent<RectTransform>()!.RotationZ = roll;
        Quiet(bar.GetComponent<Image>()!);
    }

    /// <summary>
    /// The layer lies over the display's controls, so its images and texts must let the pointer
    /// through. Anything added in Build has to go through Quiet or QuietText, or it could block a
    /// button beneath it.
    /// </summary>
    private static Image Quiet(Image image)
    {
        image.RaycastTarget = false;
        return image;
    }

    private static Text QuietText(Text text)
    {
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A rectangle of this layer (its centre and size), such as the message banner, that the threat markers and the
    /// damage band stay below, so they never sit on its text.
    /// </summary>
    public void KeepClearOf(Vector2 centre, Vector2 size)
    {
        // One rectangle is held, and a later call replaces it. Markers already on display do not
        // move until their next Show call.
        keepClear = true;
        keepClearMin = centre - (size * 0.5f);
        keepClearMax = centre + (size * 0.5f);
    }

    /// <summary>Where a box of the given half size centred at <paramref name="centre"/> stands clear of the kept rectangle:
    /// where it is, or moved straight down below it.</summary>
    public Vector2 BelowKeptClear(Vector2 centre, Vector2 halfSize)
    {
        // Clear means apart by at least the gap on one axis. Example: a 794 x 76 banner at (-107,
        // 562) spans y 524 to 600. A 166 x 70 marker at (0, 510) reaches up to 545, past the limit
        // of 516, so it is returned at y = 524 - 8 - 35 = 481.
        if (!keepClear
            || centre.X + halfSize.X <= keepClearMin.X - KeepClearGap || centre.X - halfSize.X >= keepClearMax.X + KeepClearGap
            || centre.Y + halfSize.Y <= keepClearMin.Y - KeepClearGap || centre.Y - halfSize.Y >= keepClearMax.Y + KeepClearGap)
        {
            return centre;
        }

        // Only y changes, so a marker keeps the side of the display that tells where its threat
        // is.
        return new Vector2(centre.X, keepClearMin.Y - KeepClearGap - halfSize.Y);
    }

    /// <summary>Shows a threat marker: a zombie on screen only while it strikes, else its edge and distance.</summary>
    public void ShowThreat(int index, Camera? camera, Vector3 position, bool attacking, float countdown, int count)
    {
        // An index outside the pool or a null camera is ignored, and a marker already on display
        // stays as it was. Nothing times a marker out, so the caller has to hide the slots it no
        // longer uses.
        if (index < 0 || index >= Capacity || camera is null)
        {
            return;
        }

        // The viewport point decides whether the threat is in view. The camera-space offset gives
        // the direction label and, through its length, the distance.
        Vector3 viewport = camera.WorldToViewportPoint(position);
        Vector3 offset = camera.Transform.InverseTransformPoint(position);
        bool onScreen = ThreatDirectionMath.IsOnScreen(viewport);
        if (onScreen && !attacking)
        {
            HideThreat(index);
            return;
        }

        RectTransform marker = markers[index];
        Vector2 edge = ThreatDirectionMath.EdgeDirection(offset, viewport);
        if (onScreen)
        {
            Vector2 p = ProjectViewportPoint(new Vector2(viewport.X, viewport.Y));
            // The marker hangs 95 units above the threat, and the chevron turned by 180 points
            // down at it. The clamp comes before BelowKeptClear, since clamping afterwards could
            // push the marker back onto the kept rectangle.
            marker.AnchoredPosition = BelowKeptClear(new Vector2(Math.Clamp(p.X, -410f, 410f), Math.Clamp(p.Y + 95f, -490f, 510f)), MarkerSize * 0.5f);
            arrows[index].RotationZ = 180f;
        }
        else
        {
            marker.AnchoredPosition = BelowKeptClear(ThreatDirectionMath.EdgePosition(edge), MarkerSize * 0.5f);
            // Atan2 counts from the right and the chevron from straight up, hence the 90 taken
            // off: an edge direction of (1, 0) gives -90, which points right, and (0, 1) gives 0.
            arrows[index].RotationZ = (MathF.Atan2(edge.Y, edge.X) * 180f / MathF.PI) - 90f;
        }

        string label = onScreen ? "STRIKE" : ThreatDirectionMath.DirectionLabel(offset);
        if (attacking)
        {
            // The key is in tenths of a second, so the text changes only when its shown digit
            // does: 1.24 s becomes 12 and reads "STRIKE  1.2s" for a threat in view. A countdown
            // below zero shows as 0.0.
            strikeSlots[index].Show(labels[index], (label, (int)MathF.Round(MathF.Max(0f, countdown) * 10f)), FormatStrike);
            distanceSlots[index].Forget();
        }
        else
        {
            // Counts of 0 and 1 both read without a number, so they share the key 1 and a move
            // between them rewrites nothing.
            distanceSlots[index].Show(labels[index], (label, count < 2 ? 1 : count, (int)MathF.Round(offset.Length())), FormatThreatDistance);
            strikeSlots[index].Forget();
        }

        labels[index].Color = attacking ? AttackColor : ThreatColor;
        // While the threat strikes, the panel's opacity swings between 0.74 and 0.94, a little
        // over twice a second (14 / 2π). The swing is worked out in this call, so it moves only as
        // often as the caller repeats it.
        backgrounds[index].Color = attacking
            ? new Vector4(0.37f, 0.04f, 0.015f, 0.84f + (0.1f * MathF.Sin(14f * Now)))
            : MarkerPanelColor;
        if (!marker.SceneObject.ActiveSelf)
        {
            marker.SceneObject.SetActive(true);
        }
    }

    /// <summary>The half size of the upright box around a rectangle rolled by <paramref name="rollDegrees"/>.</summary>
    public static Vector2 RolledHalfSize(Vector2 size, float rollDegrees)
    {
        // Each axis takes the share of both sides that the roll turns onto it. For the 460 x 9
        // damage band, roll 0 gives (230, 4.5) and roll 90 gives (4.5, 230). The absolute values
        // make 90 and -90 agree.
        float r = rollDegrees * MathF.PI / 180f;
        float c = MathF.Abs(MathF.Cos(r));
        float s = MathF.Abs(MathF.Sin(r));
        return new Vector2((c * size.X) + (s * size.Y), (s * size.X) + (c * size.Y)) * 0.5f;
    }

    public void HideThreat(int index)
    {
        // An index outside the pool is ignored. Only the object is switched off; the label and its
        // slot keep the same content, so showing the same words again needs no new write.
        if (index >= 0 && index < Capacity && markers[index].SceneObject.ActiveSelf)
        {
            markers[index].SceneObject.SetActive(false);
        }
    }

    public void HideThreats()
    {
        for (int i = 0; i < Capacity; i++)
        {
            HideThreat(i);
        }
    }

    /// <summary>The confirmed hit over the struck point: fully visible 0.3 s, then fading over 0.2 s.</summary>
    public void ShowHit(Camera? camera, Vector3 position, int damage, bool killed, bool headshot)
    {
        if (hitRoot is null || hitText is null)
        {
            return;
        }

        // Without a camera the hit is placed at the middle of the view rather than dropped.
        Vector3 viewport = camera?.WorldToViewportPoint(position) ?? new Vector3(0.5f, 0.5f, 1f);
        Vector2 p = ProjectViewportPoint(new Vector2(viewport.X, viewport.Y));
        hitRoot.AnchoredPosition = new Vector2(Math.Clamp(p.X, -360f, 360f), Math.Clamp(p.Y, -400f, 390f));
        // A new hit replaces the one still showing and restarts its time; hits are neither queued
        // nor added up.
        hitSlot.Show(hitText, (damage, killed, headshot), FormatHitText);
        hitText.Color = headshot ? HeadshotColor : HitColor;
        hitUntil = Now + HitVisibleSeconds;
        // Run at once so the new alpha applies now and does not wait for the next OnUpdate.
        UpdateFades();
    }

    /// <summary>The incoming-damage band on the edge toward the attacker, with the health lost and its direction.</summary>
    public void ShowDamage(Camera camera, Vector3 source, int damage)
    {
        // A null camera throws here, whereas ShowHit falls back to the centre and ShowResource
        // hides the context.
        ArgumentNullException.ThrowIfNull(camera);
        if (damageBand is null || damageText is null)
        {
            return;
        }

        Vector3 viewport = camera.WorldToViewportPoint(source);
        Vector3 offset = camera.Transform.InverseTransformPoint(source);
        Vector2 edge = ThreatDirectionMath.EdgeDirection(offset, viewport);
        RectTransform band = damageBand.SceneObject.GetComponent<RectTransform>()!;
        // The same angle as for the threat chevrons. At roll 0 the band lies flat, along the top,
        // and at the sides it stands upright, so the box given to BelowKeptClear must use this
        // roll too.
        float roll = (MathF.Atan2(edge.Y, edge.X) * 180f / MathF.PI) - 90f;
        band.AnchoredPosition = BelowKeptClear(ThreatDirectionMath.EdgePosition(edge), RolledHalfSize(DamageBandSize, roll));
        band.RotationZ = roll;
        damageSlot.Show(damageText, (damage, ThreatDirectionMath.DirectionLabel(offset)), FormatDamageText);
        damageUntil = Now + DamageVisibleSeconds;
        UpdateFades();
    }

    /// <summary>The context ring and labels of a cache, book or camp; an unavailable one shows its reason in amber.</summary>
    public void ShowResource(Camera? camera, Vector3 position, string name, float distance, float progress, bool focused,
        bool inRange, string? action, string? unavailableReason)
    {
        if (camera is null || resourceRoot is null || resourceName is null || resourceAction is null || resourceArrow is null)
        {
            HideResource();
            return;
        }

        // An empty reason counts as none. The presence of words, not a separate flag, decides
        // whether the object is treated as unavailable.
        bool available = string.IsNullOrEmpty(unavailableReason);
        Vector3 viewport = camera.WorldToViewportPoint(position);
        bool onScreen = ThreatDirectionMath.IsOnScreen(viewport);
        Vector2 edge = ThreatDirectionMath.EdgeDirection(camera.Transform.InverseTransformPoint(position), viewport);
        if (!resourceRoot.SceneObject.ActiveSelf)
        {
            resourceRoot.SceneObject.SetActive(true);
        }

        if (onScreen)
        {
            Vector2 p = ProjectViewportPoint(new Vector2(viewport.X, viewport.Y));
            resourceRoot.AnchoredPosition = new Vector2(Math.Clamp(p.X, -340f, 340f), Math.Clamp(p.Y, -460f, 460f));
        }
        else
        {
            resourceRoot.AnchoredPosition = ThreatDirectionMath.EdgePosition(edge);
        }

        // Ring and arrow exclude each other: an available object has the ring when in view and the
        // arrow when out of view. An unavailable one has neither, just its name and reason.
        SetActive(resourceArrow.SceneObject, available && !onScreen);
        resourceArrow.RotationZ = (MathF.Atan2(edge.Y, edge.X) * 180f / MathF.PI) - 90f;
        bool ring = available && onScreen;
        // Rounded up, so the first trace of progress lights a segment: 0.01 x 24 = 0.24 gives 1,
        // and 0.5 gives 12. Without focus none is lit, whatever the progress.
        int lit = focused ? (int)MathF.Ceiling(RingSegments * Math.Clamp(progress, 0f, 1f)) : 0;
        for (int i = 0; i < RingSegments; i++)
        {
            Image segment = resourceRing[i];
            SetActive(segment.SceneObject, ring);
            if (ring)
            {
                segment.Color = i < lit ? RingProgressColor : focused ? RingColor with { W = 0.65f } : RingColor;
            }
        }

        // int.MinValue marks an infinite or NaN distance, and FormatName then writes the name
        // alone.
        nameSlot.Show(resourceName, (name, float.IsFinite(distance) ? (int)MathF.Round(distance) : int.MinValue), FormatNameText);
        resourceName.Color = available ? Vector4.One : TacticalUiPresentation.Muted;
        resourceAction.Color = available ? InstructionColor : TacticalUiPresentation.Amber;
        (string text, int percent) instruction = !available ? (unavailableReason!, -1)
            : !onScreen ? ("TURN TOWARD THIS", -1)
            : !inRange ? ("WALK CLOSER", -1)
            : !string.IsNullOrEmpty(action) ? (action, -1)
            : focused && progress > 0f ? ("COLLECTING", (int)Math.Round(Math.Clamp(progress, 0f, 1f) * 100d, MidpointRounding.ToEven))
            : focused ? ("HOLD STEADY", -1)
            : ("LOOK AT THE OBJECT", -1);
        // The first case that applies wins, so a caller's action text takes the place of the
        // progress figure, and being out of view or out of range comes before both. A percent of
        // -1 means no figure; a focused progress of 0.256 gives 26.
        actionSlot.Show(resourceAction, instruction, FormatActionText);
        // This comes last because it reads the preferred heights of the texts just written and
        // starts from the ring position set above.
        FitResourceLabels();
    }

    /// <summary>The context of a search spot from its view: available when it can be searched and nothing overrides it.</summary>
    public void ShowSearchResource(Camera? camera, Vector3 position, ResourceSearchView? view, float distance, bool focused,
        bool inRange, string? unavailableOverride)
    {
        string name = ResourceSearchPresentation.Name(view);
        string? action = null;
        // For an area proxy the infinite distance drops the metres from the name, and the fixed
        // action replaces the focus hints once the spot is in view and in range.
        if (view is { IsPhysicalAreaProxy: true })
        {
            name = AreaSearchName(view);
            action = "HOLD STEADY TO SEARCH AREA";
            distance = float.PositiveInfinity;
        }

        if (view is { CanSearch: true } && string.IsNullOrEmpty(unavailableOverride))
        {
            // Progress is 0 here and in the call below, so a search lights no ring segments.
            ShowResource(camera, position, name, distance, 0f, focused, inRange, action, null);
            return;
        }

        if (view is null)
        {
            distance = float.PositiveInfinity;
        }

        string reason = string.IsNullOrEmpty(unavailableOverride) ? ResourceSearchPresentation.Status(view) : unavailableOverride;
        ShowResource(camera, position, name, distance, 0f, false, inRange, null, reason);
    }

    public void HideResource()
    {
        if (resourceRoot is not null && resourceRoot.SceneObject.ActiveSelf)
        {
            resourceRoot.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// The view's strings that areaName was built from. They are compared by reference, which is
    /// cheap on each call; a new string with equal words costs one more build and changes nothing
    /// on display.
    /// </summary>
    private string? areaNameSource;
    private string? areaCategorySource;
    private string areaName = string.Empty;

    /// <summary>"{place}\n{category}" of an area search, both cut to fit; built again only when the view's names change.</summary>
    private string AreaSearchName(ResourceSearchView view)
    {
        if (!ReferenceEquals(view.DisplayName, areaNameSource) || !ReferenceEquals(view.CategoryLabel, areaCategorySource))
        {
            areaNameSource = view.DisplayName;
            areaCategorySource = view.CategoryLabel;
            areaName = ResourceSearchPresentation.Plain(view.DisplayName, "Search area", 28) + "\n"
                + ResourceSearchPresentation.Plain(view.CategoryLabel, "LOCAL AREA", 30);
        }

        return areaName;
    }

    /// <summary>A viewport point (0..1 from the bottom-left) in this layer's local units.</summary>
    public Vector2 ProjectViewportPoint(Vector2 viewport)
    {
        int width = Runtime.Screen.Width;
        int height = Runtime.Screen.Height;
        // Viewport y runs up from the bottom and screen y down from the top, hence 1 - y.
        var screen = new Vector2(viewport.X * width, (1f - viewport.Y) * height);
        if (SceneObject.GetComponent<RectTransform>() is { } own && own.ScreenPointToLocal(screen, out Vector2 local))
        {
            return local;
        }

        // Without a usable rectangle the point is placed in the design space: (0.5, 0.5) gives (0,
        // 0) and (1, 1) gives (540, 960).
        return new Vector2((viewport.X - 0.5f) * 1080f, (viewport.Y - 0.5f) * 1920f);
    }

    /// <summary>Keeps the ring and both labels inside the display, 24 px from its edges.</summary>
    public void FitResourceLabels()
    {
        if (resourceRoot is null || resourceName is null || resourceAction is null)
        {
            return;
        }

        RectangleF available = ReadLayoutBounds();
        // A text can need more height than its box, for instance when a long name wraps, so the
        // larger of the two counts.
        float nameHalf = MathF.Max(resourceName.SceneObject.GetComponent<RectTransform>()!.SizeDelta.Y, resourceName.PreferredHeight) * 0.5f;
        float actionHalf = MathF.Max(resourceAction.SceneObject.GetComponent<RectTransform>()!.SizeDelta.Y, resourceAction.PreferredHeight) * 0.5f;
        float halfWidth = MathF.Max(resourceName.SceneObject.GetComponent<RectTransform>()!.SizeDelta.X, resourceAction.SceneObject.GetComponent<RectTransform>()!.SizeDelta.X) * 0.5f;
        // The ring's 96 x 96 box is fitted first, then the labels get a shift of their own, so the
        // ring stays near its object. In the 1080 x 1920 space a ring at x = 340 stays, being
        // within 468, while the 420 wide labels allow 306, so they shift by -34.
        Vector2 position = ClampLabelGroupOrigin(resourceRoot.AnchoredPosition, new RectangleF(-48f, -48f, 96f, 96f), available, LabelInset);
        resourceRoot.AnchoredPosition = position;
        float top = MathF.Max(ResourceNameOffset.Y + nameHalf, ResourceActionOffset.Y + actionHalf);
        float bottom = MathF.Min(ResourceNameOffset.Y - nameHalf, ResourceActionOffset.Y - actionHalf);
        var group = new RectangleF(-halfWidth, bottom, 2f * halfWidth, top - bottom);
        Vector2 shift = ClampLabelGroupOrigin(position, group, available, LabelInset) - position;
        // The shift is added to the fixed offsets and not to the current positions, so repeated
        // calls do not add up.
        resourceName.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = ResourceNameOffset + shift;
        resourceAction.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = ResourceActionOffset + shift;
    }

    /// <summary>The rectangle the labels must stay in: the nearest ancestor at least 420 × 420, else the design space.</summary>
    public RectangleF ReadLayoutBounds()
    {
        // The ancestors are searched once, starting at the parent, and a later change of parent is
        // not noticed. The rectangle of the ancestor found is read again on each call, so a resize
        // is.
        if (!layoutBoundsRead)
        {
            layoutBoundsRead = true;
            for (SceneObject? o = SceneObject.Parent; o is not null; o = o.Parent)
            {
                if (o.GetComponent<RectTransform>() is { } rect && rect.Rect.Width >= 420f && rect.Rect.Height >= 420f)
                {
                    layoutBounds = rect;
                    break;
                }
            }
        }

        RectTransform? own = SceneObject.GetComponent<RectTransform>();
        if (layoutBounds is { IsDestroyed: false } bounds && own is not null)
        {
            RectangleF screen = bounds.GetScreenRect();
            if (own.ScreenPointToLocal(new Vector2(screen.Left, screen.Top), out Vector2 a)
                && own.ScreenPointToLocal(new Vector2(screen.Right, screen.Bottom), out Vector2 b))
            {
                // Screen y runs down and layer y runs up, so the two corners swap their order in
                // y. The minimum and maximum restore the order before the rectangle is made.
                return RectangleF.FromLTRB(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            }
        }

        return new RectangleF(-540f, -960f, 1080f, 1920f);
    }

    /// <summary>The origin moved so origin + rectangle stays inside the available rectangle shrunk by the inset; on an
    /// axis where it cannot fit, the middle of the allowed range.</summary>
    public static Vector2 ClampLabelGroupOrigin(Vector2 desiredOrigin, RectangleF labelBounds, RectangleF availableBounds, float inset)
    {
        float x = ClampAxis(desiredOrigin.X, labelBounds.Left, labelBounds.Right, availableBounds.Left + inset, availableBounds.Right - inset);
        float y = ClampAxis(desiredOrigin.Y, labelBounds.Top, labelBounds.Bottom, availableBounds.Top + inset, availableBounds.Bottom - inset);
        return new Vector2(x, y);
    }

    // RectangleF keeps y up here: Top is the lower edge (its y), Bottom the upper one (y + height).
    private static float ClampAxis(float origin, float low, float high, float min, float max)
    {
        // The limits are for the origin, not for the box. A box from -210 to 210 within -516 to
        // 516 may have its origin from -306 to 306. Within -176 to 176 the limits cross, 34 and
        // -34, and the result is 0; Math.Clamp would throw there, as its minimum must not exceed
        // its maximum.
        float lowest = min - low;
        float highest = max - high;
        return lowest > highest ? (lowest + highest) * 0.5f : Math.Clamp(origin, lowest, highest);
    }

    protected override void OnUpdate() => UpdateFades();

    private void UpdateFades()
    {
        float now = Now;
        if (hitGroup is not null)
        {
            // With 0.1 s left the alpha is 0.1 / 0.2 = 0.5. More than 0.2 s left clamps to 1, and
            // an end time already past clamps to 0.
            hitGroup.Alpha = Math.Clamp((hitUntil - now) / HitFadeSeconds, 0f, 1f);
        }

        if (damageBand is null || damageText is null)
        {
            return;
        }

        float remaining = damageUntil - now;
        bool show = remaining > 0f;
        SetActive(damageBand.SceneObject, show);
        SetActive(damageText.SceneObject, show);
        if (show)
        {
            float alpha = Math.Clamp(remaining / DamageFadeSeconds, 0f, 1f);
            // The colour is made from the constant with its alpha replaced, so the fade does not
            // build on the alpha of the frame before.
            damageBand.Color = AttackColor with { W = alpha };
            damageText.Color = AttackColor with { W = alpha };
        }
    }

    private static void SetActive(SceneObject o, bool active)
    {
        if (o.ActiveSelf != active)
        {
            o.SetActive(active);
        }
    }

    /// <summary>
    /// The span formatters hand on TryWrite's result, which is false when the text does not fit the
    /// span.
    /// </summary>
    private static bool FormatThreat(in (string Label, int Count, int Distance) k, Span<char> into, out int written) =>
        k.Count >= 2
            ? into.TryWrite(CultureInfo.InvariantCulture, $"{k.Count} {k.Label}  {k.Distance}m", out written)
            : into.TryWrite(CultureInfo.InvariantCulture, $"{k.Label}  {k.Distance}m", out written);

    private static bool FormatCountdown(in (string Label, int Tenths) k, Span<char> into, out int written) =>
        into.TryWrite(CultureInfo.InvariantCulture, $"{k.Label}  {k.Tenths / 10f:F1}s", out written);

    /// <summary>
    /// A kill outranks a headshot in the words, so a headshot kill for 120 reads "120  /  DOWN",
    /// while ShowHit still gives it the headshot colour.
    /// </summary>
    private static string FormatHit((int Damage, bool Killed, bool Headshot) k) =>
        k.Killed ? string.Format(CultureInfo.InvariantCulture, "{0}  /  DOWN", k.Damage)
        : k.Headshot ? string.Format(CultureInfo.InvariantCulture, "{0}  /  HEADSHOT", k.Damage)
        : k.Damage.ToString(CultureInfo.InvariantCulture);

    private static string FormatDamage((int Damage, string Label) k) =>
        string.Format(CultureInfo.InvariantCulture, "-{0} HEALTH  /  {1}", k.Damage, k.Label);

    private static bool FormatName(in (string Name, int Distance) k, Span<char> into, out int written) =>
        k.Distance != int.MinValue
            ? into.TryWrite(CultureInfo.InvariantCulture, $"{k.Name}  {k.Distance}m", out written)
            : into.TryWrite(CultureInfo.InvariantCulture, $"{k.Name}", out written);

    /// <summary>
    /// Zero is a real figure and is written; only a negative percent leaves it out.
    /// </summary>
    private static bool FormatAction(in (string Action, int Percent) k, Span<char> into, out int written) =>
        k.Percent >= 0
            ? into.TryWrite(CultureInfo.InvariantCulture, $"{k.Action}  {k.Percent / 100d:P0}", out written)
            : into.TryWrite(CultureInfo.InvariantCulture, $"{k.Action}", out written);
}
