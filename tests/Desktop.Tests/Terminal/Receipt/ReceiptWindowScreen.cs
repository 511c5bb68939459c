using System.Drawing;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Receipt;

/// <summary>
/// A stand-in for the terminal around the receipt overlay, built from the kit: a full-screen backdrop in the
/// terminal's surface colour, a CRAFT button that crafts a field medkit in a real game state, and the overlay,
/// driven each frame as the screen drives it (terminal visible, on one tab).
/// </summary>
internal sealed class ReceiptWindowScreen : Component
{
    public const string CraftButtonName = "CraftFieldSupply";
    public static readonly Vector2 CraftButtonPosition = new(0f, 600f);

    public AppState State { get; private set; } = null!;

    public CraftPreviewOverlay Overlay { get; private set; } = null!;

    public int Saves { get; private set; }

    /// <summary>Unscaled times at which the panel appeared and went away again; NaN until then.</summary>
    public double ShownAt { get; private set; } = double.NaN;

    public double HiddenAt { get; private set; } = double.NaN;

    /// <summary>Where the panel and the hands' picture were drawn (window pixels from the top-left) while shown.</summary>
    public RectangleF PanelRect { get; private set; }

    public RectangleF PictureRect { get; private set; }

    /// <summary>The stage's picture read back from the device half-way through the presentation.</summary>
    public byte[]? MidwayTexture { get; private set; }

    public static ReceiptWindowScreen Build(EngineRuntime runtime, string recipeId = "field-supply")
    {
        // The driver is made before the overlay, so it runs before the presenter in each frame, as the screen does.
        ReceiptWindowScreen screen = runtime.Scene.CreateObject("Receipt screen").AddComponent<ReceiptWindowScreen>();
        var state = new AppState(90210, new GeoCoordinate(42.6977, 23.3219), false, null, null);
        state.PersistenceWriter = _ => ++screen.Saves > 0;
        state.AcceptSafety();
        if (state.Templates.TryGetRecipe(recipeId, out var recipe))
        {
            foreach (var cost in recipe.Costs)
            {
                state.Player.AddResource(cost.Kind, cost.Amount * 3);
            }
        }

        Canvas canvas = UiFactory.CreateCanvas(runtime.Scene, "ReceiptCanvas");
        RectTransform root = UiFactory.CreateSafeAreaRoot(canvas, "ReceiptRoot");
        UiFactory.Panel(root, "TerminalBackdrop", UiSafeAreaFitter.ReferenceSize, Vector2.Zero, TacticalUiPresentation.Surface);
        UiFactory.Button(root, CraftButtonName, "CRAFT", new Vector2(400f, 120f), CraftButtonPosition, () => state.TryCraft(recipeId));
        screen.State = state;
        screen.Overlay = new CraftPreviewOverlay(root, state);
        return screen;
    }

    protected override void OnUpdate() => Overlay.Update(State, terminalVisible: true, currentTab: TacticalTab.Craft, fieldPresentation: false);

    protected override void OnLateUpdate()
    {
        double now = Runtime.Clock.UnscaledTime;
        bool shown = Overlay.Root.ActiveSelf;
        if (shown && double.IsNaN(ShownAt))
        {
            ShownAt = now;
        }
        else if (!shown && !double.IsNaN(ShownAt) && double.IsNaN(HiddenAt))
        {
            HiddenAt = now;
        }

        if (shown)
        {
            PanelRect = Overlay.Root.GetComponent<RectTransform>()!.GetScreenRect();
            PictureRect = Overlay.Root.FindChild(CraftPreviewOverlay.ImageName)!.GetComponent<RectTransform>()!.GetScreenRect();
        }

        if (shown && MidwayTexture is null && now - ShownAt >= 1.2)
        {
            MidwayTexture = Overlay.Presenter.OutputTexture!.ReadPixels();
        }
    }
}
