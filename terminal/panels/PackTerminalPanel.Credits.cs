using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

// The character art credits, a page over the whole tab made on its first opening.
public sealed partial class PackTerminalPanel
{
    public const string CreditsResourcePath = "Characters/Zombies/HorrorCredits";

    /// <summary>
    /// The credits of the character art: this build draws its zombies in code and ships no third-party character
    /// models or textures, so nobody is credited and no licence applies. A build that ships licensed art lists its
    /// authors here and its full credits in the text resource.
    /// </summary>
    public static readonly string[] CreditedCharacterArtAuthors = [];

    public const string CharacterArtLicence = "CC BY 3.0";

    public const string BuiltInCreditsText = "CHARACTER ART\n\n"
        + "The zombie figures of this build are made by the game itself, in code: their bodies, clothing, faces and "
        + "poses are generated meshes and colours. No third-party character models, textures, normal maps or "
        + "animations are included, so no character-art licence applies and nobody else's work is modified here.\n\n"
        + "A build that ships licensed character art lists here, for each asset, its title, its author and the "
        + "author's address, the page it came from, its licence with the licence's address, and every change made to it "
        + "(texture editing, model and rig conversion, animation adaptation), and states that its creators do not "
        + "endorse those changes.\n\n"
        + "Map data of the offline area map: © OpenStreetMap contributors, under the Open Database License (ODbL 1.0).";

    private SceneObject? creditsPage;

    /// <summary>The caption of the credits button: the credited authors and their licence, or that none are owed.</summary>
    public static string CreditsCaption(IReadOnlyList<string> authors)
    {
        ArgumentNullException.ThrowIfNull(authors);
        return authors.Count == 0
            ? "ART CREDITS  /  NO THIRD-PARTY CHARACTER ART"
            : "ART CREDITS  /  " + string.Join(" · ", authors) + "  /  " + CharacterArtLicence;
    }

    private void OpenCredits()
    {
        // Over the whole PACK tab, page buttons included: the credits title sits where they do.
        creditsPage ??= BuildCreditsPage(Panel);
        creditsPage.SetActive(true);
        creditsPage.SetSiblingIndex(int.MaxValue);
        FitCreditsText();
        PlayCue(AudioCue.UiNavigate);
    }

    private SceneObject BuildCreditsPage(SceneObject pack)
    {
        SceneObject page = UiFactory.Panel(pack, "HorrorCreditsPanel", new(1000f, 1390f), Vector2.Zero, TacticalUiPresentation.Background);
        UiFactory.Label(page, "CreditsTitle", "CHARACTER ART CREDITS", new(940f, 70f), new(0f, 610f), 38, Vector4.One, TextAnchor.MiddleLeft);
        UiFactory.Label(page, "CreditsScrollHint", "SCROLL FOR SOURCES, LICENSES AND MODIFICATIONS", new(940f, 40f), new(0f, 538f), 21, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        SceneObject viewport = UiFactory.Panel(page, "CreditsViewport", new(940f, 1020f), new(0f, -20f), TacticalUiPresentation.Surface);
        viewport.AddComponent<Mask>();
        ScrollRect scroll = viewport.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.ScrollSensitivity = 35f;
        string text = runtime.Resources.LoadText(CreditsResourcePath) is { Length: > 0 } stored ? stored : BuiltInCreditsText;
        Text credits = UiFactory.Label(viewport, "HorrorCreditsText", text, new(870f, 1020f), new(0f, -16f), 25, TacticalUiPresentation.Muted, TextAnchor.UpperLeft);
        credits.RaycastTarget = false;
        RectTransform content = credits.RectTransform;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;
        TerminalWidgets.Button(page, "CloseHorrorCredits", "BACK TO PACK", new(940f, 112f), new(0f, -611f), 34, CloseCredits);
        return page;
    }

    private void FitCreditsText()
    {
        if (creditsPage?.FindChild("CreditsViewport")?.FindChild("HorrorCreditsText")?.GetComponent<Text>() is { } credits)
        {
            credits.RectTransform.SizeDelta = new Vector2(870f, MathF.Max(1020f, credits.PreferredHeight + 32f));
        }
    }

    private void CloseCredits()
    {
        UiFactory.SetActive(creditsPage, false);
        PlayCue(AudioCue.UiBack);
    }
}
