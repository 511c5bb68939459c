using System.Drawing;
using System.Numerics;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.Window;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

/// <summary>The kit's fixture screen in a real window at 540 by 960, where one design unit is half a pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed class KitWindowTests
{
    // The frame's texel beside the centre of either shape: its face at mid-height.
    private static readonly Vector3 FaceTexel = new(212f / 255f, 221f / 255f, 219f / 255f);

    [SkippableTheory]
    [InlineData(UiButtonShape.SoftOctagon)]
    [InlineData(UiButtonShape.Circle)]
    public void Both_button_shapes_show_their_state_colours(UiButtonShape selected)
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        var probes = new Dictionary<string, (PointF At, Vector4 Tint)>();

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                KitFixtureScreen.Build(runtime, selected);
                for (int i = 0; i < 5; i++)
                {
                    // Beside the caption (octagon) or the pictogram (circle), on the face at mid-height.
                    Probe(runtime, probes, KitFixtureScreen.OctagonName(i), 60f, i, selected == UiButtonShape.SoftOctagon);
                    Probe(runtime, probes, KitFixtureScreen.CircleName(i), 44f, i, selected == UiButtonShape.Circle);
                }
            },
            frames: 10);

        foreach ((string name, (PointF at, Vector4 tint)) in probes)
        {
            Vector3 expected = Composite(TacticalUiPresentation.Background, tint);
            AssertColour(expected, frame.Pixel((int)at.X, (int)at.Y), name);
        }
    }

    [SkippableFact]
    public void Pictograms_captions_item_art_the_list_and_the_slider_draw_where_they_should()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        var rects = new Dictionary<string, RectangleF>();
        string[] named = ["Octagon-Normal", "ItemCard Name", "Art-pistol", "ItemList", "Row 0", "Track", "Icon-Medkit", "Icon-Shelter", "Icon-Retreat"];

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                KitFixtureScreen.Build(runtime);
                foreach (string name in named)
                {
                    rects[name] = runtime.Scene.FindObject(name)!.GetComponent<RectTransform>()!.GetScreenRect();
                }
            },
            frames: 4);

        // Icons are white where drawn and let the backdrop through where not: Medkit's cross, Shelter's door.
        AssertIcon(frame, rects["Icon-Medkit"], 0.2f, 0.3f, drawn: true);
        AssertIcon(frame, rects["Icon-Medkit"], 0.5f, 0.46f, drawn: false);
        AssertIcon(frame, rects["Icon-Shelter"], 0.3f, 0.3f, drawn: true);
        AssertIcon(frame, rects["Icon-Shelter"], 0.52f, 0.3f, drawn: false);
        AssertIcon(frame, rects["Icon-Retreat"], 0.25f, 0.5f, drawn: true);
        AssertIcon(frame, rects["Icon-Retreat"], 0.92f, 0.5f, drawn: false);

        // Captions and labels draw their letters; the pistol's art is its pictogram without an atlas.
        Assert.True(Bright(frame, rects["Octagon-Normal"]) > 20, "the caption's letters should show");
        Assert.True(Bright(frame, rects["ItemCard Name"]) > 40, "the card's name should show");
        Assert.True(Bright(frame, rects["Art-pistol"]) > 400, "the item's pictogram should show");

        // The list clips its rows: the first row shows inside the view, rows below the view do not.
        RectangleF view = rects["ItemList"];
        RectangleF row = rects["Row 0"];
        AssertColour(Rgb(KitFixtureScreen.RowColour), frame.Pixel((int)(row.Left + (row.Width / 2f)), (int)(row.Top + (row.Height / 2f))), "row 0");
        AssertColour(Rgb(TacticalUiPresentation.Background), frame.Pixel((int)(view.Left + (view.Width / 2f)), (int)view.Bottom + 8), "below the list");

        // The slider at 0.5: accent fill on the left half of the track, the surface colour on the right.
        RectangleF track = rects["Track"];
        int y = (int)(track.Top + (track.Height / 2f));
        AssertColour(Rgb(TacticalUiPresentation.Accent), frame.Pixel((int)(track.Left + (track.Width * 0.25f)), y), "slider fill");
        AssertColour(Rgb(TacticalUiPresentation.Surface), frame.Pixel((int)(track.Left + (track.Width * 0.8f)), y), "slider track");
    }

    private static void Probe(EngineRuntime runtime, Dictionary<string, (PointF, Vector4)> probes, string name, float offset, int state, bool selectedShape)
    {
        Button button = runtime.Scene.FindObject(name)!.GetComponent<Button>()!;
        RectangleF r = button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        var s = (SelectionState)state;
        if (s == SelectionState.Selected && !selectedShape)
        {
            s = SelectionState.Normal;
        }

        // Half a design unit a pixel.
        probes[name + " " + s] = (new PointF(r.Left + (r.Width / 2f) + (offset / 2f), r.Top + (r.Height / 2f)), button.Colors.For(s));
    }

    // The tinted face over the button's black drop shadow over the backdrop.
    private static Vector3 Composite(Vector4 backdrop, Vector4 tint)
    {
        Vector3 under = Rgb(backdrop) * (1f - (0.34f * tint.W));
        return (under * (1f - tint.W)) + (new Vector3(tint.X, tint.Y, tint.Z) * FaceTexel * tint.W);
    }

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    private static void AssertIcon(FrameCapture frame, RectangleF icon, float u, float v, bool drawn)
    {
        (byte r, byte g, byte b, _) = frame.Pixel((int)(icon.Left + (icon.Width * u)), (int)(icon.Bottom - (icon.Height * v)));
        if (drawn)
        {
            Assert.True(r > 230 && g > 230 && b > 230, $"drawn icon pixel ({r}, {g}, {b})");
        }
        else
        {
            Assert.True(r < 30 && g < 30 && b < 30, $"clear icon pixel ({r}, {g}, {b})");
        }
    }

    private static void AssertColour(Vector3 expected, (byte R, byte G, byte B, byte A) actual, string what)
    {
        var got = new Vector3(actual.R, actual.G, actual.B);
        Vector3 want = expected * 255f;
        Assert.True(Vector3.Abs(got - want) is { X: <= 4f, Y: <= 4f, Z: <= 4f }, $"{what}: expected {want}, got {got}");
    }

    private static int Bright(FrameCapture frame, RectangleF r)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)r.Top); y < Math.Min(frame.Height, (int)r.Bottom); y++)
        {
            for (int x = Math.Max(0, (int)r.Left); x < Math.Min(frame.Width, (int)r.Right); x++)
            {
                (byte red, byte green, byte blue, _) = frame.Pixel(x, y);
                n += red > 200 && green > 200 && blue > 200 ? 1 : 0;
            }
        }

        return n;
    }
}
