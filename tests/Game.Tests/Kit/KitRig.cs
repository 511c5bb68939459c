using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

/// <summary>A headless runtime with a kit canvas and its safe-area root, and pointer scripting in screen pixels.</summary>
internal sealed class KitRig
{
    public KitRig(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(1f / 60f, new EngineRuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        Canvas = UiFactory.CreateCanvas(Runtime.Scene, "Canvas");
        Root = UiFactory.CreateSafeAreaRoot(Canvas, "SafeArea");
    }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public Canvas Canvas { get; }

    public RectTransform Root { get; }

    public SceneObject Find(string name) =>
        Runtime.Scene.FindObject(name) ?? throw new InvalidOperationException("No object named \"" + name + "\".");

    public T Find<T>(string name)
        where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException("\"" + name + "\" has no " + typeof(T).Name + ".");

    /// <summary>The screen centre of a named rectangle, in pixels from the top-left.</summary>
    public Vector2 CentreOf(string name)
    {
        System.Drawing.RectangleF r = Find<RectTransform>(name).GetScreenRect();
        return new Vector2(r.Left + (r.Width * 0.5f), r.Top + (r.Height * 0.5f));
    }

    public void PointerAt(Vector2 screen, bool down)
    {
        Runtime.Input.SetPointer(screen);
        Runtime.Input.SetButton(PointerButton.Left, down);
        Host.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, passes through <paramref name="via"/> in order, and releases at the last point.</summary>
    public void Press(Vector2 from, params Vector2[] via)
    {
        PointerAt(from, false);
        PointerAt(from, true);
        Vector2 last = from;
        foreach (Vector2 point in via)
        {
            PointerAt(point, true);
            last = point;
        }

        PointerAt(last, false);
    }
}
