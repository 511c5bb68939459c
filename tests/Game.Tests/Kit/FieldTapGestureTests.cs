/*
 * Checks when a press on the field counts as a tap: first the bare distance rule, then a full
 * button driven by simulated pointer input. The second test builds a surface carrying both a
 * button and the gesture component, presses it through the rig and counts the clicks that get
 * through.
 */
using System.Numerics;
using DidovavoZE.Engine.Ui;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

public sealed class FieldTapGestureTests
{
    /// <summary>
    /// The limit is inclusive: a move of (3, 4) has length 5 and still passes a threshold of 5. A
    /// press that was dragged fails even with no distance between its ends.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f, false, 5f, true)]
    [InlineData(3f, 4f, false, 5f, true)]
    [InlineData(6f, 0f, false, 5f, false)]
    [InlineData(0f, 0f, true, 5f, false)]
    [InlineData(9f, 0f, false, 10f, true)]
    public void A_tap_is_a_short_press_that_never_began_a_drag(float dx, float dy, bool dragged, float threshold, bool tap) =>
        Assert.Equal(tap, FieldTapGesture.IsTap(new Vector2(100f, 100f), new Vector2(100f + dx, 100f + dy), dragged, threshold));

    /// <summary>
    /// Moves are offsets from the press point. The last row travels 40 and returns to the start, so
    /// its end points alone would look like a tap, yet no shot may fire.
    /// </summary>
    public static TheoryData<Vector2[], int> Presses() => new()
    {
        { [], 1 },
        { [new Vector2(4f, 0f)], 1 },
        { [new Vector2(6f, 0f)], 0 },
        { [new Vector2(40f, 0f), Vector2.Zero], 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_tap_surface_fires_for_a_tap_but_not_at_the_end_of_a_drag(Vector2[] moves, int shots)
    {
        var rig = new KitRig();
        int fired = 0;
        SceneObjectSurface(rig, () => fired++);
        Vector2 start = rig.CentreOf("TapSurface");

        rig.Press(start, [.. moves.Select(m => start + m)]);

        Assert.Equal(shots, fired);
        // Looking at the first move's X is enough because each row moves along X and reaches its
        // greatest distance first.
        Assert.Equal(moves.Length > 0 && moves[0].X >= EventSystem.DefaultDragThreshold, rig.Find<FieldTapGesture>("TapSurface").Dragged);
    }

    /// <summary>
    /// The action hangs on the button's click, so a count of zero means the click itself was held
    /// back.
    /// </summary>
    private static void SceneObjectSurface(KitRig rig, Action fire)
    {
        var o = UiFactory.Panel(rig.Root, "TapSurface", new Vector2(1080f, 1600f), Vector2.Zero, Vector4.Zero);
        Button surface = o.AddComponent<Button>();
        surface.TargetGraphic = o.GetComponent<Image>();
        surface.OnClick.AddListener(fire);
        o.AddComponent<FieldTapGesture>();
    }
}
