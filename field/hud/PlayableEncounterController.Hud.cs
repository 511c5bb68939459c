using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

// The heads-up display on its canvas: built once by the display itself (FieldHud), which also writes every text it
// shows; the refreshes of the modes decide what that is.
public sealed partial class PlayableEncounterController
{
    public const string UiRootName = "EncounterPanel";

    public static readonly Vector4 HealthTint = new(0.35f, 0.89f, 0.64f, 1f);
    public static readonly Vector4 LowHealthTint = new(1f, 0.31f, 0.2f, 1f);
    public static readonly Vector4 AmmoTint = new(0.92f, 0.73f, 0.36f, 1f);
    public static readonly Vector4 ExpeditionTint = new(0.36f, 0.94f, 0.67f, 1f);
    public static readonly Vector4 MeterTrackColor = new(0.2f, 0.25f, 0.25f, 0.75f);
    public static readonly Vector4 NoticeCalmTone = new(0.025f, 0.085f, 0.08f, 0.86f);
    public static readonly Vector4 ReticleColor = new(0.9f, 0.96f, 1f, 0.82f);
    public const float MeterHeight = 9f;
    public const float RadarRadiusPixels = 52f;

    /// <summary>The canvas of the display; tests and the window find every element under it by name.</summary>
    public SceneObject? CanvasRoot => canvasRoot;

    /// <summary>The display and the one writer of its texts.</summary>
    internal FieldHud? Hud => hud;

    private void BuildCanvas()
    {
        Canvas canvas = UiFactory.CreateCanvas(Runtime.Scene, CanvasName);
        canvasRoot = canvas.SceneObject;
        canvasRoot.KeepAcrossSceneChanges = true;
        BuildUi(UiFactory.CreateSafeAreaRoot(canvas, SafeAreaRootName));
    }

    private void BuildUi(RectTransform parent)
    {
        hud = FieldHud.Build(parent, new FieldHudActions(
            Primary: PrimaryAction,
            PrimaryHeld: held => primaryButtonHeld = held,
            UseSupply: UseSupply,
            CycleAimZone: CycleAimZone,
            CancelOrRetreat: CancelOrRetreat,
            Scan: TryStartPatrolLootScan,
            OpenBackpack: OpenBackpack,
            OpenCrafting: OpenCrafting,
            OpenStory: () => OpenManagementTab(TacticalTab.Story),
            TapFire: FireFromTap));
        combatFeedback = hud.CombatFeedback;
    }

    /// <summary>
    /// A viewport point (0 to 1 from the bottom-left, as the cameras give it) in the display's design units around its
    /// centre. It goes through the window's pixels, so in a window that is not 9:16 a cue still lands on what the
    /// camera shows there; before the first layout the design space is assumed to fill the window.
    /// </summary>
    public Vector2 ViewportToDisplay(Vector2 viewport)
    {
        var screen = new Vector2(viewport.X * Runtime.Screen.Width, (1f - viewport.Y) * Runtime.Screen.Height);
        if (hud?.UiRoot.GetComponent<RectTransform>() is { } root && root.ScreenPointToLocal(screen, out Vector2 local))
        {
            return local;
        }

        return new Vector2((viewport.X - 0.5f) * 1080f, (viewport.Y - 0.5f) * 1920f);
    }
}
