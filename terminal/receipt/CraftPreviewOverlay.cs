using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

/// <summary>
/// The craft receipt overlay of the terminal screen: "CRAFT COMPLETE", the item's name, the hands' live picture
/// and SKIP, shown exactly while its presenter plays. The screen drives it every frame; a tab change, an overlay or
/// a closed terminal ends the presentation, except for place construction presented over the field view.
/// </summary>
public sealed class CraftPreviewOverlay
{
    public const string PanelName = "CraftReceiptPreview";
    public const string OutputName = "CraftReceiptOutput";
    public const string ImageName = "CraftHandsRender";
    public const string SkipName = "SkipCraftPresentation";
    public const string Heading = "CRAFT COMPLETE\n";

    private readonly SceneObject root;
    private readonly Text output;
    private readonly RawImage image;
    private readonly CraftingHandsPresenter presenter;
    private TextSlot<string> outputSlot;
    private int tab;
    private AppState? boundState;

    /// <summary>Builds the presenter first: when the hands cannot be staged the error passes to the screen and
    /// nothing of the overlay is left behind.</summary>
    public CraftPreviewOverlay(UiParent parent, AppState? state)
    {
        GameScene scene = parent.Object.Scene;

        // The hands are part of every build; the presenter finds them by their resource path.
        NeutralCraftHands.Register(scene.Runtime.Assets);
        tab = -1;
        presenter = CraftingHandsPresenter.CreateForUi(scene, state);
        boundState = state;

        try
        {
            (root, output, image) = Build(parent, presenter);
        }
        catch
        {
            // A half-built overlay is never handed out, so its presenter must not outlive it.
            scene.DestroyImmediate(presenter.SceneObject);
            throw;
        }

        root.SetActive(false);
    }

    public SceneObject Root => root;

    public CraftingHandsPresenter Presenter => presenter;

    /// <summary>Whether receipts are presented with their own sounds: true while the presenter lives.</summary>
    public bool PresentsReceipts => !presenter.IsDestroyed;

    /// <summary>
    /// Every frame, from the screen. <paramref name="currentTab"/> is the tab the terminal is to show;
    /// <paramref name="fieldPresentation"/> holds while a place construction is presented over the field view.
    /// </summary>
    public void Update(AppState? state, bool terminalVisible, TacticalTab currentTab, bool fieldPresentation)
    {
        if (presenter.IsDestroyed)
        {
            UiFactory.SetActive(root, false);
            return;
        }

        if (!ReferenceEquals(state, boundState))
        {
            presenter.BindState(state);
            boundState = state;
            outputSlot.Forget();
        }

        if (terminalVisible && ((int)currentTab == tab || fieldPresentation))
        {
            tab = (int)currentTab;
        }
        else
        {
            presenter.Skip();
            UiFactory.SetActive(root, false);
            tab = (int)currentTab;
            if (!terminalVisible)
            {
                return;
            }
        }

        bool show = presenter.IsPlaying;
        UiFactory.SetActive(root, show);
        if (!show)
        {
            return;
        }

        outputSlot.Show(output, presenter.OutputLabel, static label => Heading + label);
        image.Texture = presenter.OutputTexture;
        SceneObject? parent = root.Parent;
        if (parent is not null && root.GetSiblingIndex() != parent.Children.Count - 1)
        {
            // Drawn over everything else the screen shows.
            root.SetSiblingIndex(parent.Children.Count - 1);
        }
    }

    /// <summary>Destroys the presenter's object; the screen calls it when it is destroyed.</summary>
    public void Destroy()
    {
        if (!presenter.IsDestroyed)
        {
            presenter.SceneObject.Scene.Destroy(presenter.SceneObject);
        }
    }

    private (SceneObject Root, Text Output, RawImage Image) Build(UiParent parent, CraftingHandsPresenter stage)
    {
        SceneObject panel = UiFactory.HudPanel(parent, PanelName, new Vector2(980f, 590f), new Vector2(0f, -418f),
            TacticalUiPresentation.Background, UiButtonShape.SoftOctagon);
        Text label = UiFactory.Label(panel, OutputName, "", new Vector2(680f, 80f), new Vector2(-115f, 234f), 28,
            TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
        RawImage picture = UiFactory.RectObject(panel, ImageName, new Vector2(940f, 470f), new Vector2(0f, -34f)).AddComponent<RawImage>();
        picture.Texture = stage.OutputTexture;
        picture.RaycastTarget = false;
        Button skip = UiFactory.Button(panel, SkipName, "SKIP", new Vector2(182f, 83f), new Vector2(374f, 234f), SkipPresentation);
        skip.SceneObject.FindChild(SkipName + UiFactory.LabelSuffix)!.GetComponent<Text>()!.FontSize = 25;
        return (panel, label, picture);
    }

    private void SkipPresentation()
    {
        presenter.Skip();
        UiFactory.SetActive(root, false);
        TerminalUiTools.PlayUiCue(AudioCue.UiBack);
    }
}
