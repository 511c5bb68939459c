using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

/// <summary>
/// Builds every element of the game's screens in code, on the 1080 by 1920 design space. Each element is a
/// rectangle anchored and pivoted at its parent's centre, sized in design units and placed by the offset of its
/// centre from the parent's (y up). Callers choose the object names; children the kit adds take the caller's name
/// with a fixed suffix (" Label", " Icon"), so screens and tests find them by name.
/// </summary>
public static class UiFactory
{
    public const string EventSystemName = "EventSystem";
    public const string LabelSuffix = " Label";
    public const string IconSuffix = " Icon";
    public const string PrimaryFontName = "LegacyRuntime.ttf";
    public const string SecondaryFontName = "Arial.ttf";
    public const int ButtonFontSize = 34;
    public const int IconCaptionFontSize = 19;
    public const int IconCaptionMinimumFontSize = 13;

    /// <summary>Background of a text button.</summary>
    public static readonly Vector4 TextButtonColor = new(0.16f, 0.19f, 0.22f, 0.96f);

    /// <summary>Background of an icon button when the caller gives none.</summary>
    public static readonly Vector4 IconButtonColor = new(0.055f, 0.075f, 0.078f, 0.88f);

    public static readonly Vector4 IconCaptionColor = new(0.9f, 0.94f, 0.93f, 1f);

    public static readonly Vector4 TextButtonCaptionColor = Vector4.One;

    /// <summary>Framed panels cast a lighter shadow than buttons.</summary>
    public static readonly Vector4 PanelShadowColor = new(0f, 0f, 0f, 0.28f);

    public static readonly Vector2 PanelShadowOffset = new(0f, -3f);

    /// <summary>The order of the two screens' canvases (the terminal and the field view, one shown at a time).</summary>
    public const int ScreenCanvasOrder = 0;

    /// <summary>
    /// The order of a presentation shown over whichever screen shows (the craft receipt): canvases draw and take the
    /// pointer by their order, so it is drawn above both screens and its buttons are hit before anything of theirs.
    /// </summary>
    public const int OverlayCanvasOrder = 200;

    private static Font? cachedFont;

    /// <summary>A screen-space canvas scaled from the design space by width, over the scene's one event system, drawn
    /// and hit in <paramref name="sortingOrder"/> among the others.</summary>
    public static Canvas CreateCanvas(GameScene scene, string name, int sortingOrder = ScreenCanvasOrder)
    {
        ArgumentNullException.ThrowIfNull(scene);
        EnsureEventSystem(scene);
        Canvas canvas = Canvas.Create(scene, name);
        canvas.SortingOrder = sortingOrder;
        canvas.ScaleWithScreenSize = true;
        canvas.ReferenceResolution = UiSafeAreaFitter.ReferenceSize;
        canvas.MatchWidthOrHeight = 0f;
        return canvas;
    }

    /// <summary>The scene's event system, made (and kept across scene changes) when there is none.</summary>
    public static EventSystem EnsureEventSystem(GameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.FindComponent<EventSystem>(includeInactive: true) is { } existing)
        {
            return existing;
        }

        // Built inactive so the component starts only once its object is complete.
        SceneObject o = scene.CreateObject(EventSystemName);
        o.SetActive(false);
        EventSystem events = o.AddComponent<EventSystem>();
        o.KeepAcrossSceneChanges = true;
        o.SetActive(true);
        return events;
    }

    /// <summary>The design-space root of a screen, fitted into the safe area; screens put all content under it.</summary>
    public static RectTransform CreateSafeAreaRoot(Canvas canvas, string name)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        SceneObject o = RectObject(canvas, name, UiSafeAreaFitter.ReferenceSize, Vector2.Zero);
        o.AddComponent<UiSafeAreaFitter>();
        return o.GetComponent<RectTransform>()!;
    }

    /// <summary>The base of every element: a centred rectangle of <paramref name="size"/> at <paramref name="position"/>.</summary>
    public static SceneObject RectObject(UiParent parent, string name, Vector2 size, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(name);
        RectTransform rect = RectTransform.Create(parent.Object, name);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect.SceneObject;
    }

    /// <summary>A rectangle with a plain image in <paramref name="color"/>.</summary>
    public static SceneObject Panel(UiParent parent, string name, Vector2 size, Vector2 position, Vector4 color)
    {
        SceneObject o = RectObject(parent, name, size, position);
        o.AddComponent<Image>().Color = color;
        return o;
    }

    /// <summary>A panel framed with the procedural art of <paramref name="shape"/> and a light drop shadow.</summary>
    public static SceneObject HudPanel(UiParent parent, string name, Vector2 size, Vector2 position, Vector4 color, UiButtonShape shape)
    {
        UiButtonStyle.ValidateShape(shape);
        SceneObject o = Panel(parent, name, size, position, color);
        Image image = o.GetComponent<Image>()!;
        ShowShape(image, shape);
        Shadow shadow = o.AddComponent<Shadow>();
        shadow.EffectColor = PanelShadowColor;
        shadow.EffectDistance = PanelShadowOffset;
        shadow.UseGraphicAlpha = true;
        return o;
    }

    /// <summary>A plain text in the shared font that wraps at its width and may run past its height.</summary>
    public static Text Label(UiParent parent, string name, string? text, Vector2 size, Vector2 position, int fontSize, Vector4 color, TextAnchor alignment)
    {
        Text label = RectObject(parent, name, size, position).AddComponent<Text>();
        label.Font = GetFont();
        label.Value = text ?? string.Empty;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        return label;
    }

    /// <summary>A styled soft-octagon button with a bold caption named <paramref name="name"/> + " Label".</summary>
    public static Button Button(UiParent parent, string name, string? text, Vector2 size, Vector2 position, Action? onClick)
    {
        Button button = StyledButton(parent, name, size, position, TextButtonColor, UiButtonShape.SoftOctagon, onClick);
        Text caption = Label(button, name + LabelSuffix, text, size, Vector2.Zero, ButtonFontSize, TextButtonCaptionColor, TextAnchor.MiddleCenter);
        caption.FontStyle = FontStyle.Bold;
        caption.RaycastTarget = false;
        button.SceneObject.AddComponent<UiButtonAvailability>().Initialize(button);
        return button;
    }

    /// <summary>
    /// A HUD button with a pictogram and a small best-fit caption: a circle when nearly square, else a soft
    /// octagon. Without a caption the icon is larger and centred; the caption label exists either way.
    /// </summary>
    public static Button IconButton(UiParent parent, string name, UiIcon icon, string? labelText, Vector2 size, Vector2 position, Action? onClick, Vector4? backgroundColor = null)
    {
        UiIconFactory.ValidateIcon(icon);
        Vector4 color = backgroundColor ?? IconButtonColor;
        Button button = StyledButton(parent, name, size, position, color, UiButtonStyle.ResolveIconShape(size), onClick);
        bool captioned = !string.IsNullOrEmpty(labelText);
        float side = MathF.Min(size.Y * (captioned ? 0.56f : 0.72f), size.X * 0.58f);
        Vector2 iconPosition = captioned ? new Vector2(0f, size.Y * 0.12f) : Vector2.Zero;
        Image image = RectObject(button, name + IconSuffix, new Vector2(side, side), iconPosition).AddComponent<Image>();
        image.Sprite = UiIconFactory.GetSprite(icon, UiIconFactory.DefaultPixelSize);
        image.Color = Vector4.One;
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        Text caption = Label(button, name + LabelSuffix, labelText, new Vector2(size.X - 8f, size.Y * 0.3f), new Vector2(0f, size.Y * -0.34f), IconCaptionFontSize, IconCaptionColor, TextAnchor.MiddleCenter);
        caption.FontStyle = FontStyle.Bold;
        caption.ResizeTextForBestFit = true;
        caption.ResizeTextMinSize = IconCaptionMinimumFontSize;
        caption.ResizeTextMaxSize = IconCaptionFontSize;
        caption.RaycastTarget = false;
        button.SceneObject.AddComponent<UiButtonAvailability>().Initialize(button);
        return button;
    }

    /// <summary>Marks a button usable or not; with the kit's availability component the content dims and the reason is kept.</summary>
    public static void SetAvailable(Button button, bool available, string? reason)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.SceneObject.GetComponent<UiButtonAvailability>() is { } availability)
        {
            availability.SetAvailable(available, reason);
        }
        else
        {
            button.Interactable = available;
        }
    }

    /// <summary>A square image of side <paramref name="size"/> at the parent's centre; the caller places it.</summary>
    public static SceneObject Marker(UiParent parent, string name, Vector4 color, float size) =>
        Panel(parent, name, new Vector2(size, size), Vector2.Zero, color);

    /// <summary>Sets the object's own active flag only when it differs, so an unchanged frame reshapes nothing.</summary>
    public static void SetActive(Component? component, bool active) => SetActive(component?.SceneObject, active);

    public static void SetActive(SceneObject? target, bool active)
    {
        if (target is not null && target.ActiveSelf != active)
        {
            target.SetActive(active);
        }
    }

    /// <summary>Press-and-hold: pointer down reports true, pointer up and pointer exit report false.</summary>
    public static EventTrigger AddHoldEvents(UiParent target, Action<bool> setHeld)
    {
        ArgumentNullException.ThrowIfNull(setHeld);
        SceneObject o = target.Object;
        EventTrigger trigger = o.GetComponent<EventTrigger>() ?? o.AddComponent<EventTrigger>();
        AddEvent(trigger, UiEventType.PointerDown, _ => setHeld(true));
        AddEvent(trigger, UiEventType.PointerUp, _ => setHeld(false));
        AddEvent(trigger, UiEventType.PointerExit, _ => setHeld(false));
        return trigger;
    }

    public static void AddEvent(EventTrigger trigger, UiEventType eventType, Action<PointerEventData> action)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(action);
        trigger.Add(eventType, action);
    }

    /// <summary>The shared font, the first of the two built-in names that resolves; null when neither does.</summary>
    public static Font? GetFont() =>
        cachedFont ??= BuiltinFonts.Get(PrimaryFontName) ?? BuiltinFonts.Get(SecondaryFontName);

    /// <summary>Re-anchors an element at its parent's top centre, so its position's y counts down from the top
    /// (rows of a scroll list whose content grows).</summary>
    public static RectTransform AnchorTop(UiParent element)
    {
        RectTransform rect = element.Object.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException("Only a rectangle can be anchored.");
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        return rect;
    }

    /// <summary>
    /// The object names that occur more than once at or below <paramref name="root"/>, in the order first seen. A
    /// lookup by name takes the first match, so a duplicate presses the wrong control; the fixed inner parts of
    /// kit sliders are left out, as each slider repeats them.
    /// </summary>
    public static List<string> FindDuplicateNames(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicates = new List<string>();
        Collect(root, insideSlider: false);
        return duplicates;

        void Collect(SceneObject o, bool insideSlider)
        {
            bool innerPart = insideSlider && TerminalUiTools.IsSliderPartName(o.Name);
            if (!innerPart && !seen.Add(o.Name) && !duplicates.Contains(o.Name))
            {
                duplicates.Add(o.Name);
            }

            bool slider = insideSlider || o.GetComponent<Slider>() is not null;
            foreach (SceneObject child in o.Children)
            {
                Collect(child, slider);
            }
        }
    }

    internal static void ShowShape(Image image, UiButtonShape shape)
    {
        image.Sprite = UiButtonStyle.GetBackgroundSprite(shape);
        image.Type = shape == UiButtonShape.SoftOctagon ? ImageType.Sliced : ImageType.Simple;
        image.PreserveAspect = shape == UiButtonShape.Circle;
        image.FillCenter = true;
        image.PixelsPerUnitMultiplier = 1f;
    }

    private static Button StyledButton(UiParent parent, string name, Vector2 size, Vector2 position, Vector4 color, UiButtonShape shape, Action? onClick)
    {
        SceneObject o = Panel(parent, name, size, position, color);
        Button button = o.AddComponent<Button>();
        button.TargetGraphic = o.GetComponent<Image>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        UiButtonStyle.Apply(button, color, shape);
        return button;
    }
}
