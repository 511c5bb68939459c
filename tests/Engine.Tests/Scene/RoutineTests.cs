/*
 * Checks on which frame a routine continues after each kind of wait, and how routines end. A
 * routine is started on an owner component, the host steps frames of half a second, and the
 * routine's own journal entries show when it ran. The last test covers the main-thread queue,
 * which is likewise emptied by stepping frames.
 */
using System.Collections;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Scene;

public sealed class RoutineTests
{
    private readonly HeadlessHost host = new(fixedStep: 0.5f);
    private readonly List<string> journal = [];

    [Fact]
    public void Waits_resume_on_the_right_frame()
    {
        var owner = Owner();
        // StartRoutine runs the body up to its first yield at once, hence "begin@0" before any
        // step.
        owner.StartRoutine(Steps());

        host.Step(6);

        // Frame 0 is the start call itself; each step of the host is 0.5 s.
        Assert.Equal(["begin@0", "after frame@1", "after 1 s@3", "after nested@3", "end@4"], journal);

        IEnumerator Steps()
        {
            journal.Add("begin@" + host.Runtime.Clock.FrameCount);
            yield return null;
            journal.Add("after frame@" + host.Runtime.Clock.FrameCount);
            // One second is two steps of 0.5, so a wait that begins in frame 1 ends in frame 3.
            yield return new WaitForSecondsRealtime(1.0);
            journal.Add("after 1 s@" + host.Runtime.Clock.FrameCount);
            // The nested routine finishes without waiting, so the outer one goes on in the same
            // frame. The null yield after it costs one frame, which gives 4.
            yield return Nested();
            journal.Add("after nested@" + host.Runtime.Clock.FrameCount);
            yield return null;
            journal.Add("end@" + host.Runtime.Clock.FrameCount);
        }

        IEnumerator Nested()
        {
            yield break;
        }
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale_and_game_time_waits_follow_it()
    {
        // At scale 0 game time stands still, so the one-second game wait cannot end, while ten
        // steps bring five seconds of real time.
        host.Runtime.Clock.TimeScale = 0f;
        var owner = Owner();
        owner.StartRoutine(Wait(new WaitForSecondsRealtime(1.0), "real"));
        owner.StartRoutine(Wait(new WaitForSeconds(1.0), "game"));

        host.Step(10);

        Assert.Equal(["real"], journal);
    }

    [Fact]
    public void A_task_wait_resumes_on_the_first_frame_after_completion()
    {
        var tcs = new TaskCompletionSource();
        Owner().StartRoutine(Wait(new WaitForTask(tcs.Task), "done"));

        host.Step(3);
        Assert.Empty(journal);
        // Completing the task does not resume the routine by itself; the next step does.
        tcs.SetResult();
        host.Step();

        Assert.Equal(["done"], journal);
    }

    [Fact]
    public void A_routine_ends_with_its_object_and_a_failing_routine_is_logged()
    {
        var owner = Owner();
        Routine forever = owner.StartRoutine(Forever());
        // It runs on the same owner as the endless routine, whose two ticks show that one failure
        // does not stop the other.
        owner.StartRoutine(Failing());
        host.Step(2);

        // The ticks stop at two although two more frames follow, because deactivating the object
        // ends its routines.
        owner.SceneObject.SetActive(false);
        host.Step(2);

        Assert.False(forever.IsRunning);
        Assert.Equal(2, journal.Count(j => j == "tick"));
        Assert.Contains(host.LogSink.Warnings, w => w.StartsWith("DidovavoZE ") && w.Contains("routine failed"));

        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                journal.Add("tick");
            }
        }

        IEnumerator Failing()
        {
            // Yielding once first moves the throw out of StartRoutine and into a frame, where the
            // engine catches and logs it.
            yield return null;
            throw new InvalidOperationException("nope");
        }
    }

    [Fact]
    public async Task Main_thread_queue_runs_posted_work_on_the_next_frame()
    {
        host.Step();
        // The work is posted from a pool thread and must wait. Frame 1 has passed, so it runs in
        // the next step, when the count already reads 2.
        await Task.Run(() => host.Runtime.MainThread.Post(() => journal.Add("ran@" + host.Runtime.Clock.FrameCount)));
        Assert.Empty(journal);

        host.Step();

        Assert.Equal(["ran@2"], journal);
    }

    /// <summary>
    /// The owner gets a list of its own, which keeps its hook entries out of the journal that the
    /// tests compare.
    /// </summary>
    private Recorder Owner() => host.Runtime.Scene.CreateObject("owner").AddComponent(new Recorder([], "owner"));

    private IEnumerator Wait(object instruction, string label)
    {
        yield return instruction;
        journal.Add(label);
    }
}
