using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

public sealed class UiFactoryTests
{
    [Fact]
    public void A_canvas_scales_the_design_space_by_width_over_one_lasting_event_system()
    {
        var rig = new KitRig(540, 960);
        Canvas second = UiFactory.CreateCanvas(rig.Runtime.Scene, "Second");

        List<EventSystem> systems = rig.Runtime.Scene.FindComponents<EventSystem>(includeInactive: true);
        SceneObject events = Assert.Single(systems).SceneObject;
        Assert.Equal(UiFactory.EventSystemName, events.Name);
        Assert.True(events.KeepAcrossSceneChanges);
        Assert.True(events.ActiveSelf);
        Assert.Equal(new Vector2(1080f, 1920f), second.ReferenceResolution);
        Assert.Equal(0f, second.MatchWidthOrHeight);
        Assert.Equal(0.5f, second.ScaleFactor);
        Assert.NotNull(second.SceneObject.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void Elements_are_centred_rectangles_sized_and_placed_in_design_units()
    {
        var rig = new KitRig(540, 960);
        SceneObject panel = UiFactory.Panel(rig.Root, "Card", new Vector2(400f, 200f), new Vector2(100f, 300f), TacticalUiPresentation.Surface);
        Text label = UiFactory.Label(panel, "Card Title", "Scrap", new Vector2(300f, 60f), new Vector2(0f, 50f), 30, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
        SceneObject marker = UiFactory.Marker(panel, "Marker", TacticalUiPresentation.Amber, 24f);

        RectTransform r = panel.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f)), (r.AnchorMin, r.AnchorMax, r.Pivot));
        Assert.Equal(TacticalUiPresentation.Surface, panel.GetComponent<Image>()!.Color);
        Assert.Null(panel.GetComponent<Image>()!.Sprite);

        // At half scale the card's centre lies 50 pixels right and 150 above the middle of the window.
        System.Drawing.RectangleF onScreen = r.GetScreenRect();
        Assert.Equal(new System.Drawing.RectangleF(220f, 280f, 200f, 100f), onScreen);

        Assert.Same(UiFactory.GetFont(), label.Font);
        Assert.Equal((30, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, TextAnchor.MiddleLeft), (label.FontSize, label.HorizontalOverflow, label.VerticalOverflow, label.Alignment));
        Assert.Equal(new Vector2(24f, 24f), marker.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal(Vector2.Zero, marker.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void A_text_button_is_styled_captioned_and_presses_through_the_event_entry_point()
    {
        var rig = new KitRig();
        int clicks = 0;
        Button button = UiFactory.Button(rig.Root, "Craft", "CRAFT", new Vector2(300f, 100f), new Vector2(0f, -200f), () => clicks++);

        Text caption = rig.Find<Text>("Craft Label");
        Assert.Equal(button.SceneObject, caption.SceneObject.Parent);
        Assert.Equal(("CRAFT", 34, FontStyle.Bold, TextAnchor.MiddleCenter, false), (caption.Value, caption.FontSize, caption.FontStyle, caption.Alignment, caption.RaycastTarget));
        Assert.Equal(new Vector2(300f, 100f), caption.RectTransform.SizeDelta);
        Assert.Equal(Vector4.One, caption.Color);
        Image image = button.SceneObject.GetComponent<Image>()!;
        Assert.Same(UiButtonStyle.GetBackgroundSprite(UiButtonShape.SoftOctagon), image.Sprite);
        Assert.Equal(ImageType.Sliced, image.Type);
        Assert.Equal(UiButtonStyle.CreateStateColors(UiFactory.TextButtonColor), button.Colors);
        Assert.NotNull(button.SceneObject.GetComponent<UiButtonAvailability>());

        Assert.True(UiEvents.Click(rig.Runtime.Scene, "Craft"));
        Assert.Equal(1, clicks);
    }

    public static TheoryData<float, float, string?, UiButtonShape, float, Vector2> IconButtons() => new()
    {
        { 120f, 100f, null, UiButtonShape.Circle, 69.6f, Vector2.Zero },
        { 200f, 100f, "", UiButtonShape.SoftOctagon, 72f, Vector2.Zero },
        { 200f, 100f, "MAP", UiButtonShape.SoftOctagon, 56f, new Vector2(0f, 12f) },
        { 120f, 90f, "PACK", UiButtonShape.SoftOctagon, 50.4f, new Vector2(0f, 10.8f) },
        { 60f, 100f, "", UiButtonShape.SoftOctagon, 34.8f, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(IconButtons))]
    public void An_icon_button_sizes_its_pictogram_by_whether_it_has_a_caption(float width, float height, string? caption, UiButtonShape shape, float iconSide, Vector2 iconPosition)
    {
        var rig = new KitRig();
        var size = new Vector2(width, height);
        Button button = UiFactory.IconButton(rig.Root, "Map", UiIcon.Map, caption, size, Vector2.Zero, null);

        RectTransform icon = rig.Find<RectTransform>("Map Icon");
        Assert.Equal(iconSide, icon.SizeDelta.X, 3);
        Assert.Equal(iconSide, icon.SizeDelta.Y, 3);
        Assert.Equal(iconPosition.Y, icon.AnchoredPosition.Y, 3);
        Image iconImage = icon.SceneObject.GetComponent<Image>()!;
        Assert.Same(UiIconFactory.GetSprite(UiIcon.Map, 96), iconImage.Sprite);
        Assert.Equal((Vector4.One, true, false), (iconImage.Color, iconImage.PreserveAspect, iconImage.RaycastTarget));

        // The caption label exists even when it is empty, below the icon, best-fitting 13 to 19.
        Text label = rig.Find<Text>("Map Label");
        Assert.Equal(caption ?? "", label.Value);
        Assert.Equal(new Vector2(width - 8f, height * 0.3f), label.RectTransform.SizeDelta);
        Assert.Equal(height * -0.34f, label.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal((true, 13, 19, UiFactory.IconCaptionColor), (label.ResizeTextForBestFit, label.ResizeTextMinSize, label.ResizeTextMaxSize, label.Color));

        Image background = button.SceneObject.GetComponent<Image>()!;
        Assert.Same(UiButtonStyle.GetBackgroundSprite(shape), background.Sprite);
        Assert.Equal(UiFactory.IconButtonColor, button.Colors.NormalColor);
    }

    [Fact]
    public void A_framed_panel_shows_its_shape_over_a_light_shadow()
    {
        var rig = new KitRig();
        SceneObject card = UiFactory.HudPanel(rig.Root, "Card", new Vector2(500f, 300f), Vector2.Zero, TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        SceneObject disc = UiFactory.HudPanel(rig.Root, "Disc", new Vector2(80f, 80f), Vector2.Zero, TacticalUiPresentation.Surface, UiButtonShape.Circle);

        Image cardImage = card.GetComponent<Image>()!;
        Assert.Equal((ImageType.Sliced, TacticalUiPresentation.Surface, true), (cardImage.Type, cardImage.Color, cardImage.FillCenter));
        Assert.Equal((ImageType.Simple, true), (disc.GetComponent<Image>()!.Type, disc.GetComponent<Image>()!.PreserveAspect));
        Shadow shadow = card.GetComponent<Shadow>()!;
        Assert.Equal((new Vector4(0f, 0f, 0f, 0.28f), new Vector2(0f, -3f), true), (shadow.EffectColor, shadow.EffectDistance, shadow.UseGraphicAlpha));
    }

    [Fact]
    public void SetActive_changes_only_what_differs()
    {
        var rig = new KitRig();
        SceneObject panel = UiFactory.Panel(rig.Root, "Panel", new Vector2(10f, 10f), Vector2.Zero, Vector4.One);
        UiFactory.SetActive((Component?)null, false);
        UiFactory.SetActive((SceneObject?)null, true);

        int version = rig.Runtime.Scene.StructureVersion;
        UiFactory.SetActive(panel.GetComponent<Image>(), true);
        Assert.Equal(version, rig.Runtime.Scene.StructureVersion);

        UiFactory.SetActive(panel.GetComponent<Image>(), false);
        Assert.False(panel.ActiveSelf);
        Assert.NotEqual(version, rig.Runtime.Scene.StructureVersion);
    }

    [Fact]
    public void Hold_events_report_down_then_up_and_exit_in_order()
    {
        var rig = new KitRig();
        SceneObject pad = UiFactory.Panel(rig.Root, "Pad", new Vector2(200f, 200f), Vector2.Zero, Vector4.One);
        var held = new List<bool>();
        EventTrigger trigger = UiFactory.AddHoldEvents(pad, held.Add);

        Assert.Equal([UiEventType.PointerDown, UiEventType.PointerUp, UiEventType.PointerExit], trigger.Entries.Select(e => e.EventType));
        Vector2 centre = rig.CentreOf("Pad");
        rig.PointerAt(centre, false);
        rig.PointerAt(centre, true);
        Assert.Equal([true], held);
        rig.PointerAt(new Vector2(5f, 5f), true);
        rig.PointerAt(new Vector2(5f, 5f), false);
        Assert.Equal([true, false, false], held);
    }

    [Fact]
    public void Item_art_is_a_plain_picture_named_after_its_key()
    {
        var rig = new KitRig();
        Image art = TerminalUiTools.Icon(rig.Root, "pistol", new Vector2(80f, 80f), new Vector2(-440f, 0f));

        Assert.Equal("Art-pistol", art.SceneObject.Name);
        Assert.Same(UiInventoryArt.GetSprite("pistol"), art.Sprite);
        Assert.Equal((Vector4.One, true, false), (art.Color, art.PreserveAspect, art.RaycastTarget));
    }

    [Fact]
    public void A_scroll_list_clips_its_rows_and_scrolls_anywhere_over_its_area()
    {
        var rig = new KitRig(540, 960);
        RectTransform content = TerminalUiTools.ScrollContent(rig.Root, "Items", new Vector2(800f, 600f), Vector2.Zero);
        content.SizeDelta = new Vector2(800f, 20 * 100f);
        for (int i = 0; i < 20; i++)
        {
            UiFactory.AnchorTop(UiFactory.Panel(content, "Row " + i, new Vector2(780f, 60f), new Vector2(0f, -50f - (i * 100f)), TacticalUiPresentation.Surface));
        }

        rig.Host.Step();
        SceneObject view = rig.Find("Items");
        Assert.Equal("Items Content", content.SceneObject.Name);
        Assert.Equal((new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)), (content.AnchorMin, content.AnchorMax, content.Pivot));
        ScrollRect scroll = view.GetComponent<ScrollRect>()!;
        Assert.Equal((false, true, ScrollMovementType.Clamped, 40f), (scroll.Horizontal, scroll.Vertical, scroll.MovementType, scroll.ScrollSensitivity));
        Assert.NotNull(view.GetComponent<Mask>());
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // The gap between two rows is the transparent view itself: it takes the pointer, and the wheel scrolls.
        Vector2 gap = rig.CentreOf("Row 0") + new Vector2(0f, 25f);
        Assert.Same(view.GetComponent<Image>(), UiSystem.For(rig.Runtime).Raycast(gap));
        rig.Runtime.Input.SetPointer(gap);
        rig.Runtime.Input.AddWheel(-3f);
        rig.Host.Step();
        Assert.Equal(120f, content.AnchoredPosition.Y, 3);

        // A row scrolled out of the view is not hit where it no longer shows.
        Vector2 hidden = rig.CentreOf("Row 0");
        Assert.True(hidden.Y < rig.Find<RectTransform>("Items").GetScreenRect().Top);
        Assert.NotEqual("Row 0", UiSystem.For(rig.Runtime).Raycast(hidden)?.SceneObject.Name);
    }

    [Fact]
    public void A_slider_reports_each_new_value_and_fills_up_to_it()
    {
        var rig = new KitRig(1080, 1920);
        var values = new List<float>();
        Slider slider = TerminalUiTools.Slider(rig.Root, "SfxVolume", new Vector2(0f, 200f), values.Add);
        rig.Host.Step();

        Assert.Equal(new Vector2(900f, 90f), rig.Find<RectTransform>("SfxVolume").SizeDelta);
        Assert.Equal(new Vector2(860f, 12f), rig.Find<RectTransform>("Track").SizeDelta);
        Assert.Equal(TacticalUiPresentation.Surface, rig.Find<Image>("Track").Color);
        Assert.Equal(TacticalUiPresentation.Accent, rig.Find<Image>("Fill").Color);
        Assert.Equal(new Vector2(860f, 54f), rig.Find<RectTransform>("HandleArea").SizeDelta);
        Image handle = rig.Find<Image>("Handle");
        Assert.Same(UiButtonStyle.GetBackgroundSprite(UiButtonShape.Circle), handle.Sprite);
        Assert.Equal((0f, 1f), (slider.MinValue, slider.MaxValue));

        // A press three quarters along the handle area sets 0.75; the fill ends there and the handle stands there.
        System.Drawing.RectangleF area = rig.Find<RectTransform>("HandleArea").GetScreenRect();
        rig.Press(new Vector2(area.Left + (area.Width * 0.75f), area.Top + (area.Height / 2f)));
        Assert.Equal(0.75f, Assert.Single(values), 2);
        Assert.Equal(0.75f, rig.Find<RectTransform>("Fill").AnchorMax.X, 2);
        Assert.Equal(54f, rig.Find<RectTransform>("Handle").Rect.Height, 3);
        System.Drawing.RectangleF knob = rig.Find<RectTransform>("Handle").GetScreenRect();
        Assert.Equal(area.Left + (area.Width * 0.75f), knob.Left + (knob.Width / 2f), 1);
    }

    [Fact]
    public void Duplicate_contract_names_are_found_but_the_repeated_parts_of_sliders_are_not()
    {
        var rig = new KitRig();
        UiFactory.Button(rig.Root, "Accept", "OK", new Vector2(100f, 50f), Vector2.Zero, null);
        UiFactory.Button(rig.Root, "Accept", "OK", new Vector2(100f, 50f), Vector2.Zero, null);
        TerminalUiTools.Slider(rig.Root, "Sfx", Vector2.Zero, null);
        TerminalUiTools.Slider(rig.Root, "Ambience", Vector2.Zero, null);

        Assert.Equal(["Accept", "Accept Label"], UiFactory.FindDuplicateNames(rig.Canvas.SceneObject));
    }
}
