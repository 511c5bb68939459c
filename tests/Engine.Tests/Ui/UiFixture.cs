/*
 * Gives UI tests a running engine without a window: a headless host, a canvas and an event system,
 * with helpers to build elements, script the pointer and collect what is drawn. Elements go under
 * Root or another rectangle, and input takes effect through PointerAt, which advances the host one
 * frame per call. Positions come in design units or screen pixels, which ScreenOf and DesignRect
 * convert using the canvas scale.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.Tests.Ui;

/// <summary>A headless runtime with one design-space canvas and an event system, plus pointer scripting.</summary>
internal sealed class UiFixture
{
    /// <summary>
    /// The host has to exist first, since Runtime is read from it. Frames last a sixtieth of a
    /// second, so time in a test depends on the steps taken, not on the clock.
    /// </summary>
    public UiFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(1f / 60f, new EngineRuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        Runtime.Scene.CreateObject("EventSystem").AddComponent<EventSystem>();
        Canvas = Canvas.Create(Runtime.Scene, "Canvas");
        Root = Canvas.RectTransform;
    }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public Canvas Canvas { get; }

    public RectTransform Root { get; }

    public UiSystem Ui => UiSystem.For(Runtime);

    /// <summary>
    /// Throws at once when the font is missing, so a broken setup does not show up later as wrong
    /// text measurements.
    /// </summary>
    public static Font Font => BuiltinFonts.Get("LegacyRuntime.ttf") ?? throw new InvalidOperationException("The bundled fonts are missing.");

    public float Scale => Canvas.ScaleFactor;

    public static RectTransform Rect(RectTransform parent, string name, Vector2 size, Vector2 position)
    {
        RectTransform r = RectTransform.Create(parent.SceneObject, name);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>
    /// Without a colour the image is opaque white.
    /// </summary>
    public static Image Panel(RectTransform parent, string name, Vector2 size, Vector2 position, Vector4? color = null)
    {
        Image image = Rect(parent, name, size, position).SceneObject.AddComponent<Image>();
        image.Color = color ?? Vector4.One;
        return image;
    }

    /// <summary>
    /// The button joins the image's own object and gets that image as its target graphic.
    /// </summary>
    public static Button ButtonOn(Image image)
    {
        Button b = image.SceneObject.AddComponent<Button>();
        b.TargetGraphic = image;
        return b;
    }

    public static Text Label(RectTransform parent, string name, string value, Vector2 size, int fontSize, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        Text t = Rect(parent, name, size, Vector2.Zero).SceneObject.AddComponent<Text>();
        t.Font = Font;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Value = value;
        return t;
    }

    /// <summary>The screen point of a design-space position given from the canvas centre (y up).</summary>
    public Vector2 ScreenOf(Vector2 design) =>
        new((Runtime.Screen.Width * 0.5f) + (design.X * Scale), (Runtime.Screen.Height * 0.5f) - (design.Y * Scale));

    /// <summary>A rectangle's screen bounds converted to design pixels from the canvas's top-left corner.</summary>
    public RectangleF DesignRect(RectTransform r)
    {
        RectangleF s = r.GetScreenRect();
        // Dividing by the scale undoes the canvas scaling, so expected values hold at any screen
        // size.
        return new RectangleF(s.X / Scale, s.Y / Scale, s.Width / Scale, s.Height / Scale);
    }

    /// <summary>
    /// The position is set before the button, and the step then lets the frame see both together.
    /// </summary>
    public void PointerAt(Vector2 screen, bool down)
    {
        Runtime.Input.SetPointer(screen);
        Runtime.Input.SetButton(PointerButton.Left, down);
        Host.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in a few frames to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        // Starts with a frame in which the button is up, so the next one is a fresh press at the
        // starting point even if an earlier call left it down.
        PointerAt(from, false);
        PointerAt(from, true);
        for (int i = 1; i <= steps; i++)
        {
            // With four steps the pointer stands at 0.25, 0.5, 0.75 and 1 of the way. The cast
            // avoids integer division, which would give 0 until the last step.
            PointerAt(Vector2.Lerp(from, to, i / (float)steps), true);
        }

        PointerAt(to, false);
    }

    /// <summary>
    /// Zero steps skip the moves, which leaves three frames on one spot: up, down, up.
    /// </summary>
    public void Tap(Vector2 screen) => Drag(screen, screen, 0);

    /// <summary>
    /// Builds into a new list without stepping the host, so a test that changed something may need
    /// a frame first.
    /// </summary>
    public UiDrawList Draw()
    {
        var list = new UiDrawList();
        Ui.BuildDrawList(list);
        return list;
    }
}
