/*
 * Checks the kit's fixture screen without a window, by stepping a headless host and reading the
 * resulting objects. One test compares each button's state with its index and looks for duplicate
 * names; the other warms the screen up, then measures allocation and layout passes over repeated
 * frames.
 */
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

public sealed class KitFixtureScreenTests
{
    [Theory]
    [InlineData(UiButtonShape.SoftOctagon)]
    [InlineData(UiButtonShape.Circle)]
    public void The_fixture_shows_each_state_and_names_every_control_once(UiButtonShape selected)
    {
        var host = new HeadlessHost();
        Canvas canvas = KitFixtureScreen.Build(host.Runtime, selected);
        host.Step(3);

        for (int i = 0; i < 5; i++)
        {
            // Works only while the fixture's state order matches the enum's values.
            var expected = (SelectionState)i;
            SelectionState octagon = host.Runtime.Scene.FindObject(KitFixtureScreen.OctagonName(i))!.GetComponent<Button>()!.CurrentState;
            SelectionState circle = host.Runtime.Scene.FindObject(KitFixtureScreen.CircleName(i))!.GetComponent<Button>()!.CurrentState;
            // Only the chosen shape may report Selected. With Circle chosen, index 3 expects a
            // Normal octagon here and a Selected circle on the next line.
            Assert.Equal(expected == SelectionState.Selected && selected != UiButtonShape.SoftOctagon ? SelectionState.Normal : expected, octagon);
            Assert.Equal(expected == SelectionState.Selected && selected != UiButtonShape.Circle ? SelectionState.Normal : expected, circle);
        }

        Assert.Empty(UiFactory.FindDuplicateNames(canvas.SceneObject));
    }

    [Fact]
    public void A_steady_frame_of_the_built_screen_allocates_nothing()
    {
        var host = new HeadlessHost();
        KitFixtureScreen.Build(host.Runtime);
        var list = new UiDrawList();
        UiSystem ui = UiSystem.For(host.Runtime);
        // First-use work such as the initial layout and the growth of the reused draw list happens
        // here, outside the measurement.
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            ui.BuildDrawList(list);
        }

        // Read after the warm-up, so equality at the end shows that no layout pass ran during the
        // measured frames.
        int layouts = ui.LayoutPasses;
        long least = SteadyAllocation.LeastBytes(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                host.Step();
                ui.BuildDrawList(list);
            }
        });

        Assert.True(least == 0, least + " bytes");
        Assert.Equal(layouts, ui.LayoutPasses);
        // Guards against a hollow pass: an empty screen would also allocate nothing.
        Assert.True(list.Count > 100, "the screen draws " + list.Count + " quads");
    }
}
