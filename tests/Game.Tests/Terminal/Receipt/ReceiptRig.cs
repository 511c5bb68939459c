using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.App;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Receipt;

/// <summary>
/// The receipt overlay in a small host of its own: a kit canvas, a real game state in Patrol with an in-memory writer,
/// and a driver that calls the overlay every frame as the terminal screen does, with the visibility, tab and field
/// flags the test sets. The driver is made before the overlay, so each frame it runs before the presenter, as the
/// screen does. Cues go to a recorder behind the process-wide cue sink, so every class using the rig runs in the
/// save-store collection.
/// </summary>
internal sealed class ReceiptRig : IDisposable
{
    public const float Step = 1f / 60f;

    public ReceiptRig(AppState? state = null, Action<AppState>? beforeOverlay = null, IFrameRenderer? renderer = null)
    {
        Host = new HeadlessHost(Step, new EngineRuntimeOptions { Renderer = renderer });
        (State, Writer) = state is null ? GameStates.Patrol() : (state, new RecordingWriter().InstallOn(state));
        AudioCueSink.Current = Cues;
        beforeOverlay?.Invoke(State);
        Driver = Runtime.Scene.CreateObject("Receipt screen").AddComponent<ScreenDriver>();
        Canvas canvas = UiFactory.CreateCanvas(Runtime.Scene, "ReceiptCanvas");
        Root = UiFactory.CreateSafeAreaRoot(canvas, "ReceiptRoot");
        UiFactory.Panel(Root, "TerminalBackdrop", UiSafeAreaFitter.ReferenceSize, Vector2.Zero, TacticalUiPresentation.Surface);
        Overlay = new CraftPreviewOverlay(Root, State);
        Driver.Rig = this;

        // The screen has driven the overlay on its tab for a while before the player crafts.
        Frames(1);
    }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public AppState State { get; set; }

    public RecordingWriter Writer { get; }

    public RecordingCues Cues { get; } = new();

    public RectTransform Root { get; }

    public CraftPreviewOverlay Overlay { get; }

    public CraftingHandsPresenter Presenter => Overlay.Presenter;

    public ScreenDriver Driver { get; }

    /// <summary>What the driver passes to the overlay each frame.</summary>
    public bool TerminalVisible { get; set; } = true;

    public TacticalTab Tab { get; set; } = TacticalTab.Craft;

    public bool FieldPresentation { get; set; }

    public bool PanelShown => Overlay.Root.ActiveInHierarchy;

    public string PanelText => Overlay.Root.FindChild(CraftPreviewOverlay.OutputName)!.GetComponent<Text>()!.Value;

    /// <summary>Crafts the recipe with its materials given, and checks the craft went through.</summary>
    public void Craft(string recipeId)
    {
        Give(State, recipeId);
        Assert.True(State.TryCraft(recipeId), State.LastResourceMessage);
    }

    public static void Give(AppState state, string recipeId)
    {
        Assert.True(state.Templates.TryGetRecipe(recipeId, out var recipe));
        foreach (var cost in recipe.Costs)
        {
            state.Player.AddResource(cost.Kind, cost.Amount);
        }
    }

    public ReceiptRig Frames(int frames = 1)
    {
        Host.Step(frames);
        return this;
    }

    public ReceiptRig Seconds(double seconds) => Frames((int)Math.Round(seconds / Step));

    public void Dispose()
    {
        Runtime.Shutdown();
        AudioCueSink.ResetForTests();
    }

    internal sealed class ScreenDriver : Component
    {
        public ReceiptRig? Rig { get; set; }

        protected override void OnUpdate()
        {
            if (Rig is { } r)
            {
                r.Overlay.Update(r.State, r.TerminalVisible, r.Tab, r.FieldPresentation);
            }
        }
    }

    internal sealed class RecordingCues : IAudioCueSink
    {
        public List<AudioCue> Played { get; } = [];

        public void Play(AudioCue cue) => Played.Add(cue);
    }
}
