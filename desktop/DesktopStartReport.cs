using System.Diagnostics;
using System.Globalization;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.UI;

namespace DidovavoZE.Desktop;

/// <summary>
/// With --report-start, one line of how long the start took, each from the process's start: to the program's entry
/// (the runtime's own start), to the first presented frame (the splash shown while the game loads), and to the first
/// presented frame of the open terminal on its MAP tab, refreshed and taking input. The start benchmark reads it. A
/// first start opens on the safety notice: a line ending "safety notice N ms" comes first, once the notice takes
/// input, and the terminal's line follows when the player has accepted it.
/// </summary>
public sealed class DesktopStartReport
{
    public const string Prefix = "DidovavoZE start:";

    private readonly DateTime processStart = Process.GetCurrentProcess().StartTime;
    private readonly double entryMilliseconds;
    private double firstFrameMilliseconds = -1d;
    private bool done;
    private bool noticeShown;

    public DesktopStartReport(DateTime entered) => entryMilliseconds = (entered - processStart).TotalMilliseconds;

    /// <summary>After the start's splash, presented before the game is built.</summary>
    public void SplashPresented() => firstFrameMilliseconds = (DateTime.Now - processStart).TotalMilliseconds;

    /// <summary>After each presented frame, until the terminal has shown.</summary>
    public void FrameEnded(EngineRuntime runtime)
    {
        if (done)
        {
            return;
        }

        double now = (DateTime.Now - processStart).TotalMilliseconds;
        if (firstFrameMilliseconds < 0d)
        {
            firstFrameMilliseconds = now;
        }

        if (!noticeShown && runtime.Scene.FindComponent<PlayableMapController>() is { State.Mode: AppMode.Boot or AppMode.Safety }
            && runtime.Scene.FindObject(PlayableMapController.SafetyPanelName) is { ActiveInHierarchy: true })
        {
            noticeShown = true;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Prefix} runtime {entryMilliseconds:F0} ms, first frame {firstFrameMilliseconds:F0} ms, safety notice {now:F0} ms"));
        }

        if (runtime.Scene.FindComponent<PlayableMapController>() is { State: { Mode: AppMode.Patrol, TacticalMapOpen: true } } map
            && map.RenderedTab == (int)TacticalTab.Map)
        {
            done = true;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Prefix} runtime {entryMilliseconds:F0} ms, first frame {firstFrameMilliseconds:F0} ms, terminal {now:F0} ms"));
        }
    }
}
