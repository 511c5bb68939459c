using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.Tests.Ui;

/// <summary>
/// A small screen in design units: a dark backdrop, a green button with its caption in the upper
/// part, a Cyrillic label and a masked view whose red row is wider than the view.
/// </summary>
internal static class UiFixtureScreen
{
    public static readonly Vector4 Backdrop = new(0.025f, 0.042f, 0.045f, 1f);
    public static readonly Vector4 ButtonColour = new(0.16f, 0.34f, 0.25f, 1f);
    public static readonly Vector4 RowColour = new(0.9f, 0.1f, 0.1f, 1f);

    public static void Build(EngineRuntime runtime)
    {
        Font font = BuiltinFonts.Get("LegacyRuntime.ttf") ?? throw new InvalidOperationException("The bundled fonts are missing.");
        Canvas canvas = Canvas.Create(runtime.Scene, "FixtureCanvas");
        RectTransform root = canvas.RectTransform;

        Image backdrop = Panel(root, "Backdrop", Vector2.Zero, Vector2.Zero, Backdrop);
        backdrop.RectTransform.Stretch();

        Image button = Panel(root, "Engage", new Vector2(400f, 120f), new Vector2(0f, 300f), ButtonColour);
        Button b = button.SceneObject.AddComponent<Button>();
        b.TargetGraphic = button;
        Text caption = Label(button.RectTransform, "Engage Label", "ENGAGE", new Vector2(400f, 48f), new Vector2(0f, 36f), font);
        caption.FontStyle = FontStyle.Bold;

        Label(root, "Greeting", "Привет, мир", new Vector2(600f, 60f), new Vector2(0f, 100f), font);

        Image view = Panel(root, "List", new Vector2(300f, 200f), new Vector2(0f, -300f), Backdrop);
        view.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Panel(view.RectTransform, "Row", new Vector2(600f, 100f), Vector2.Zero, RowColour);
    }

    private static Image Panel(RectTransform parent, string name, Vector2 size, Vector2 position, Vector4 colour)
    {
        RectTransform r = RectTransform.Create(parent.SceneObject, name);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        Image image = r.SceneObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    private static Text Label(RectTransform parent, string name, string value, Vector2 size, Vector2 position, Font font)
    {
        RectTransform r = RectTransform.Create(parent.SceneObject, name);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        Text t = r.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = 34;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Vector4.One;
        t.RaycastTarget = false;
        t.Value = value;
        return t;
    }
}
