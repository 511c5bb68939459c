using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

/// <summary>The terminal screen's small widgets: item art, a clipped scroll list, a settings slider, and interface sounds.</summary>
public static class TerminalUiTools
{
    public const string ArtPrefix = "Art-";
    public const string ContentSuffix = " Content";
    public const string SliderTrackName = "Track";
    public const string SliderFillName = "Fill";
    public const string SliderHandleAreaName = "HandleArea";
    public const string SliderHandleName = "Handle";
    public const float ScrollSensitivity = 40f;

    public static readonly Vector2 SliderSize = new(900f, 90f);
    public static readonly Vector2 SliderTrackSize = new(860f, 12f);
    public static readonly Vector2 SliderHandleAreaSize = new(860f, 54f);
    public const float SliderHandleWidth = 54f;

    private static readonly Vector4 Transparent = Vector4.Zero;

    /// <summary>Plays an interface cue through the running cue player; without one it plays nothing.</summary>
    public static void PlayUiCue(AudioCue cue) => AudioCueSink.Play(cue);

    /// <summary>A white, non-interactive picture of an item, named "Art-" + key, keeping the picture's aspect.</summary>
    public static Image Icon(UiParent parent, string? key, Vector2 size, Vector2 position)
    {
        Image image = UiFactory.Panel(parent, ArtPrefix + key, size, position, Vector4.One).GetComponent<Image>()!;
        image.Sprite = UiInventoryArt.GetSprite(key);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A clipped, vertically scrolling view named <paramref name="name"/> that takes the pointer over its whole
    /// area. Returns its content, named name + " Content", anchored at the view's top centre with the view's size;
    /// the caller grows the content's height as it adds rows downward.
    /// </summary>
    public static RectTransform ScrollContent(UiParent parent, string name, Vector2 size, Vector2 position)
    {
        SceneObject view = UiFactory.Panel(parent, name, size, position, Transparent);

        // Transparent, yet it takes presses, drags and the wheel between and beside the rows.
        view.GetComponent<Image>()!.RaycastTarget = true;
        view.AddComponent<Mask>();
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        scroll.Viewport = view.GetComponent<RectTransform>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.ScrollSensitivity = ScrollSensitivity;

        RectTransform content = RectTransform.Create(view, name + ContentSuffix);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = size;
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return content;
    }

    /// <summary>
    /// A 900 by 90 slider from 0 to 1: a thin track in the surface colour, an accent fill up to the value and a
    /// round accent handle. Every change of value calls <paramref name="changed"/>.
    /// </summary>
    public static Slider Slider(UiParent parent, string name, Vector2 position, Action<float>? changed)
    {
        SceneObject o = UiFactory.Panel(parent, name, SliderSize, position, Transparent);
        Slider slider = o.AddComponent<Slider>();
        SceneObject track = UiFactory.Panel(o, SliderTrackName, SliderTrackSize, Vector2.Zero, TacticalUiPresentation.Surface);
        SceneObject fill = UiFactory.Panel(track, SliderFillName, Vector2.Zero, Vector2.Zero, TacticalUiPresentation.Accent);
        RectTransform fillRect = fill.GetComponent<RectTransform>()!;
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = Vector2.One;

        SceneObject area = UiFactory.Panel(o, SliderHandleAreaName, SliderHandleAreaSize, Vector2.Zero, Transparent);
        SceneObject handle = UiFactory.Panel(area, SliderHandleName, new Vector2(SliderHandleWidth, 0f), Vector2.Zero, TacticalUiPresentation.Accent);
        Image handleImage = handle.GetComponent<Image>()!;
        handleImage.Sprite = UiButtonStyle.GetBackgroundSprite(UiButtonShape.Circle);
        handleImage.PreserveAspect = true;

        slider.FillRect = fillRect;
        slider.HandleRect = handle.GetComponent<RectTransform>();
        slider.TargetGraphic = handleImage;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        if (changed is not null)
        {
            slider.OnValueChanged.AddListener(changed);
        }

        return slider;
    }

    internal static bool IsSliderPartName(string name) =>
        name is SliderTrackName or SliderFillName or SliderHandleAreaName or SliderHandleName;
}
