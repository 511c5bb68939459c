using System.Drawing;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Receipt;

/// <summary>
/// Crafts in the running game as the CRAFT tab's panel would (the operation, then the screen's completion) once the
/// unscaled clock reaches a time, and watches the screen's receipt overlay: when it appears and goes, and where its
/// panel and picture are drawn.
/// </summary>
internal sealed class GameCrafter(GameBootstrap bootstrap, string recipeId, double craftAt) : Component
{
    public bool Crafted { get; private set; }

    public double ShownAt { get; private set; } = double.NaN;

    public double HiddenAt { get; private set; } = double.NaN;

    public RectangleF PanelRect { get; private set; }

    public RectangleF PictureRect { get; private set; }

    protected override void OnUpdate()
    {
        if (Crafted || Runtime.Clock.UnscaledTime < craftAt || bootstrap.State is not { } state)
        {
            return;
        }

        Crafted = state.TryCraft(recipeId);
        Runtime.Scene.FindComponent<PlayableMapController>()!.CompleteAction(AudioCue.Craft);
    }

    protected override void OnLateUpdate()
    {
        SceneObject? panel = Runtime.Scene.FindObject(CraftPreviewOverlay.PanelName);
        bool shown = panel is { ActiveInHierarchy: true };
        double now = Runtime.Clock.UnscaledTime;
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
            PanelRect = panel!.GetComponent<RectTransform>()!.GetScreenRect();
            PictureRect = panel.FindChild(CraftPreviewOverlay.ImageName)!.GetComponent<RectTransform>()!.GetScreenRect();
        }
    }
}
