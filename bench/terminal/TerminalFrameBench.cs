using BenchmarkDotNet.Attributes;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.UI;

namespace DidovavoZE.Bench.Terminal;

/// <summary>
/// Frames of the running game headless with the field terminal open on MAP, each followed by building the UI's draw
/// list (what the window would draw). "Refresh due" frames last 0.2 s, so every one runs the terminal's refresh, and
/// the health changes each frame so the status line is formatted anew. "Steady" frames let no time pass, so nothing
/// is due. The screen-only variants stop the game's other components (frame driver, region driver, cue player) to
/// show the screen's own share.
/// </summary>
[MemoryDiagnoser]
public class TerminalFrameBench
{
    private readonly UiDrawList list = new();
    private HeadlessHost due = null!;
    private HeadlessHost steady = null!;
    private HeadlessHost screenOnly = null!;
    private HeadlessHost dueScreenOnly = null!;
    private AppState dueState = null!;
    private AppState dueScreenOnlyState = null!;
    private int health;

    [GlobalSetup]
    public void Setup()
    {
        due = OpenTerminal(PlayableMapController.RefreshIntervalSeconds);
        dueState = Bootstrap(due).State!;
        steady = OpenTerminal(0f);
        screenOnly = ScreenOnly(OpenTerminal(0f));
        dueScreenOnly = ScreenOnly(OpenTerminal(PlayableMapController.RefreshIntervalSeconds));
        dueScreenOnlyState = Bootstrap(dueScreenOnly).State!;

        // Warm every path once, so the figures are those of a game that has run for a while.
        RefreshDueFrame();
        RefreshDueFrameScreenOnly();
        SteadyFrame();
        SteadyFrameScreenOnly();
    }

    [Benchmark]
    public int RefreshDueFrame() => Refresh(due, dueState);

    [Benchmark]
    public int RefreshDueFrameScreenOnly() => Refresh(dueScreenOnly, dueScreenOnlyState);

    [Benchmark]
    public int SteadyFrame() => Frame(steady);

    [Benchmark]
    public int SteadyFrameScreenOnly() => Frame(screenOnly);

    private static HeadlessHost ScreenOnly(HeadlessHost host)
    {
        foreach (Component c in host.Runtime.Scene.Components)
        {
            if (c is LocalSimulationDriver or RegionDownloadDriver or AudioCuePlayer)
            {
                c.Enabled = false;
            }
        }

        return host;
    }

    private static GameBootstrap Bootstrap(HeadlessHost host) => host.Runtime.Scene.FindComponent<GameBootstrap>()!;

    private static HeadlessHost OpenTerminal(float step)
    {
        var host = new HeadlessHost(1f / 60f, new EngineRuntimeOptions { Preferences = new InMemoryPreferenceStore() });
        AppState state = GameScenes.Build(host.Runtime).State!;
        state.PersistenceWriter = _ => true;
        state.AcceptSafety();
        PlayableMapController.OpenTab(state, TacticalTab.Map);
        host.Step(30);
        host.FixedStep = step;
        host.Step(3);
        return host;
    }

    private int Refresh(HeadlessHost host, AppState state)
    {
        health = health == 90 ? 80 : 90;
        var player = state.Player;
        player.Restore(health, player.Ammo, player.Supplies, player.Experience);
        return Frame(host);
    }

    private int Frame(HeadlessHost host)
    {
        host.Step();
        UiSystem.For(host.Runtime).BuildDrawList(list);
        return list.Count;
    }
}
