using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Ui;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

public sealed class SafeAreaFitterTests
{
    public static TheoryData<RectangleF, Size, float, Vector2, float> Layouts() => new()
    {
        // 100 pixels lost at the top of a tall phone: full size, shifted down by half of them.
        { new RectangleF(0f, 0f, 1080f, 2300f), new Size(1080, 2400), 1f, new Vector2(0f, -50f), 1f },

        // A tablet: the canvas is 1080 by 1440 units, so the root shrinks to fit the height.
        { new RectangleF(0f, 0f, 1536f, 2048f), new Size(1536, 2048), 1536f / 1080f, Vector2.Zero, 0.75f },

        // A degenerate safe area counts as the whole screen.
        { new RectangleF(10f, 10f, 1f, 1f), new Size(1080, 2400), 1f, Vector2.Zero, 1f },
        { RectangleF.Empty, new Size(1080, 2400), 1f, Vector2.Zero, 1f },

        // A notch at the left of a landscape screen: the centre moves right, the height limits the scale.
        { new RectangleF(100f, 0f, 2300f, 1080f), new Size(2400, 1080), 2400f / 1080f, new Vector2(50f / (2400f / 1080f), 0f), 1080f / (2400f / 1080f) / 1920f },

        // A scale factor of 0 or less counts as 1.
        { new RectangleF(0f, 0f, 540f, 960f), new Size(540, 960), 0f, Vector2.Zero, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_layout_centres_on_the_safe_area_and_never_enlarges(RectangleF safeArea, Size screen, float scaleFactor, Vector2 centre, float scale)
    {
        UiSafeAreaFitter.SafeAreaLayout layout = UiSafeAreaFitter.CalculateLayout(safeArea, screen, scaleFactor);

        Assert.Equal(centre.X, layout.Center.X, 3);
        Assert.Equal(centre.Y, layout.Center.Y, 3);
        Assert.Equal(scale, layout.Scale, 4);
    }

    [Fact]
    public void The_root_follows_the_safe_area_and_an_unchanged_frame_sets_nothing()
    {
        var rig = new KitRig(1080, 2400);
        rig.Runtime.Screen.SafeArea = new RectangleF(0f, 0f, 1080f, 2300f);
        rig.Host.Step();
        RectTransform root = rig.Root;
        UiSafeAreaFitter fitter = root.SceneObject.GetComponent<UiSafeAreaFitter>()!;
        Assert.Equal(new Vector2(0f, -50f), root.AnchoredPosition);
        Assert.Equal(Vector3.One, root.LocalScale);
        Assert.Equal(UiSafeAreaFitter.ReferenceSize, root.SizeDelta);

        // Unchanged inputs: the fitter leaves a hand-made change alone, even forty frames on.
        root.AnchoredPosition = new Vector2(7f, 7f);
        Assert.False(fitter.Apply(force: false));
        rig.Host.Step(40);
        Assert.Equal(new Vector2(7f, 7f), root.AnchoredPosition);

        // A canvas scale that changes by less than a millionth counts as unchanged; a real change re-applies.
        rig.Canvas.ReferenceResolution = new Vector2(1080.0001f, 1920f);
        Assert.False(fitter.Apply(force: false));
        rig.Canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        rig.Runtime.Screen.SafeArea = new RectangleF(0f, 0f, 1f, 1f);
        rig.Host.Step();
        Assert.Equal(Vector2.Zero, root.AnchoredPosition);
        Assert.Equal(Vector3.One, root.LocalScale);

        Assert.True(fitter.Apply(force: true));
    }

    [Fact]
    public void A_window_resized_wide_shrinks_the_root_within_the_frame()
    {
        var rig = new KitRig(540, 960);
        rig.Host.Step();
        Assert.Equal(Vector3.One, rig.Root.LocalScale);

        rig.Runtime.Screen.Resize(960, 540);
        rig.Host.Step();

        // 960 pixels wide shows 1080 units at 0.889 pixels each: 607.5 units high, so the root shrinks to fit them.
        float expected = 540f / (960f / 1080f) / 1920f;
        Assert.Equal(expected, rig.Root.LocalScale.X, 4);
        Assert.Equal(expected, rig.Root.LocalScale.Y, 4);
        System.Drawing.RectangleF onScreen = rig.Root.GetScreenRect();
        Assert.Equal(540f, onScreen.Height, 1);
        Assert.Equal(480f, onScreen.Left + (onScreen.Width / 2f), 1);
    }
}
