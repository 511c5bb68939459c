using System.Numerics;
using BenchmarkDotNet.Attributes;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Templates;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Bench.Terminal;

/// <summary>
/// One refresh of the HOME tab on each of its pages, over a game with every card in use: an aligned main base with
/// four pieces and a stash, three camps, the player at the main base. "Steady" refreshes an unchanged game; "Changed"
/// moves one material between two values each time, so the storage row and every cost line that counts it are
/// formatted anew; "ChangeOnly" is that change alone, to be taken from "Changed". The figures include the game
/// state's own reads (presence, availability, place views).
/// </summary>
[MemoryDiagnoser]
public class HomeRefreshBench
{
    private static readonly ResourceCost[] OneWood = [new ResourceCost(ResourceKind.Wood, 1)];

    private HeadlessHost host = null!;
    private AppState state = null!;
    private HomeTerminalPanel panel = null!;
    private bool extra;

    [Params(HomeTerminalPanel.BasePage, HomeTerminalPanel.StoragePage, HomeTerminalPanel.CampsPage, HomeTerminalPanel.BuildPage)]
    public int Page { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(1f / 60f);
        state = new AppState(GameBootstrap.DefaultSeed, new GeoCoordinate(GameBootstrap.DefaultOriginLatitude, GameBootstrap.DefaultOriginLongitude), requireDeviceMotionVerification: false);
        state.PersistenceWriter = _ => true;
        state.AcceptSafety();
        FurnishedPlaces.Furnish(state);
        state.Player.AddResource(ResourceKind.Wood, 1);

        Canvas canvas = UiFactory.CreateCanvas(host.Runtime.Scene, "HomeCanvas");
        var tab = UiFactory.Panel(canvas, "HOME Panel", new Vector2(1000f, 1390f), new Vector2(0f, -30f), Vector4.Zero);
        panel = new HomeTerminalPanel(tab, () => state, null, static () => { });
        UiEvents.Click(host.Runtime.Scene, "HomeTab-" + HomeTerminalPanel.PageNames[Page]);
        host.Step();

        // Warm both shapes of the state once, so the figures are those of a tab that has been shown for a while.
        Steady();
        Changed();
        Changed();
    }

    [Benchmark]
    public int Steady()
    {
        panel.Refresh();
        return panel.SelectedPage;
    }

    [Benchmark]
    public int Changed()
    {
        ChangeOnly();
        panel.Refresh();
        return panel.SelectedPage;
    }

    [Benchmark]
    public int ChangeOnly()
    {
        extra = !extra;
        if (extra)
        {
            state.Player.AddResource(ResourceKind.Wood, 1);
        }
        else
        {
            state.Player.TrySpendResources(OneWood, out _);
        }

        return state.Player.GetResource(ResourceKind.Wood);
    }
}
