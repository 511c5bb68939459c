using System.Numerics;
using BenchmarkDotNet.Attributes;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.Bench.Ui;

/// <summary>
/// A terminal-sized screen of 400 UI nodes: building and laying it out, and a frame that changes
/// nothing (event system, button tints, scroll clamping, draw list), which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiScreenBench
{
    private HeadlessHost host = null!;
    private UiDrawList list = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(1f / 60f, new EngineRuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        host.Runtime.Scene.CreateObject("EventSystem").AddComponent<EventSystem>();
        list = new UiDrawList();
        Build(host.Runtime, "Screen");
        host.Step(2);
        UiSystem.For(host.Runtime).BuildDrawList(list);
    }

    /// <summary>
    /// Creates and lays out a second screen of 403 nodes, then removes it and runs one frame so the
    /// scene drops the destroyed components (the figure is an upper bound of build and layout).
    /// </summary>
    [Benchmark]
    public int BuildAndLayOutScreen()
    {
        Canvas canvas = Build(host.Runtime, "Built");
        UiSystem ui = UiSystem.For(host.Runtime);
        ui.EnsureLayout();
        int nodes = ui.NodeCount;
        host.Runtime.Scene.DestroyImmediate(canvas.SceneObject);
        host.Step();
        return nodes;
    }

    [Benchmark]
    public int UnchangedFrame()
    {
        host.Runtime.RunFrame(1f / 60f);
        UiSystem.For(host.Runtime).BuildDrawList(list);
        return list.Count;
    }

    /// <summary>A canvas with 50 rows of a panel, a button with its icon and caption, an art image, a meter and a label: 403 nodes.</summary>
    private static Canvas Build(EngineRuntime runtime, string name)
    {
        Font? font = BuiltinFonts.Get("LegacyRuntime.ttf");
        Canvas canvas = Canvas.Create(runtime.Scene, name);
        RectTransform list = Rect(canvas.RectTransform, "List", new Vector2(1000f, 1400f), Vector2.Zero);
        list.SceneObject.AddComponent<Image>().Color = Vector4.Zero;
        list.SceneObject.AddComponent<Mask>();
        ScrollRect scroll = list.SceneObject.AddComponent<ScrollRect>();
        RectTransform content = Rect(list, "List Content", new Vector2(1000f, 50f * 120f), Vector2.Zero);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;
        for (int i = 0; i < 50; i++)
        {
            RectTransform row = Rect(content, "Row " + i, new Vector2(1000f, 110f), new Vector2(0f, -60f - (i * 120f)));
            row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1f);
            row.SceneObject.AddComponent<Image>().Color = new Vector4(0.065f, 0.09f, 0.091f, 1f);
            RectTransform buttonRect = Rect(row, "Button " + i, new Vector2(240f, 90f), new Vector2(360f, 0f));
            Image buttonImage = buttonRect.SceneObject.AddComponent<Image>();
            Button button = buttonRect.SceneObject.AddComponent<Button>();
            button.TargetGraphic = buttonImage;
            Rect(buttonRect, "Button " + i + " Icon", new Vector2(50f, 50f), new Vector2(0f, 12f)).SceneObject.AddComponent<Image>().RaycastTarget = false;
            Label(buttonRect, "Button " + i + " Label", "CRAFT", font);
            Rect(row, "Art " + i, new Vector2(80f, 80f), new Vector2(-440f, 0f)).SceneObject.AddComponent<Image>();
            Image track = Rect(row, "Meter " + i + "Track", new Vector2(400f, 9f), new Vector2(-100f, -30f)).SceneObject.AddComponent<Image>();
            Image fill = Rect(track.RectTransform, "Meter " + i + "Fill", new Vector2(400f, 9f), Vector2.Zero).SceneObject.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillAmount = i / 50f;
            Label(row, "Name " + i, "Scrap metal " + i + " / 12", font);
        }

        return canvas;
    }

    private static RectTransform Rect(RectTransform parent, string name, Vector2 size, Vector2 position)
    {
        RectTransform r = RectTransform.Create(parent.SceneObject, name);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    private static void Label(RectTransform parent, string name, string value, Font? font)
    {
        Text text = Rect(parent, name, new Vector2(400f, 40f), new Vector2(-100f, 10f)).SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 26;
        text.Value = value;
    }
}
