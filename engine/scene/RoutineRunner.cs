/*
 * Start runs a routine's first stretch at once and lists it; after that the host must call Step
 * once per frame to resume those whose wait is over. Advance moves a routine to its next yield and
 * stores the wait in the Routine itself, where WaitIsOver reads it on later frames. Stopping,
 * failing and finishing only clear IsRunning, and the end of Step is the one place where entries
 * leave the list.
 */
using System.Collections;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Engine.Scene;

/// <summary>
/// Resumes step routines once per frame. A routine yields null (next frame), a wait in real or game
/// seconds, a task, a condition, or another enumerator (run to its end first). A routine ends with
/// its owner: when the owner is destroyed or its object becomes inactive.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> routines = [];
    private readonly GameClock clock;
    private readonly EngineLog log;

    public RoutineRunner(GameClock clock, EngineLog log)
    {
        this.clock = clock;
        this.log = log;
    }

    /// <summary>
    /// Includes routines that have ended since the last Step, as they stay listed until its sweep.
    /// </summary>
    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps);
        if (!OwnerAlive(owner))
        {
            routine.IsRunning = false;
            return routine;
        }

        routines.Add(routine);
        // Code up to the first yield has run before Start returns, so a routine without a yield
        // comes back already ended.
        Advance(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (Routine r in routines)
        {
            if (r.Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    /// <summary>Resumes every routine that started before this frame and whose wait is over.</summary>
    public void Step()
    {
        // Routines started during the loop are appended past this count; they have had their first
        // advance in Start and wait for the next Step.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = routines[i];
            if (!r.IsRunning)
            {
                continue;
            }

            if (!OwnerAlive(r.Owner))
            {
                r.IsRunning = false;
                continue;
            }

            if (WaitIsOver(r))
            {
                Advance(r);
            }
        }

        routines.RemoveAll(static r => !r.IsRunning);
    }

    private static bool OwnerAlive(Component owner) =>
        !owner.IsDestroyed && owner.OwnerOrNull is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>
    /// A yielded object of any other type counts as a one-frame wait, like null.
    /// </summary>
    private bool WaitIsOver(Routine r) => r.Waiting switch
    {
        null => true,
        WaitForSecondsRealtime => clock.RealtimeSinceStartup >= r.WaitUntil,
        WaitForSeconds => clock.Time >= r.WaitUntil,
        WaitForTask t => t.Task.IsCompleted,
        Task t => t.IsCompleted,
        WaitUntil w => SafeCondition(r, w),
        _ => true,
    };

    private bool SafeCondition(Routine r, WaitUntil w)
    {
        try
        {
            return w.Condition();
        }
        catch (Exception ex)
        {
            Fail(r, ex);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.Waiting = null;
        // Entering or leaving a nested enumerator continues this loop, so neither costs a frame.
        while (r.IsRunning && r.Stack.Count > 0)
        {
            IEnumerator top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception in a nested enumerator ends the whole routine; the outer ones are
                // not resumed.
                Fail(r, ex);
                return;
            }

            if (!more)
            {
                r.Stack.Pop();
                continue;
            }

            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }

            r.Waiting = yielded;
            // The deadline is fixed at the yield: WaitForSeconds(2) at game time 10 gives 12, and
            // the first Step at 12 or later resumes it.
            r.WaitUntil = yielded switch
            {
                WaitForSecondsRealtime w => clock.RealtimeSinceStartup + w.Seconds,
                WaitForSeconds w => clock.Time + w.Seconds,
                _ => 0,
            };
            return;
        }

        r.IsRunning = false;
    }

    private void Fail(Routine r, Exception ex)
    {
        r.IsRunning = false;
        log.Error(EngineLog.Prefix + r.Owner.GetType().Name + " routine failed: " + ex);
    }
}
