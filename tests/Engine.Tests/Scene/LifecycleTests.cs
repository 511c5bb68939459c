/*
 * Pins down when components receive their hooks and what happens to objects as they are activated,
 * moved, searched for or destroyed. Recorder components write each hook they get into one shared
 * journal, the host steps frames, and the tests compare the journal with an expected sequence.
 * Because several recorders write to the same list, it also shows the order between components.
 * Changing the order of phases in the engine's frame will therefore show up here first.
 */
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Scene;

public sealed class LifecycleTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the frame count starts at zero and the
    /// journal is empty.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    private GameScene Scene => host.Runtime.Scene;

    [Fact]
    public void Hooks_run_in_order_across_frames_and_destroy_is_deferred_to_the_end_of_the_frame()
    {
        SceneObject a = Scene.CreateObject("a");
        SceneObject b = Scene.CreateObject("b");
        var ra = a.AddComponent(new Recorder(journal, "a"));
        b.AddComponent(new Recorder(journal, "b"));
        ra.OnUpdateAction = () =>
        {
            // The frame count has already advanced when updates run, so 2 means the second step.
            // The request is made from a's update, before b has had its own.
            if (host.Runtime.Clock.FrameCount == 2)
            {
                Scene.Destroy(b);
                journal.Add("destroy requested");
            }
        };

        host.Step(2);

        // Creation and enabling happen inside AddComponent, before any step. Each phase then runs
        // across both components before the next one begins. In the second frame b still gets its
        // update and late update after the request, and is disabled and destroyed only after that.
        Assert.Equal(
            [
                "a:created", "a:enabled", "b:created", "b:enabled",
                "a:started", "b:started", "a:update", "b:update", "a:late", "b:late",
                "a:update", "destroy requested", "b:update", "a:late", "b:late", "b:disabled", "b:destroyed",
            ],
            journal);
        Assert.True(b.IsDestroyed);
        Assert.DoesNotContain(b, Scene.Roots);
    }

    [Fact]
    public void A_type_gets_the_frame_hooks_it_or_a_base_type_overrides()
    {
        var calls = new List<string>();
        Scene.CreateObject("late").AddComponent(new LateOnly(calls));
        // InheritsLate overrides nothing itself, so it is called only if the engine also finds
        // overrides made in a base class.
        Scene.CreateObject("inherited").AddComponent(new InheritsLate(calls));
        Scene.CreateObject("gui").AddComponent(new GuiOnly(calls));

        host.Step(1);

        Assert.Equal(["late:LateOnly", "late:InheritsLate", "gui"], calls);
    }

    [Fact]
    public void Start_comes_before_the_first_update_even_for_a_component_added_during_an_update()
    {
        SceneObject a = Scene.CreateObject("a");
        var ra = a.AddComponent(new Recorder(journal, "a"));
        ra.OnUpdateAction = () =>
        {
            // Without this check, the second frame's update would add another late-comer.
            if (host.Runtime.Clock.FrameCount == 1)
            {
                a.AddComponent(new Recorder(journal, "late-comer"));
            }
        };

        host.Step(2);

        int started = journal.IndexOf("late-comer:started");
        int firstUpdate = journal.IndexOf("late-comer:update");
        // IndexOf gives -1 for a missing entry. The first condition catches a missing start, and a
        // missing update fails the second, since no valid index is below -1.
        Assert.True(started >= 0 && started < firstUpdate, string.Join(", ", journal));
        Assert.Equal(1, journal.Count(j => j == "late-comer:started"));
    }

    [Fact]
    public void Inactive_objects_create_their_components_only_when_first_activated()
    {
        SceneObject parent = Scene.CreateObject("parent");
        parent.SetActive(false);
        SceneObject child = parent.CreateChild("child");
        // The child is active itself but its parent is not, so adding the component must not run
        // its created hook yet. The step that follows proves that frames pass it by as well.
        child.AddComponent(new Recorder(journal, "c"));
        host.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        host.Step();
        // No step comes after this, so the disabled entry in the expected list must be written
        // during the SetActive call.
        parent.SetActive(false);

        Assert.Equal(["c:created", "c:enabled", "c:started", "c:update", "c:late", "c:disabled"], journal);
        // Switching the parent off changes only the child's effective state. Its own flag stays
        // set, which is how it can come back with the parent.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Disabling_runs_before_destroy_also_for_immediate_destroy_and_children_go_first()
    {
        SceneObject root = Scene.CreateObject("root");
        root.AddComponent(new Recorder(journal, "root"));
        root.CreateChild("kid").AddComponent(new Recorder(journal, "kid"));
        // Drops the created and enabled entries, leaving only the teardown to compare.
        journal.Clear();

        Scene.DestroyImmediate(root);

        Assert.Equal(["kid:disabled", "kid:destroyed", "root:disabled", "root:destroyed"], journal);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        SceneObject o = Scene.CreateObject("o");
        // The failing component comes first on the same object, so the good one runs only if the
        // exception is caught per component.
        o.AddComponent(new Recorder(journal, "bad") { ThrowIn = "update" });
        o.AddComponent(new Recorder(journal, "good"));

        host.Step(2);

        Assert.Equal(2, journal.Count(j => j == "good:update"));
        Assert.Equal(2, journal.Count(j => j == "good:late"));
        // Distinct folds equal messages into one, so the check holds whether the warning is logged
        // once or in both frames.
        string warning = Assert.Single(host.LogSink.Warnings.Distinct(), w => w.Contains("update failed"));
        Assert.StartsWith("DidovavoZE Recorder update failed", warning);
    }

    [Fact]
    public void Application_events_reach_live_components_and_quit_reaches_every_created_one()
    {
        SceneObject o = Scene.CreateObject("o");
        o.AddComponent(new Recorder(journal, "on"));
        // This component has been created and then disabled. It must miss pause and focus events
        // but still hear about quitting and destruction.
        o.AddComponent(new Recorder(journal, "off")).Enabled = false;
        host.Step();
        journal.Clear();

        host.Runtime.NotifyPause(true);
        // Repeating the same pause state must not produce a second pause entry.
        host.Runtime.NotifyPause(true);
        host.Runtime.NotifyFocus(false);
        host.Runtime.NotifyPause(false);
        host.Runtime.Shutdown();

        // Quit reaches both components before teardown begins. There is no "off:disabled" because
        // that component was already disabled when the journal was cleared.
        Assert.Equal(["on:pause", "on:blur", "on:resume", "on:quit", "off:quit", "on:disabled", "on:destroyed", "off:destroyed"], journal);
    }

    [Fact]
    public void Scene_change_keeps_only_objects_marked_to_stay()
    {
        SceneObject kept = Scene.CreateObject("kept");
        kept.KeepAcrossSceneChanges = true;
        // The child is not marked itself and stays because its root does.
        kept.CreateChild("kept child");
        Scene.CreateObject("gone").AddComponent(new Recorder(journal, "gone"));

        Scene.ChangeScene();

        Assert.Equal(["kept"], Scene.Roots.Select(r => r.Name));
        Assert.NotNull(Scene.FindObject("kept child"));
        Assert.Contains("gone:destroyed", journal);
    }

    [Fact]
    public void Find_by_name_is_depth_first_and_includes_inactive_objects()
    {
        SceneObject root = Scene.CreateObject("root");
        SceneObject first = root.CreateChild("first");
        // The layer serves as a tag that tells the two objects of the same name apart.
        first.CreateChild("target").Layer = 1;
        root.CreateChild("target").Layer = 2;
        // The depth-first match now lies under an inactive object. A search that skipped inactive
        // branches would return layer 2, and so would a breadth-first one.
        first.SetActive(false);

        Assert.Equal(1, root.FindChild("target")!.Layer);
        Assert.Equal(1, Scene.FindObject("target")!.Layer);
        Assert.Null(root.FindChild("missing"));
    }

    [Fact]
    public void Reparenting_under_a_descendant_is_refused()
    {
        SceneObject root = Scene.CreateObject("root");
        SceneObject child = root.CreateChild("child");

        // Either call would create a cycle, with an object as its own ancestor, and walks up or
        // down the tree would not end.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
    }
}

/// <summary>
/// Records the runtime type's name, so an entry shows which class was called even when the override
/// is inherited.
/// </summary>
internal class LateOnly(List<string> calls) : Component
{
    protected internal override void OnLateUpdate() => calls.Add("late:" + GetType().Name);
}

/// <summary>
/// Deliberately has no override of its own; it receives the late update only through its base
/// class.
/// </summary>
internal sealed class InheritsLate(List<string> calls) : LateOnly(calls);

internal sealed class GuiOnly(List<string> calls) : Component
{
    protected internal override void OnGui() => calls.Add("gui");
}
