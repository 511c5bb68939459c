/*
 * Draws a settings overlay whose status line and button states are read from a download driver
 * fetched anew through a delegate, so the panel holds no copy of the driver's state. The
 * constructor builds the controls once; Show clears the old result, and Refresh turns the driver's
 * current state into text and availability. Clearing goes through two taps: the first only reveals
 * the confirmation layer, the second calls the driver. Clear and Resume both store a sentence in
 * the shared result field, which then takes precedence over the state line until Show empties it.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

/// <summary>
/// The downloaded area maps: their state, a clear-and-pause action that asks once more before it runs, and a resume
/// action. Both belong to the region download driver, which may not exist yet while the game starts; the overlay
/// forgets its last action's sentence each time it opens.
/// </summary>
public sealed class AreaDownloadSettingsPanel : TerminalOverlay
{
    public const string RootName = "AreaDownloadSettings";
    public const string PreparingStatus = "Area downloads are preparing.";
    public const string PausedStatus = "AREA DOWNLOADS PAUSED\nExisting local progress remains available.";
    public const string EnabledStatus = "AREA DOWNLOADS ENABLED\nDownloads still require location, area access and available quota.";
    /// <summary>
    /// Stored as a result when a tap finds no driver, while PreparingStatus is the plain state line
    /// for the same situation without a tap.
    /// </summary>
    public const string StillPreparingResult = "Area downloads are still preparing. Try again shortly.";
    public const string BusyReason = "Wait for the current area task to finish.";
    public const string AlreadyEnabledReason = "Area downloads are already enabled.";

    /// <summary>
    /// Called again on each refresh and action instead of being cached, because it can return null
    /// early on and a driver later.
    /// </summary>
    private readonly Func<RegionDownloadDriver?> getDriver;
    private readonly Text status;
    private readonly Button clear;
    private readonly Button resume;
    private readonly SceneObject confirmation;
    /// <summary>
    /// Empty means no action has reported yet, and Refresh then shows the driver's state. It must
    /// not become null, since Refresh reads its Length.
    /// </summary>
    private string result = string.Empty;

    public AreaDownloadSettingsPanel(UiParent parent, Func<RegionDownloadDriver?> driver)
        : base(parent, RootName)
    {
        getDriver = driver ?? throw new ArgumentNullException(nameof(driver));
        UiFactory.Label(Root, "Heading", "DOWNLOADED AREA MAPS", new(940f, 120f), new(0f, 800f), 40, Vector4.One, TextAnchor.MiddleLeft);
        UiFactory.Label(Root, "Explanation",
            "Downloaded maps add area detail and local search bonuses.\n\nClearing them also pauses further area downloads. Your survivor, saved places, search outcomes and travel access stay. Download limits still apply when you resume.",
            new(940f, 380f), new(0f, 454f), 30, TacticalUiPresentation.Muted, TextAnchor.UpperLeft);
        status = UiFactory.Label(Root, "AreaDownloadStatus", "", new(940f, 164f), new(0f, 99f), 28, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
        clear = TerminalWidgets.Button(Root, "ClearDownloadedMaps", "CLEAR DOWNLOADED MAPS...", new(940f, 112f), new(0f, -108f), 29, OpenConfirmation);
        resume = TerminalWidgets.Button(Root, "ResumeAreaDownloads", "RESUME AREA DOWNLOADS", new(940f, 112f), new(0f, -274f), 29, Resume);
        TerminalWidgets.Button(Root, "CloseAreaDownloads", "BACK", new(940f, 112f), new(0f, -872f), 34, () => Hide(true));

        // Covers the whole reference area and takes raycasts itself, so that a tap beside its two
        // buttons lands on this layer and not on the controls behind it.
        confirmation = UiFactory.Panel(Root, "ConfirmClearAreaMaps", UiSafeAreaFitter.ReferenceSize, Vector2.Zero, TacticalUiPresentation.Background);
        confirmation.GetComponent<Image>()!.RaycastTarget = true;
        UiFactory.Label(confirmation, "Title", "CLEAR DOWNLOADED MAPS?", new(920f, 130f), new(0f, 340f), 40, Vector4.One, TextAnchor.MiddleCenter);
        UiFactory.Label(confirmation, "Copy",
            "Remove downloaded area data and pause area downloads?\n\nYour game, saved places and travel access stay. Download limits still apply.",
            new(920f, 294f), new(0f, 72f), 31, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        TerminalWidgets.Button(confirmation, "KeepDownloadedMaps", "KEEP MAPS", new(920f, 112f), new(0f, -203f), 34, CloseConfirmation);
        TerminalWidgets.Button(confirmation, "ConfirmClearDownloadedMaps", "CLEAR MAPS & PAUSE DOWNLOADS", new(920f, 112f), new(0f, -366f), 27, Clear);
        confirmation.SetActive(false);
    }

    /// <summary>The sentence of the last action since the overlay opened; "" before one.</summary>
    public string Result => result;

    public bool IsConfirming => confirmation.ActiveSelf;

    public void Show()
    {
        // Must be emptied before Refresh below, or the sentence from the previous opening would be
        // shown in place of the current state.
        result = string.Empty;
        UiFactory.SetActive(confirmation, false);
        BringToFront();
        Refresh();
        PlayCue(AudioCue.UiNavigate);
    }

    public override void Hide(bool sound)
    {
        // Closing from the confirmation also drops the question, so IsConfirming does not stay
        // true on a hidden overlay.
        UiFactory.SetActive(confirmation, false);
        base.Hide(sound);
    }

    /// <summary>The state line and the two actions' availability; the screen calls it every frame while open.</summary>
    public void Refresh()
    {
        RegionDownloadDriver? driver = getDriver();
        // A missing driver gives false here, so the null case has to be tested before paused when
        // the text is chosen below.
        bool paused = driver is { DownloadsPaused: true };
        // First match wins: a stored result, then no driver, then paused, then enabled. After an
        // action its sentence therefore stays even if the driver's state changes, while the
        // buttons below keep following the driver.
        string text = result.Length > 0 ? result
            : driver is null ? PreparingStatus
            : paused ? PausedStatus
            : EnabledStatus;
        status.Value = text;

        UiFactory.SetAvailable(clear, driver is { CanClearDownloadedMaps: true }, BusyReason);
        UiFactory.SetAvailable(resume, paused, AlreadyEnabledReason);
    }

    private void OpenConfirmation()
    {
        UiFactory.SetActive(confirmation, true);
        PlayCue(AudioCue.UiNavigate);
    }

    private void CloseConfirmation()
    {
        UiFactory.SetActive(confirmation, false);
        PlayCue(AudioCue.UiBack);
    }

    /// <summary>
    /// Runs only from the confirmation's second button. The driver decides whether clearing is
    /// possible at that moment and supplies the sentence through the out parameter, on refusal as
    /// well as on success; cleared only selects the sound.
    /// </summary>
    private void Clear()
    {
        bool cleared = false;
        if (getDriver() is { } driver)
        {
            cleared = driver.TryClearDownloadedMaps(out result);
        }
        else
        {
            result = StillPreparingResult;
        }

        // The question closes on failure too, because the outcome is written to the status label
        // behind it.
        UiFactory.SetActive(confirmation, false);
        PlayCue(cleared ? AudioCue.UiConfirm : AudioCue.Failure);
        Refresh();
    }

    /// <summary>
    /// Needs no confirmation, unlike Clear. Without a driver, resumed stays false, so the player
    /// hears the failure cue and reads the preparing sentence.
    /// </summary>
    private void Resume()
    {
        bool resumed = false;
        if (getDriver() is { } driver)
        {
            resumed = driver.TryResumeAreaDownloads(out result);
        }
        else
        {
            result = StillPreparingResult;
        }

        PlayCue(resumed ? AudioCue.UiConfirm : AudioCue.Failure);
        // Shows the new result and button states at once instead of waiting for the next frame's
        // refresh.
        Refresh();
    }
}
