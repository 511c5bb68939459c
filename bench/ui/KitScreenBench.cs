using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Templates;
using DidovavoZE.UI;

namespace DidovavoZE.Bench.Ui;

/// <summary>
/// A terminal-like screen built with the kit: a bar of icon buttons, a slider and a scroll list of 60 item rows
/// (a framed card, the item's art, its name and count, and a button). Building and laying out the list, and a frame
/// that changes nothing, which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class KitScreenBench
{
    public const int Rows = 60;

    private HeadlessHost host = null!;
    private UiDrawList list = null!;
    private RectTransform root = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(1f / 60f, new EngineRuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        Canvas canvas = UiFactory.CreateCanvas(host.Runtime.Scene, "Terminal");
        root = UiFactory.CreateSafeAreaRoot(canvas, "TerminalRoot");
        string[] tabs = ["MAP", "PACK", "CRAFT", "STORY", "HOME"];
        for (int i = 0; i < tabs.Length; i++)
        {
            UiFactory.IconButton(root, "Tab-" + tabs[i], (UiIcon)i, tabs[i], new Vector2(180f, 130f), new Vector2(-432f + (i * 216f), 860f), null);
        }

        TerminalUiTools.Slider(root, "Volume", new Vector2(0f, -860f), null);
        BuildList(root, "Items");
        list = new UiDrawList();
        host.Step(3);
        UiSystem.For(host.Runtime).BuildDrawList(list);

        // Warm the builders once, so the figure is that of a screen opened again, not of the first code run.
        BuildAndLayOutList();
    }

    /// <summary>Builds and lays out a second list of 60 rows, then removes it and runs one frame so the scene drops
    /// its components (the figure is an upper bound of build and layout).</summary>
    [Benchmark]
    public int BuildAndLayOutList()
    {
        RectTransform content = BuildList(root, "Built");
        UiSystem ui = UiSystem.For(host.Runtime);
        ui.EnsureLayout();
        int nodes = ui.NodeCount;
        host.Runtime.Scene.DestroyImmediate(content.SceneObject.Parent!);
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

    private static RectTransform BuildList(RectTransform parent, string name)
    {
        RectTransform content = TerminalUiTools.ScrollContent(parent, name, new Vector2(1000f, 1400f), new Vector2(0f, 0f));
        content.SizeDelta = new Vector2(1000f, Rows * 120f);
        IReadOnlyList<ResourceKind> kinds = ResourceInventoryCatalog.All;
        for (int i = 0; i < Rows; i++)
        {
            ResourceKind kind = kinds[i % kinds.Count];
            string row = name + " Row " + i.ToString(CultureInfo.InvariantCulture);
            SceneObject card = UiFactory.HudPanel(content, row, new Vector2(980f, 110f), new Vector2(0f, -60f - (i * 120f)), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
            UiFactory.AnchorTop(card);
            TerminalUiTools.Icon(card, kind.ToString(), new Vector2(80f, 80f), new Vector2(-420f, 0f));
            UiFactory.Label(card, row + " Name", ResourceInventoryCatalog.Name(kind), new Vector2(500f, 44f), new Vector2(-80f, 20f), 30, Vector4.One, TextAnchor.MiddleLeft);
            UiFactory.Label(card, row + " Category", ResourceInventoryCatalog.Category(kind), new Vector2(500f, 34f), new Vector2(-80f, -24f), 22, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
            UiFactory.Button(card, row + " Use", "USE", new Vector2(180f, 80f), new Vector2(380f, 0f), null);
        }

        return content;
    }
}
