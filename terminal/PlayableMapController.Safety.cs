using System.Drawing;
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Persistence;

namespace DidovavoZE.UI;

// The safety notice: the first screen of a new game, accepted once per notice version before play.
public sealed partial class PlayableMapController
{
    public const string SafetyPanelName = "SafetyPanel";
    public const string BackdropResourcePath = "UI/ExpeditionBackdrop-v2";

    public const string SafetyCopy =
        "Stay aware of traffic, people and private property. Never play while driving, run after targets or enter unsafe areas.\n\n"
        + "Stop before fighting or collecting. Walk and aim with your phone.\n\n"
        + "Chosen place/workbench locations and area progress are saved here. The game does not record routes or camera images. Returning doorways need alignment.\n\n"
        + "Patrol uses AR or the live rear camera, with a simulator if the camera cannot run.";

    public const string ArServiceNotice =
        "AR uses Google Play Services for AR (ARCore), provided by Google. Google's Privacy Policy explains its data handling.\n\n"
        + "Hand tracking is off until you enable it. Its Google SDK sends performance and usage metrics; read the notice before choosing.";

    private static readonly Vector4 BackdropTint = new(0.2f, 0.27f, 0.23f, 1f);

    private SceneObject safetyPanel = null!;
    private Text loadNoticeText = null!;
    private RawImage? welcomeBackdrop;
    private Size backdropScreen;

    /// <summary>
    /// The part of a backdrop of <paramref name="textureAspect"/> (width over height) that covers a screen of
    /// <paramref name="screenAspect"/> without distortion, centred; a screen without height counts as 9:16.
    /// </summary>
    public static RectangleF CoverUv(float screenAspect, float textureAspect)
    {
        float a = screenAspect > 0f && float.IsFinite(screenAspect) ? screenAspect : 0.5625f;
        float u = MathF.Min(1f, a / textureAspect);
        float v = MathF.Min(1f, textureAspect / a);
        return new RectangleF((1f - u) / 2f, (1f - v) / 2f, u, v);
    }

    private void BuildSafetyPanel(Canvas canvas)
    {
        safetyPanel = UiFactory.Panel(canvas, SafetyPanelName, Vector2.Zero, Vector2.Zero, TacticalUiPresentation.Background);
        safetyPanel.GetComponent<RectTransform>()!.Stretch();
        if (Runtime.Assets.TryLoad(BackdropResourcePath, out Texture2D backdrop))
        {
            welcomeBackdrop = RectTransform.Create(safetyPanel, "WelcomeBackdrop").SceneObject.AddComponent<RawImage>();
            welcomeBackdrop.RectTransform.Stretch();
            welcomeBackdrop.Texture = backdrop;
            welcomeBackdrop.Color = BackdropTint;
            welcomeBackdrop.RaycastTarget = false;
            FitBackdrop();
        }

        SceneObject content = UiFactory.RectObject(safetyPanel, "SafetyContent", UiSafeAreaFitter.ReferenceSize, Vector2.Zero);
        content.AddComponent<UiSafeAreaFitter>();
        // A save that was there and could not be loaded: said once, on the notice of the new survivor it makes way for.
        loadNoticeText = UiFactory.Label(content, "LoadNotice", "", new(900f, 170f), new(0f, 640f), 28, TacticalUiPresentation.Amber, TextAnchor.MiddleCenter);
        loadNoticeText.RaycastTarget = false;
        UiFactory.SetActive(loadNoticeText, false);
        UiFactory.Label(content, "Title", "DidovavoZE", new(840f, 90f), new(0f, 450f), 58, Vector4.One, TextAnchor.MiddleCenter);
        UiFactory.Label(content, "Subtitle", "VERSION " + Runtime.Application.Version + "  /  EARLY ACCESS", new(840f, 60f), new(0f, 385f), 28,
            new Vector4(0.54f, 0.82f, 1f, 1f), TextAnchor.MiddleCenter);
        UiFactory.Label(content, "SafetyCopy", SafetyCopy, new(820f, 470f), new(0f, 95f), 30, new Vector4(0.86f, 0.9f, 0.93f, 1f), TextAnchor.MiddleCenter);
        UiFactory.Label(content, "SafetyVersion", string.Format(CultureInfo.InvariantCulture, "SAFETY NOTICE v{0}", AppState.CurrentSafetyNoticeVersion),
            new(480f, 42f), new(0f, -210f), 20, new Vector4(0.58f, 0.65f, 0.68f, 1f), TextAnchor.MiddleCenter);
        UiFactory.Button(content, "AcceptSafety", "Begin Patrol", new(640f, 110f), new(0f, -300f), AcceptSafety);
        TerminalWidgets.Button(content, "OptionalQuickGuide", "QUICK GUIDE (OPTIONAL)", new(820f, 98f), new(0f, -436f), 27, () => helpPanel.Show(BetaHelpPage.Guide));
        UiFactory.Label(content, "ArServiceNotice", ArServiceNotice, new(850f, 202f), new(0f, -622f), 24, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        TerminalWidgets.Button(content, "WelcomePrivacy", "PRIVACY & ABOUT", new(405f, 98f), new(-217f, -803f), 25, () => helpPanel.Show(BetaHelpPage.About));
        Button google = TerminalWidgets.Button(content, "WelcomeGooglePrivacy", "GOOGLE PRIVACY", new(405f, 98f), new(217f, -803f), 25, OpenGooglePrivacy);
        UiFactory.SetAvailable(google, BetaReleaseInfo.IsSafePublicUrl(BetaReleaseInfo.GooglePrivacyUrl), BetaHelpPanel.LinkNotConfigured);
    }

    /// <summary>
    /// Accepts the notice and starts play at the terminal, on the requested tab (MAP unless the game asked for
    /// another). A mobile platform (a phone, or device emulation on a desktop) also turns device location on; the
    /// desktop's own walker needs none. The help's CONTROLS &amp; SOUND, read from the notice, opened the settings page
    /// behind it: the pages over the tab close, so play begins on the tab itself.
    /// </summary>
    private void AcceptSafety()
    {
        if (State is not { } state)
        {
            return;
        }

        UiFactory.SetActive(detailsPanel, false);
        UiFactory.SetActive(resetConfirmationPanel, false);
        UiFactory.SetActive(controlsPanel.Root, false);
        state.AcceptSafety();
        if (bootstrap?.LocationPlatform is { IsMobilePlatform: true })
        {
            state.SetDeviceLocationTestMode(true);
        }

        LocalSaveStore.Save(state);
        state.OpenTacticalMap();
    }

    private void OpenGooglePrivacy()
    {
        if (!BetaReleaseInfo.IsSafePublicUrl(BetaReleaseInfo.GooglePrivacyUrl))
        {
            return;
        }

        if (!Runtime.Platform.Browser.TryOpen(BetaReleaseInfo.GooglePrivacyUrl, out string error))
        {
            Runtime.Log.Warning(EngineLog.Prefix + "could not open a link: " + error);
        }
    }

    /// <summary>Shows the safety panel or the terminal; the backdrop is re-cropped when the window changed shape.</summary>
    private void ShowScreens(bool showSafety, bool terminalOpen)
    {
        UiFactory.SetActive(safetyPanel, showSafety);
        UiFactory.SetActive(mapPanel, terminalOpen);
        if (showSafety)
        {
            string notice = bootstrap?.LoadNotice ?? "";
            loadNoticeText.Value = notice;
            UiFactory.SetActive(loadNoticeText, notice.Length > 0);
        }

        if (showSafety && welcomeBackdrop is not null)
        {
            FitBackdrop();
        }
    }

    private void FitBackdrop()
    {
        var screen = new Size(Runtime.Screen.Width, Runtime.Screen.Height);
        if (welcomeBackdrop?.Texture is not Texture2D texture || screen == backdropScreen || texture.Height <= 0)
        {
            return;
        }

        backdropScreen = screen;
        float screenAspect = screen.Height > 0 ? (float)screen.Width / screen.Height : 0f;
        welcomeBackdrop.UvRect = CoverUv(screenAspect, (float)texture.Width / texture.Height);
    }
}
