using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Ui;

/// <summary>
/// A small screen in design units, built with the kit's builders: a dark backdrop, a flat green button (no
/// procedural frame, so its colour reads back exactly) with its caption in the upper part, a Cyrillic label and a
/// masked view whose red row is wider than the view.
/// </summary>
internal static class UiFixtureScreen
{
    public static readonly Vector4 Backdrop = new(0.025f, 0.042f, 0.045f, 1f);
    public static readonly Vector4 ButtonColour = new(0.16f, 0.34f, 0.25f, 1f);
    public static readonly Vector4 RowColour = new(0.9f, 0.1f, 0.1f, 1f);

    public static void Build(EngineRuntime runtime)
    {
        Canvas canvas = UiFactory.CreateCanvas(runtime.Scene, "FixtureCanvas");
        RectTransform root = canvas.RectTransform;

        UiFactory.Panel(root, "Backdrop", Vector2.Zero, Vector2.Zero, Backdrop).GetComponent<RectTransform>()!.Stretch();

        SceneObject button = UiFactory.Panel(root, "Engage", new Vector2(400f, 120f), new Vector2(0f, 300f), ButtonColour);
        button.AddComponent<Button>().TargetGraphic = button.GetComponent<Image>();
        Text caption = Label(button, "Engage Label", "ENGAGE", new Vector2(400f, 48f), new Vector2(0f, 36f));
        caption.FontStyle = FontStyle.Bold;

        Label(root, "Greeting", "Привет, мир", new Vector2(600f, 60f), new Vector2(0f, 100f));

        SceneObject view = UiFactory.Panel(root, "List", new Vector2(300f, 200f), new Vector2(0f, -300f), Backdrop);
        view.AddComponent<Mask>().ShowMaskGraphic = false;
        UiFactory.Panel(view, "Row", new Vector2(600f, 100f), Vector2.Zero, RowColour);
    }

    private static Text Label(UiParent parent, string name, string value, Vector2 size, Vector2 position)
    {
        Text t = UiFactory.Label(parent, name, value, size, position, 34, Vector4.One, TextAnchor.MiddleCenter);
        t.RaycastTarget = false;
        return t;
    }
}
