/*
 * Lays out the story's widgets once in the constructor, then rewrites their texts, colours of
 * availability and visibility from the app state in Refresh. No story progress is held here: the
 * panel keeps its widgets and two text slots, and reads the rest anew each time. The three button
 * handlers change the state first, announce a change through Completed, then call Refresh so that
 * the tab shows the result. While the state is null, Refresh and the handlers leave everything as
 * it stands.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using DidovavoZE.App;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.World;

namespace DidovavoZE.UI;

/// <summary>
/// The STORY tab: the optional three-chapter story with its narrative, checklist, progress bar and reward line, and
/// the claim, continue and follow-or-pause buttons. Open survival goes on whether the story is followed or not.
/// </summary>
public sealed class StoryTerminalPanel : TerminalTabPage
{
    public const string OffTitle = "OPEN SURVIVAL";
    public const string DoneTitle = "THE LIGHT STAYS ON";

    public const string OffNarrative = "Make your own way. Scavenge, try material combinations, discover useful books and develop a lasting base.\n\n"
        + "A voice on the radio offers three optional story chapters. Follow the signal whenever you want.";

    /// <summary>
    /// Stands in the checklist label whenever no chapter is running, both with the story paused and
    /// with it completed.
    /// </summary>
    public const string OpenWorldChecklist = "YOUR WORLD, YOUR PACE\nExplore safely · learn recipes · build a home\nNo mission timer. Your inventory and base persist.";

    /// <summary>
    /// The full bar in layout units; Refresh multiplies it by the progress to size the fill.
    /// </summary>
    public const float BarWidth = 940f;

    /// <summary>Width over height of the hero art's rectangle (938 × 232).</summary>
    public const float HeroAspect = 4.043103f;

    private static readonly Vector4 HeroTint = new(0.2f, 0.29f, 0.24f, 1f);

    private readonly Text title;
    private readonly Text narrative;
    private readonly Text checklist;
    private readonly Text reward;
    private readonly Button toggle;
    private readonly Text toggleText;
    private readonly Button claim;
    private readonly Text claimText;
    private readonly Button next;
    private readonly SceneObject progress;
    private readonly RectTransform fill;
    /// <summary>
    /// The two slots are value types used without construction, so they must not become readonly:
    /// calls would then work on a copy and what a slot remembers would be lost.
    /// </summary>
    private TextSlot<string> rewardSlot;
    /// <summary>
    /// The key carries each value that Checklist reads. A new objective must be added here too, or
    /// its change would not bring a new text.
    /// </summary>
    private TextSlot<(int Chapter, int Caches, bool Contact, bool Crafted, bool Book, bool Base)> checklistSlot;

    public StoryTerminalPanel(UiParent parent, Func<AppState?> state, Action<AudioCue>? completed)
        : base(parent, state, completed)
    {
        UiFactory.Label(Panel, "Heading", "STORY / AN OPTIONAL SIGNAL", new(940f, 60f), new(0f, 642f), 29, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        SceneObject hero = UiFactory.HudPanel(Panel, "ExpeditionHero", new(960f, 252f), new(0f, 459f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        if (Panel.Scene.Runtime.Assets.TryLoad(PlayableMapController.BackdropResourcePath, out Texture2D art))
        {
            RawImage image = UiFactory.RectObject(hero, "ExpeditionArt", new(938f, 232f), Vector2.Zero).AddComponent<RawImage>();
            image.Texture = art;
            image.Color = HeroTint;
            image.RaycastTarget = false;
            // A texture without a height takes the hero's own aspect, which avoids a division by
            // zero and gives the uncropped rectangle (0, 0, 1, 1).
            image.UvRect = HeroUv(art.Height > 0 ? (float)art.Width / art.Height : HeroAspect);
        }

        title = UiFactory.Label(hero, "ChapterTitle", "", new(850f, 172f), Vector2.Zero, 41, Vector4.One, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        narrative = UiFactory.Label(Panel, "StoryText", "", new(940f, 246f), new(0f, 174f), 27, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        // Text too long for its box is cut at the bottom edge, so it cannot run into the checklist
        // below.
        narrative.VerticalOverflow = VerticalWrapMode.Truncate;
        checklist = UiFactory.Label(Panel, "ExpeditionChecklist", "", new(940f, 244f), new(0f, -90f), 28, Vector4.One, TextAnchor.MiddleLeft);
        checklist.VerticalOverflow = VerticalWrapMode.Truncate;
        progress = UiFactory.Panel(Panel, "ExpeditionProgress", new(BarWidth, 12f), new(0f, -235f), TacticalUiPresentation.Surface);
        fill = UiFactory.Panel(progress, "Fill", new(BarWidth, 12f), new(-470f, 0f), TacticalUiPresentation.Accent).GetComponent<RectTransform>()!;
        // With the pivot on its left edge, placed at -470 (half of 940 left of the centre), the
        // fill grows to the right only when its width changes.
        fill.Pivot = new Vector2(0f, 0.5f);
        reward = UiFactory.Label(Panel, "ExpeditionReward", "", new(940f, 112f), new(0f, -319f), 24, TacticalUiPresentation.Accent, TextAnchor.MiddleCenter);
        claim = TerminalWidgets.Button(Panel, "ClaimExpedition", "CLAIM CHAPTER REWARD", new(940f, 104f), new(0f, -433f), 27, Claim);
        claimText = TerminalWidgets.Caption(claim);
        // Shares the claim button's place, so Refresh must never show both.
        next = TerminalWidgets.Button(Panel, "NextExpedition", "CONTINUE THE STORY", new(940f, 104f), new(0f, -433f), 27, Continue);
        toggle = TerminalWidgets.Button(Panel, "ToggleCampaign", "FOLLOW THE SIGNAL", new(940f, 102f), new(0f, -566f), 26, Toggle);
        toggleText = TerminalWidgets.Caption(toggle);
        UiFactory.Label(Panel, "StoryHint", "Sandbox is always yours. Pausing the story keeps chapter progress.", new(940f, 58f), new(0f, -663f), 22, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        // Comes last because Refresh writes to the widgets made above.
        Refresh();
    }

    /// <summary>The art cropped to fill the hero rectangle: full width, the middle band of its height.</summary>
    public static System.Drawing.RectangleF HeroUv(float textureAspect)
    {
        // Example: a 16:9 texture has aspect 1.778, so h = 1.778 / 4.043 = 0.44 and the band
        // starts at (1 - 0.44) / 2 = 0.28.
        float h = textureAspect / HeroAspect;
        return new System.Drawing.RectangleF(0f, (1f - h) / 2f, 1f, h);
    }

    /// <summary>The checklist: a heading, then a ticked or open line for each of the chapter's objectives.</summary>
    public static string Checklist(int chapter, int caches, bool contact, bool crafted, bool book, bool hasBase)
    {
        var text = new StringBuilder("ANY ORDER · WHILE STORY IS ACTIVE");
        // The count is not capped: three caches give a ticked "3/2".
        Line(caches >= 2, "Different caches " + caches.ToString(CultureInfo.InvariantCulture) + "/2");
        Line(contact, "Survive contact (victory or retreat)");
        Line(crafted, "Craft a Field Medkit or ready rounds");
        // Chapters 2 and 3 add one objective each to the three shared ones; other chapter numbers
        // get the shared ones alone.
        if (chapter == 2)
        {
            Line(book, "Discover a book");
        }

        if (chapter == 3)
        {
            Line(hasBase, "Establish your base");
        }

        return text.ToString();

        void Line(bool done, string item) => text.Append('\n').Append(done ? "✓" : "○").Append(' ').Append(item);
    }

    public override void Refresh()
    {
        if (GetState() is not { } state)
        {
            return;
        }

        bool on = state.IsCampaignEnabled;
        bool done = state.CampaignCompleted;
        // A paused story outranks a completed one: with the campaign off, the title and narrative
        // are the open-survival texts even after the last chapter.
        bool story = on && !done;
        title.Value = !on ? OffTitle : done ? DoneTitle : state.CampaignChapterTitle;
        narrative.Value = !on ? OffNarrative : done ? state.ExpeditionObjective : state.CampaignStoryText;
        if (story)
        {
            ExpeditionChecklist expedition = state.ExpeditionChecklist;
            // The lambda is static and builds the text from the key alone, so the text cannot
            // depend on a value the key leaves out.
            checklistSlot.Show(checklist, (expedition.Chapter, expedition.Caches, expedition.ContactSurvived,
                expedition.SurvivalItemCrafted, state.Knowledge.FoundBookIds.Count > 0, state.Base.HasBase),
                static key => Checklist(key.Chapter, key.Caches, key.Contact, key.Crafted, key.Book, key.Base));
            // Clamped so the fill stays inside the bar: progress 0.25 gives 235 units, 1.2 gives
            // 940.
            fill.SizeDelta = new Vector2(BarWidth * Math.Clamp(state.ExpeditionProgress01, 0f, 1f), 12f);
            rewardSlot.Show(reward, state.ExpeditionRewardSummary, static summary => "CHAPTER REWARD\n" + summary);
        }
        else
        {
            // The label is written directly here, past its slot. The slot must forget its last
            // key, or the same chapter values on resuming could pass as already shown and leave
            // this text standing.
            checklistSlot.Forget();
            checklist.Value = OpenWorldChecklist;
            rewardSlot.Forget();
            reward.Value = state.SurvivorUpgradeSummary;
        }

        UiFactory.SetActive(progress, story);
        bool canContinue = on && state.CanStartNextExpedition;
        UiFactory.SetActive(next, canContinue);
        // The negated canContinue keeps the two overlapping buttons apart. With the story paused
        // neither shows.
        UiFactory.SetActive(claim, story && !canContinue);
        bool claimable = state.CanClaimExpedition;
        UiFactory.SetAvailable(claim, claimable, state.ExpeditionObjective);
        claimText.Value = claimable ? "CLAIM CHAPTER REWARD" : "COMPLETE THE CHECKLIST";
        toggleText.Value = on ? "PAUSE STORY / OPEN SURVIVAL" : "FOLLOW THE SIGNAL";
    }

    private void Claim()
    {
        // The cue is sent only when the state accepts the claim; the refresh below follows either
        // way, so a refused press also brings the buttons up to date.
        if (GetState() is { } state && state.ClaimExpeditionReward())
        {
            Completed(AudioCue.CampaignUpdate);
        }

        Refresh();
    }

    private void Continue()
    {
        if (GetState() is { } state && state.TryStartNextExpedition())
        {
            Completed(AudioCue.CampaignUpdate);
        }

        Refresh();
    }

    private void Toggle()
    {
        if (GetState() is { } state)
        {
            state.SetCampaignEnabled(!state.IsCampaignEnabled);
            Completed(AudioCue.CampaignUpdate);
        }

        Refresh();
    }
}
