using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// The UI of one engine runtime: the active canvases flattened into draw order, their layout, the
/// alpha, clip and pointer-blocking state of every node, topmost-hit tests and the frame's draw
/// list. Everything is lazy and versioned: a frame that changes nothing lays out nothing,
/// rebuilds nothing and allocates nothing.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, UiSystem> Systems = [];

    private readonly EngineRuntime runtime;
    private readonly List<UiNode> nodes = [];
    private readonly List<Canvas> roots = [];
    private readonly List<RectangleF> clips = [];
    private int builtSceneStructure = -1;
    private int structureVersion;
    private int builtStructure = -1;
    private int layoutVersion;
    private int laidOutVersion = -1;
    private int stateVersion;
    private int statesVersion = -1;
    private int statesPasses = -1;
    private int laidOutWidth;
    private int laidOutHeight;

    private UiSystem(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>How many times layout ran; an unchanged frame leaves it as it was.</summary>
    public int LayoutPasses { get; private set; }

    /// <summary>How many times the node list was rebuilt after the tree's shape changed.</summary>
    public int RebuildPasses { get; private set; }

    /// <summary>Active rectangles under canvases, in draw order.</summary>
    public int NodeCount
    {
        get
        {
            EnsureLayout();
            return nodes.Count;
        }
    }

    /// <summary>The runtime's event system, the first one enabled.</summary>
    public EventSystem? EventSystem { get; internal set; }

    public static UiSystem For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Systems.GetValue(runtime, static r => new UiSystem(r));
    }

    /// <summary>Lays out whatever changed since the last call.</summary>
    public void EnsureLayout()
    {
        GameScene scene = runtime.Scene;
        if (scene.StructureVersion != builtSceneStructure || structureVersion != builtStructure)
        {
            Rebuild(scene);
        }

        int w = runtime.Screen.Width;
        int h = runtime.Screen.Height;
        if (layoutVersion != laidOutVersion || w != laidOutWidth || h != laidOutHeight)
        {
            Layout(w, h);
        }
    }

    /// <summary>The topmost raycast-target graphic under a screen point (pixels from the top-left), in draw order.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        EnsureStates();
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            UiNode node = nodes[i];
            Graphic? g = node.Graphic;
            if (g is null || !node.Hittable || !g.RaycastTarget || !g.IsActiveAndEnabled || !node.BlocksRaycasts)
            {
                continue;
            }

            if (node.Clip >= 0 && !Contains(clips[node.Clip], screenPoint))
            {
                continue;
            }

            if (node.Rect.ContainsLaidOut(screenPoint) && !PassesThrough(g, node.Alpha))
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>
    /// A graphic drawn fully transparent that neither it nor any object above it handles the pointer for shows nothing
    /// and does nothing with a press: the press goes on to what lies below. A full-screen panel that only groups others
    /// therefore never swallows the taps meant for another screen's buttons, while a transparent tap target (a
    /// button's own see-through area, a scroll view between its rows) keeps taking them.
    /// </summary>
    private static bool PassesThrough(Graphic g, float alpha)
    {
        if (g.Color.W * g.TintColor.W * alpha > 0f)
        {
            return false;
        }

        return UiEvents.FindPointerHandler(g.SceneObject) is null;
    }

    /// <summary>Fills <paramref name="list"/> with this frame's quads in draw order.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        EnsureStates();
        list.Clear();
        for (int i = 0; i < clips.Count; i++)
        {
            list.AddClip(clips[i]);
        }

        for (int i = 0; i < nodes.Count; i++)
        {
            UiNode node = nodes[i];
            Graphic? g = node.Graphic;
            if (g is null || !g.IsActiveAndEnabled || node.Alpha <= 0f)
            {
                continue;
            }

            if (node.Mask is { } mask && mask.IsActiveAndEnabled && !mask.ShowMaskGraphic)
            {
                continue;
            }

            Vector4 color = g.Color * g.TintColor;
            color.W *= node.Alpha;
            if (color.W <= 0f)
            {
                continue;
            }

            RectTransform rt = node.Rect;
            Matrix3x2 world = rt.LaidOutWorld;
            float pixelsPerUnit = MathF.Sqrt((world.M11 * world.M11) + (world.M12 * world.M12));
            if (node.Shadow is { } shadow && shadow.IsActiveAndEnabled)
            {
                Vector4 shade = shadow.EffectColor;
                shade.W *= shadow.UseGraphicAlpha ? color.W : node.Alpha;
                if (shade.W > 0f)
                {
                    Vector2 d = shadow.EffectDistance;
                    g.Populate(list, new UiDrawContext(world, rt.LaidOutRect, shade, node.Clip, d, pixelsPerUnit));
                    if (shadow is Outline)
                    {
                        g.Populate(list, new UiDrawContext(world, rt.LaidOutRect, shade, node.Clip, new Vector2(d.X, -d.Y), pixelsPerUnit));
                        g.Populate(list, new UiDrawContext(world, rt.LaidOutRect, shade, node.Clip, new Vector2(-d.X, d.Y), pixelsPerUnit));
                        g.Populate(list, new UiDrawContext(world, rt.LaidOutRect, shade, node.Clip, -d, pixelsPerUnit));
                    }
                }
            }

            g.Populate(list, new UiDrawContext(world, rt.LaidOutRect, color, node.Clip, Vector2.Zero, pixelsPerUnit));
        }
    }

    internal void MarkLayoutDirty() => layoutVersion++;

    internal void MarkStructureDirty() => structureVersion++;

    internal void MarkStateDirty() => stateVersion++;

    private static bool Contains(RectangleF r, Vector2 p) => p.X >= r.Left && p.X <= r.Right && p.Y >= r.Top && p.Y <= r.Bottom;

    private void EnsureStates()
    {
        EnsureLayout();
        int passes = LayoutPasses + RebuildPasses;
        if (statesVersion == stateVersion && statesPasses == passes)
        {
            return;
        }

        statesVersion = stateVersion;
        statesPasses = passes;
        clips.Clear();
        for (int i = 0; i < nodes.Count; i++)
        {
            UiNode node = nodes[i];
            float alpha = 1f;
            bool blocks = true;
            int clip = -1;
            if (node.Parent >= 0)
            {
                UiNode parent = nodes[node.Parent];
                alpha = parent.Alpha;
                blocks = parent.BlocksRaycasts;
                clip = parent.ChildClip;
            }

            if (node.Group is { } group && group.IsActiveAndEnabled)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
            }

            node.Alpha = alpha;
            node.BlocksRaycasts = blocks;
            node.Clip = clip;
            node.ChildClip = clip;
            if (node.Mask is { } mask && mask.IsActiveAndEnabled)
            {
                RectangleF bounds = node.Rect.LaidOutScreenBounds();
                if (clip >= 0)
                {
                    bounds = RectangleF.Intersect(clips[clip], bounds);
                }

                clips.Add(bounds);
                node.ChildClip = clips.Count - 1;
            }

            nodes[i] = node;
        }
    }

    private void Rebuild(GameScene scene)
    {
        builtSceneStructure = scene.StructureVersion;
        builtStructure = structureVersion;
        RebuildPasses++;
        foreach (UiNode old in nodes)
        {
            old.Rect.ClearLayout();
        }

        nodes.Clear();
        roots.Clear();
        IReadOnlyList<SceneObject> sceneRoots = scene.Roots;
        for (int i = 0; i < sceneRoots.Count; i++)
        {
            CollectCanvases(sceneRoots[i]);
        }

        // Stable insertion sort by sorting order; scene order breaks ties.
        for (int i = 1; i < roots.Count; i++)
        {
            Canvas c = roots[i];
            int j = i - 1;
            while (j >= 0 && roots[j].SortingOrder > c.SortingOrder)
            {
                roots[j + 1] = roots[j];
                j--;
            }

            roots[j + 1] = c;
        }

        foreach (Canvas canvas in roots)
        {
            bool hittable = canvas.SceneObject.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true };
            AddSubtree(canvas.SceneObject, -1, canvas, hittable);
        }

        laidOutVersion = -1;
    }

    private void CollectCanvases(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy)
        {
            return;
        }

        Canvas? canvas = o.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsActiveAndEnabled && o.GetComponent<RectTransform>() is not null)
        {
            roots.Add(canvas);
            return;
        }

        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectCanvases(children[i]);
        }
    }

    private void AddSubtree(SceneObject o, int parent, Canvas? canvas, bool hittable)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy)
        {
            return;
        }

        RectTransform? rect = o.GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        int index = nodes.Count;
        nodes.Add(new UiNode
        {
            Rect = rect,
            Parent = parent,
            Canvas = canvas,
            Graphic = o.GetComponent<Graphic>(),
            Mask = o.GetComponent<Mask>(),
            Group = o.GetComponent<CanvasGroup>(),
            Shadow = o.GetComponent<Shadow>(),
            Hittable = hittable,
            Clip = -1,
            ChildClip = -1,
        });
        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            AddSubtree(children[i], index, null, hittable);
        }
    }

    private void Layout(int width, int height)
    {
        laidOutVersion = layoutVersion;
        laidOutWidth = width;
        laidOutHeight = height;
        LayoutPasses++;
        for (int i = 0; i < nodes.Count; i++)
        {
            UiNode node = nodes[i];
            if (node.Parent < 0)
            {
                float s = node.Canvas!.ScaleFor(width, height);
                var size = new Vector2(width / s, height / s);

                // Canvas units are y up around the screen's centre; screen pixels run from the top-left.
                Matrix3x2 screen = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(width * 0.5f, height * 0.5f);
                node.Rect.LayOutAsCanvas(size, screen);
            }
            else
            {
                node.Rect.LayOutInside(nodes[node.Parent].Rect);
            }
        }
    }
}
