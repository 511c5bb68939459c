/*
 * Checks how kit buttons look and act while an action is unavailable: their content dims to 0.38
 * alpha, a reason is kept and clicks do nothing. Each test makes buttons in a rig, and most step
 * frames so that UiButtonAvailability can follow a change. That component dims the content it
 * found when it was initialised, and heeds both the button's own flag and a canvas group above it.
 */
using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

public sealed class ButtonAvailabilityTests
{
    [Theory]
    [InlineData(false, "Needs 2 Planks", "Needs 2 Planks", 0.38f)]
    [InlineData(false, null, "", 0.38f)]
    [InlineData(true, "ignored", "", 1f)]
    public void Unavailable_buttons_dim_their_content_and_keep_the_reason(bool available, string? reason, string kept, float alpha)
    {
        var rig = new KitRig();
        int heals = 0;
        Button button = UiFactory.IconButton(rig.Root, "Heal", UiIcon.Medkit, "HEAL", new Vector2(120f, 100f), Vector2.Zero, () => heals++);
        UiButtonAvailability availability = button.SceneObject.GetComponent<UiButtonAvailability>()!;
        Assert.Equal(2, availability.Content.Count);

        UiFactory.SetAvailable(button, available, reason);

        // Past the 0.075 s fade between state colours.
        rig.Host.Step(6);

        // A reason given with an available button is dropped, and a null reason is not kept as
        // null.
        Assert.Equal(kept, availability.Reason);
        Assert.Equal(available, button.Interactable);
        Assert.All(availability.Content, g => Assert.Equal(alpha, g.Alpha));
        // Content lets the pointer through, so it does not keep the click below from the button.
        Assert.All(availability.Content, g => Assert.False(g.BlocksRaycasts));

        // The background's tint is the disabled state colour while unavailable.
        ColorBlock colors = button.Colors;
        Assert.Equal(available ? colors.NormalColor : colors.DisabledColor, button.TargetGraphic!.TintColor);
        UiEvents.Click(rig.Runtime.Scene, "Heal");
        Assert.Equal(available ? 1 : 0, heals);
    }

    [Fact]
    public void A_change_made_elsewhere_shows_within_the_frame()
    {
        var rig = new KitRig();
        SceneObject group = UiFactory.RectObject(rig.Root, "Actions", new Vector2(400f, 400f), Vector2.Zero);
        CanvasGroup actions = group.AddComponent<CanvasGroup>();
        Button button = UiFactory.Button(group, "Search", "SEARCH", new Vector2(300f, 100f), Vector2.Zero, null);
        CanvasGroup caption = rig.Find<CanvasGroup>("Search Label");
        rig.Host.Step();

        // Only the parent group changes and SetAvailable is not called, so the component has to
        // notice this by itself in the next frame.
        actions.Interactable = false;
        rig.Host.Step();
        Assert.Equal(0.38f, caption.Alpha);

        actions.Interactable = true;
        // The group is open again, but the button's own flag now keeps the caption dim: either one
        // is enough.
        button.Interactable = false;
        rig.Host.Step();
        Assert.Equal(0.38f, caption.Alpha);

        button.Interactable = true;
        rig.Host.Step();
        Assert.Equal(1f, caption.Alpha);
    }

    [Fact]
    public void Content_added_after_initialising_dims_only_once_initialised_again()
    {
        var rig = new KitRig();
        Button button = UiFactory.Button(rig.Root, "Build", "BUILD", new Vector2(300f, 100f), Vector2.Zero, null);
        Text badge = UiFactory.Label(button, "Build Badge", "3", new Vector2(40f, 40f), new Vector2(130f, 30f), 20, Vector4.One, TextAnchor.MiddleCenter);
        UiButtonAvailability availability = button.SceneObject.GetComponent<UiButtonAvailability>()!;

        UiFactory.SetAvailable(button, false, "No workbench nearby.");
        // The badge came after the button was built, so it is not in the content list and gets no
        // group to dim.
        Assert.Null(badge.SceneObject.GetComponent<CanvasGroup>());

        availability.Initialize(button);
        // Initialising again finds the badge and applies the current state at once, without a
        // frame step.
        Assert.Equal(0.38f, badge.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_plain_button_only_changes_its_interactable_flag_and_a_destroyed_one_is_ignored()
    {
        var rig = new KitRig();
        SceneObject o = UiFactory.Panel(rig.Root, "Plain", new Vector2(100f, 100f), Vector2.Zero, Vector4.One);
        Button plain = o.AddComponent<Button>();
        UiFactory.SetAvailable(plain, false, "why");
        Assert.False(plain.Interactable);

        Button kit = UiFactory.Button(rig.Root, "Gone", "GONE", new Vector2(100f, 100f), Vector2.Zero, null);
        UiButtonAvailability availability = kit.SceneObject.GetComponent<UiButtonAvailability>()!;
        rig.Runtime.Scene.DestroyImmediate(kit);
        // Nothing is asserted here: the test passes if neither the forced refresh nor the frame
        // throws.
        availability.Refresh(force: true);
        rig.Host.Step();
    }
}
