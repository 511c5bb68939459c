using System.Drawing;
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Receipt;

/// <summary>
/// Finishes a door repair in the running game's field view once the unscaled clock reaches a time, as the place
/// controller does, and watches the receipt overlay: when it appears and goes, and where its panel is drawn.
/// </summary>
internal sealed class FieldReceiptWatch(GameBootstrap bootstrap, double repairAt) : Component
{
    private bool repaired;

    public double ShownAt { get; private set; } = double.NaN;

    public double HiddenAt { get; private set; } = double.NaN;

    public RectangleF PanelRect { get; private set; }

    public RectangleF PictureRect { get; private set; }

    protected override void OnUpdate()
    {
        if (!repaired && Runtime.Clock.UnscaledTime >= repairAt && bootstrap.State is { } state)
        {
            repaired = true;
            state.EmitCraftReceipt("door-repair", "DoorPlanks", CraftMotionFamily.Hammer);
        }
    }

    protected override void OnLateUpdate()
    {
        SceneObject? panel = Runtime.Scene.FindObject(CraftPreviewOverlay.PanelName);
        bool shown = panel is { ActiveInHierarchy: true };
        double now = Runtime.Clock.UnscaledTime;
        if (shown && double.IsNaN(ShownAt))
        {
            ShownAt = now;
            PanelRect = panel!.GetComponent<RectTransform>()!.GetScreenRect();
            PictureRect = panel.FindChild(CraftPreviewOverlay.ImageName)!.GetComponent<RectTransform>()!.GetScreenRect();
        }
        else if (!shown && !double.IsNaN(ShownAt) && double.IsNaN(HiddenAt))
        {
            HiddenAt = now;
        }
    }
}
