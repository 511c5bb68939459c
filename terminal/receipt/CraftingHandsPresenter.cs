using System.Runtime.CompilerServices;
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// Presents each craft receipt of a game state once: for 2.4 s of unscaled time the articulated hands work the
/// crafted item on an isolated stage far below the scene, rendered on demand into a small transparent texture at
/// most 30 times a second, with the motion's sound cue. A receipt that exists when a state is bound, or that
/// arrives while the application is paused or the presenter is off, is consumed without being shown.
/// </summary>
public sealed partial class CraftingHandsPresenter : Component
{
    public const string HandsResourcePath = NeutralCraftHands.ResourcePath;
    public const int PreviewLayer = 30;
    public const float PresentationDuration = 2.4f;
    public const string ObjectName = "Craft receipt presentation";
    public const double RenderInterval = 1.0 / 30.0;

    private static readonly ConditionalWeakTable<AppState, ReceiptCursor> Cursors = new();

    private AppState? state;
    private ReceiptCursor cursor = new();
    private CraftWorkpieceVisual? work;
    private CraftMotionFamily motion = CraftMotionFamily.Assemble;
    private double elapsed;
    private double renderElapsed;
    private bool wasPaused;

    /// <summary>The texture the stage renders into; null until the stage is built.</summary>
    public RenderTexture? OutputTexture { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The crafted item's readable name while and after it is presented; empty before the first.</summary>
    public string OutputLabel { get; private set; } = "";

    public long LastPresentedSerial { get; private set; }

    /// <summary>How far the running presentation has come, 0 to 1.</summary>
    public float NormalizedPhase => (float)Math.Clamp(elapsed / PresentationDuration, 0.0, 1.0);

    public bool UsesAuthoredHands => hands is not null;

    /// <summary>The motion of the current or last presentation.</summary>
    public CraftMotionFamily Motion => motion;

    /// <summary>The item of the current or last presentation, or null before the first.</summary>
    public CraftWorkpieceVisual? Workpiece => work;

    /// <summary>Renders into the texture since the stage was built.</summary>
    public int RenderedFrames { get; private set; }

    /// <summary>
    /// Makes the presenter on its own object, builds the stage and binds <paramref name="appState"/>. If anything
    /// fails the object is destroyed and the error passes to the caller.
    /// </summary>
    public static CraftingHandsPresenter CreateForUi(GameScene scene, AppState? appState)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject host = scene.CreateObject(ObjectName);
        host.KeepAcrossSceneChanges = true;
        try
        {
            CraftingHandsPresenter presenter = host.AddComponent<CraftingHandsPresenter>();
            presenter.BuildStage();
            presenter.BindState(appState);
            return presenter;
        }
        catch
        {
            scene.DestroyImmediate(host);
            throw;
        }
    }

    /// <summary>The cue of a motion: one per family, the assembling cue for any other value.</summary>
    public static AudioCue CueForMotion(CraftMotionFamily family) =>
        family is >= CraftMotionFamily.Wrap and <= CraftMotionFamily.Hammer ? (AudioCue)((int)family + 37) : AudioCue.CraftAssemble;

    /// <summary>"Craft complete" for a blank id; otherwise the id with dashes and underscores as blanks.</summary>
    public static string Readable(string? value) =>
        string.IsNullOrWhiteSpace(value) ? "Craft complete" : value.Replace('-', ' ').Replace('_', ' ');

    /// <summary>Binds a game state; its receipt of this moment counts as already presented.</summary>
    public void BindState(AppState? appState)
    {
        Skip();
        state = appState;
        if (appState is null)
        {
            cursor = new ReceiptCursor();
            return;
        }

        cursor = Cursors.GetValue(appState, static _ => new ReceiptCursor());
        if (appState.LastCraftReceipt is { } receipt)
        {
            cursor.Consumed = Math.Max(cursor.Consumed, receipt.Serial);
        }
    }

    /// <summary>Ends the running presentation; the state's current receipt counts as presented.</summary>
    public void Skip()
    {
        if (state?.LastCraftReceipt is { } receipt)
        {
            cursor.Consumed = Math.Max(cursor.Consumed, receipt.Serial);
        }

        IsPlaying = false;
        elapsed = 0;
        HideRenderers();
    }

    /// <summary>Starts presenting a receipt not yet seen; one that cannot be shown now is consumed all the same.</summary>
    public bool ObserveReceipt(CraftReceipt? receipt)
    {
        if (receipt is null || receipt.Serial <= cursor.Consumed)
        {
            return false;
        }

        cursor.Consumed = receipt.Serial;
        if (!IsActiveAndEnabled || wasPaused)
        {
            return false;
        }

        LastPresentedSerial = receipt.Serial;
        Begin(receipt.MotionFamily, receipt.RecipeId, receipt.OutputId);
        if (Runtime.IsPlaying)
        {
            // The running cue player is the sink; a cue at full scale is its PlayFeedback(cue, 1).
            AudioCueSink.Play(CueForMotion(receipt.MotionFamily));
        }

        return true;
    }

    /// <summary>Presents an item without a receipt.</summary>
    public void PlayPreview(CraftMotionFamily family, string? outputId) => Begin(family, "", outputId);

    protected override void OnUpdate()
    {
        if (!Runtime.IsPlaying)
        {
            return;
        }

        // The frame a presentation begins in shows its first pose: the frame's time passed before the receipt.
        bool started = state is not null && ObserveReceipt(state.LastCraftReceipt);
        if (!IsPlaying || started)
        {
            return;
        }

        float dt = Runtime.Clock.UnscaledDeltaTime;
        double step = float.IsFinite(dt) && dt > 0f ? dt : 0.0;
        elapsed += step;
        renderElapsed += step;
        SamplePresentation(NormalizedPhase);
        if (renderElapsed >= RenderInterval)
        {
            // Reset first, so a device that fails to render is retried at the frame cap, not every frame.
            renderElapsed = 0;
            RenderFrame();
        }

        if (elapsed >= PresentationDuration)
        {
            Skip();
        }
    }

    protected override void OnDisabled() => Skip();

    protected override void OnApplicationPause(bool paused)
    {
        wasPaused = paused;
        if (paused)
        {
            Skip();
        }
        else if (state?.LastCraftReceipt is { } receipt)
        {
            cursor.Consumed = Math.Max(cursor.Consumed, receipt.Serial);
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            Skip();
        }
    }

    protected override void OnDestroyed()
    {
        if (previewCamera is { IsDestroyed: false })
        {
            previewCamera.TargetTexture = null;
        }

        if (OutputTexture is { } texture)
        {
            texture.Release();
            texture.Destroy();
        }
    }

    private void Begin(CraftMotionFamily family, string? recipeId, string? outputId)
    {
        BuildStage();
        SceneObject stageObject = stage!;
        if (work is not null)
        {
            SceneObject old = work.SceneObject;
            old.SetActive(false);
            old.Scene.DestroyImmediate(old);
            work = null;
        }

        motion = CraftWorkpieceVisual.Presented(family);
        elapsed = 0;
        OutputLabel = Readable(string.IsNullOrWhiteSpace(outputId) ? recipeId : outputId);
        IsPlaying = true;
        work = CraftWorkpieceVisual.Create(stageObject, recipeId ?? "", outputId ?? "", motion);
        SetLayer(stageObject);
        CollectStageRenderers();
        SamplePresentation(0f);
        RenderFrame();

        // The render above is the first frame; the next comes a frame interval later.
        renderElapsed = 0;
    }
}
