/*
 * Builds the widget tree for a placement request and wires its buttons to this class's handlers.
 * EnsureUi makes a canvas with a safe-area root, then the instruction panel, the aim cross and the
 * control panel, and keeps the widgets that change later in fields. UpdatePreview writes to those
 * fields without a null check on the instruction and measurement labels, so EnsureUi has to run
 * before it.
 */
using System.Numerics;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

// The placement overlay, made once on the first request: instructions on top, the aim cross, the controls below.
public sealed partial class PlaceArController
{
    public const string OverlayCanvasName = "Place Alignment Overlay";
    private const int OverlaySortingOrder = 130;
    private const int SmallButtonFontSize = 25;
    private static readonly Vector4 White = Vector4.One;

    private Action? cancelAction;
    private Action? confirmAction;

    private void EnsureUi()
    {
        // A live canvas is kept with its widgets. A null or destroyed one falls through, and every
        // widget field below is replaced, so none still points into the old canvas.
        if (canvas is { IsDestroyed: false })
        {
            return;
        }

        canvas = UiFactory.CreateCanvas(Runtime.Scene, OverlayCanvasName);
        canvas.SortingOrder = OverlaySortingOrder;
        overlay = UiFactory.CreateSafeAreaRoot(canvas, "Placement Safe Area").SceneObject;
        Vector4 accent = TacticalUiPresentation.Accent;
        Vector4 background = TacticalUiPresentation.Background;
        var instructions = UiFactory.HudPanel(overlay, "Placement Instructions", new Vector2(980f, 280f), new Vector2(0f, 640f),
            background, UiButtonShape.SoftOctagon);
        title = UiFactory.Label(instructions, "Title", "", new Vector2(920f, 58f), new Vector2(0f, 96f), 34, accent, TextAnchor.MiddleLeft);
        instruction = UiFactory.Label(instructions, "Instruction", "", new Vector2(920f, 148f), Vector2.Zero, 28, White, TextAnchor.MiddleLeft);
        Text aim = UiFactory.Label(overlay, "Phone Aim", "+", new Vector2(80f, 80f), Vector2.Zero, 56, accent, TextAnchor.MiddleCenter);
        aim.RaycastTarget = false;
        controls = UiFactory.HudPanel(overlay, "Placement Controls", new Vector2(1000f, 540f), new Vector2(0f, -590f),
            background, UiButtonShape.SoftOctagon);
        measure = UiFactory.Label(controls, "Measurement", "", new Vector2(920f, 85f), new Vector2(0f, 204f), 27, White, TextAnchor.MiddleLeft);
        // The small buttons share a grid: columns are 235 apart and rows 90 apart, which leaves
        // gaps of 17 and 14 around buttons of 218 by 76. A new button should keep to these steps.
        SmallButton("Near", "NEARER", new Vector2(-350f, 112f), Nearer);
        SmallButton("Far", "FARTHER", new Vector2(-115f, 112f), Farther);
        SmallButton("RotateLeft", "TURN \u2212", new Vector2(120f, 112f), () => Turn(-1));
        SmallButton("RotateRight", "TURN +", new Vector2(355f, 112f), () => Turn(1));
        SmallButton("WidthLess", "WIDTH \u2212", new Vector2(-350f, 22f), () => Resize(-0.1f, 0f, 0f));
        SmallButton("WidthMore", "WIDTH +", new Vector2(-115f, 22f), () => Resize(0.1f, 0f, 0f));
        SmallButton("HeightLess", "HEIGHT \u2212", new Vector2(120f, 22f), () => Resize(0f, -0.1f, 0f));
        SmallButton("HeightMore", "HEIGHT +", new Vector2(355f, 22f), () => Resize(0f, 0.1f, 0f));
        SmallButton("DepthLess", "DEPTH \u2212", new Vector2(-350f, -68f), () => Resize(0f, 0f, -0.2f));
        SmallButton("DepthMore", "DEPTH +", new Vector2(-115f, -68f), () => Resize(0f, 0f, 0.2f));
        feedback = UiFactory.Label(controls, "Feedback", "", new Vector2(445f, 85f), new Vector2(235f, -68f), 23, accent, TextAnchor.MiddleLeft);
        // The delegates are created once and reused if the canvas has to be built again.
        cancelAction ??= Cancel;
        confirmAction ??= Confirm;
        UiFactory.Button(controls, "CancelPlace", "CANCEL", new Vector2(420f, 100f), new Vector2(-235f, -182f), cancelAction);
        confirm = UiFactory.Button(controls, "ConfirmPlace", "CONFIRM", new Vector2(420f, 100f), new Vector2(235f, -182f), confirmAction);
    }

    private void SmallButton(string name, string caption, Vector2 position, Action onClick)
    {
        Button button = UiFactory.Button(controls!, name, caption, new Vector2(218f, 76f), position, onClick);
        // The caption is found by child name, so it depends on UiFactory's suffix. If no such
        // child exists, the button simply keeps its default font size.
        if (button.SceneObject.FindChild(name + UiFactory.LabelSuffix)?.GetComponent<Text>() is { } label)
        {
            label.FontSize = SmallButtonFontSize;
        }
    }
}
