/*
 * Lays out a fixed test screen whose sizes, positions and object names are public, so checks can
 * find a control by name and know where to sample it. Build puts the backdrop, buttons, icons,
 * card, list and slider under one root on a new canvas and returns that canvas. ShowStates drives
 * the hovered, pressed and disabled buttons directly, while the runtime's event system supplies
 * the selected one. An index from 0 to 4 means the same state in States, Captions, Columns and
 * both button arrays.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

/// <summary>
/// One screen built only from the kit, in design units: both button shapes in each of their five states, the nine
/// pictograms, an item card, a clipped scroll list and a half-way slider. One control is selected at a time, so
/// the selected state shows on the chosen shape only. The headless checks and the window checks build it through
/// <see cref="Build"/>, so their names and pixels cannot drift apart.
/// </summary>
internal static class KitFixtureScreen
{
    public const string CanvasName = "KitCanvas";
    public const int ListRows = 8;
    public const float RowPitch = 100f;

    /// <summary>
    /// The order must follow the numeric values of SelectionState, because the checks cast the
    /// index to that enum. The text also becomes part of the object names, so renaming an entry
    /// breaks lookups such as "Octagon-Normal".
    /// </summary>
    public static readonly string[] States = ["Normal", "Highlighted", "Pressed", "Selected", "Disabled"];
    public static readonly string[] Captions = ["ON", "HI", "DN", "SEL", "OFF"];
    /// <summary>
    /// Centres are 216 units apart, so octagons 190 wide keep a gap of 26 units.
    /// </summary>
    public static readonly float[] Columns = [-432f, -216f, 0f, 216f, 432f];

    public static readonly Vector2 OctagonSize = new(190f, 110f);
    public static readonly Vector2 CircleSize = new(130f, 130f);
    public const float OctagonRow = 820f;
    public const float CircleRow = 640f;
    public const float IconSide = 180f;
    /// <summary>
    /// Indexed by the numeric value of UiIcon: five in the upper row, then four shifted by half a
    /// column, so value 5 lands at (-324, 220). An icon with value 9 would index past the end and
    /// throw until a position is added.
    /// </summary>
    public static readonly Vector2[] IconPositions =
    [
        new(-432f, 420f), new(-216f, 420f), new(0f, 420f), new(216f, 420f), new(432f, 420f),
        new(-324f, 220f), new(-108f, 220f), new(108f, 220f), new(324f, 220f),
    ];

    public static readonly Vector2 ListSize = new(800f, 400f);
    public static readonly Vector2 ListPosition = new(0f, -330f);
    public static readonly Vector2 SliderPosition = new(0f, -720f);
    public static readonly Vector4 RowColour = TacticalUiPresentation.Amber;

    public static string OctagonName(int state) => "Octagon-" + States[state];

    public static string CircleName(int state) => "Circle-" + States[state];

    public static string IconName(UiIcon icon) => "Icon-" + icon;

    public static Canvas Build(EngineRuntime runtime, UiButtonShape selected = UiButtonShape.SoftOctagon)
    {
        Canvas canvas = UiFactory.CreateCanvas(runtime.Scene, CanvasName);
        RectTransform root = UiFactory.CreateSafeAreaRoot(canvas, "KitRoot");
        UiFactory.Panel(root, "Backdrop", UiSafeAreaFitter.ReferenceSize, Vector2.Zero, TacticalUiPresentation.Background);

        var octagons = new Button[5];
        var circles = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            octagons[i] = UiFactory.Button(root, OctagonName(i), Captions[i], OctagonSize, new Vector2(Columns[i], OctagonRow), null);
            circles[i] = UiFactory.IconButton(root, CircleName(i), UiIcon.Radar, Captions[i], CircleSize, new Vector2(Columns[i], CircleRow), null);
        }

        ShowStates(octagons);
        ShowStates(circles);
        // The event system is given a single object, so index 3 of the other shape stays Normal.
        EventSystem.Current(runtime)!.SetSelected((selected == UiButtonShape.Circle ? circles : octagons)[3].SceneObject);

        foreach (UiIcon icon in Enum.GetValues<UiIcon>())
        {
            // A white tint leaves the sprite's own colours unchanged, which the window checks rely
            // on when they expect white strokes.
            Image image = UiFactory.Panel(root, IconName(icon), new Vector2(IconSide, IconSide), IconPositions[(int)icon], Vector4.One).GetComponent<Image>()!;
            image.Sprite = UiIconFactory.GetSprite(icon);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }

        SceneObject card = UiFactory.HudPanel(root, "ItemCard", new Vector2(640f, 170f), new Vector2(0f, 30f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        TerminalUiTools.Icon(card, "pistol", new Vector2(130f, 130f), new Vector2(-230f, 0f));
        UiFactory.Label(card, "ItemCard Name", "Pistol", new Vector2(400f, 60f), new Vector2(60f, 30f), 44, Vector4.One, TextAnchor.MiddleLeft);
        UiFactory.Label(card, "ItemCard Count", ResourceInventoryCatalog.Name(DidovavoZE.Templates.ResourceKind.Ammo) + " × 12", new Vector2(400f, 50f), new Vector2(60f, -35f), 30, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);

        RectTransform content = TerminalUiTools.ScrollContent(root, "ItemList", ListSize, ListPosition);
        // Eight rows of 100 units make 800 units of content in a view 400 high, so there are rows
        // left over for the clipping check.
        content.SizeDelta = new Vector2(ListSize.X, ListRows * RowPitch);
        for (int i = 0; i < ListRows; i++)
        {
            // Centres are measured down from the content's top edge: row 0 sits at -50 and row 7
            // at -750. Rows 90 high leave 10 units between neighbours.
            SceneObject row = UiFactory.Panel(content, "Row " + i, new Vector2(760f, 90f), new Vector2(0f, (-RowPitch / 2f) - (i * RowPitch)), RowColour);
            UiFactory.AnchorTop(row);
        }

        Slider slider = TerminalUiTools.Slider(root, "Volume", SliderPosition, null);
        slider.Value = 0.5f;
        return canvas;
    }

    // Hover and press as a pointer would leave them, so each state holds still while frames run.
    private static void ShowStates(Button[] buttons)
    {
        // Index 0 is left untouched as Normal, and index 3 is left for Build to select.
        var pointer = new PointerEventData();
        buttons[1].OnPointerEnter(pointer);
        buttons[2].OnPointerDown(pointer);
        UiFactory.SetAvailable(buttons[4], false, "Shown unavailable.");
    }
}
