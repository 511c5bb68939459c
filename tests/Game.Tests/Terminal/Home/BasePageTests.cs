using DidovavoZE.App;
using DidovavoZE.Places;
using DidovavoZE.Tests.App;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Tests.App.Terminal;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Templates;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Terminal.Home;

[Collection(SaveStoreCollection.Name)]
public sealed class BasePageTests
{
    [Theory]
    [InlineData("nothing", HomeTerminalPanel.NoBaseStatus, "ESTABLISH MAIN BASE", false, "Wood 0/2  ·  Cloth 0/2\n{reason}")]
    [InlineData("the price", HomeTerminalPanel.NoBaseStatus, "ESTABLISH MAIN BASE", true, "Wood 2/2  ·  Cloth 2/2")]
    [InlineData("an old base", HomeTerminalPanel.OldBaseStatus, "ANCHOR EXISTING BASE", true, HomeTerminalPanel.KeepModulesLine)]
    [InlineData("an old base, moving", HomeTerminalPanel.OldBaseStatus, "ANCHOR EXISTING BASE", false, HomeTerminalPanel.KeepModulesLine + "\n{reason}")]
    [InlineData("a main place", "MAIN BASE\nMAIN BASE · Simulator place\nDoorway has no reinforcement\n0/24 pieces", "MAIN BASE ESTABLISHED", false,
        "Your main base is already anchored. Use camps when travelling.")]
    public void The_base_summary_and_its_anchor_button_follow_what_the_player_has(string has, string status, string caption, bool available, string requirement)
    {
        var (state, _) = GameStates.Patrol();
        switch (has)
        {
            case "the price":
                PlaceFixture.Give(state, PlayerBaseState.EstablishCost);
                break;
            case "an old base":
                TerminalFixture.EstablishBaseHere(state);
                break;
            case "an old base, moving":
                TerminalFixture.EstablishBaseHere(state);
                HomeStates.RefuseFieldActions(state);
                break;
            case "a main place":
                PlaceFixture.EstablishMain(state);
                break;
        }

        using var rig = new HomeRig(state);
        state.CanEstablishMainPlace(out string reason);

        Assert.Equal(status, rig.Text("BaseStatus"));
        Assert.Equal(caption, rig.Caption("EstablishBase"));
        Assert.Equal(available, rig.IsAvailable("EstablishBase"));
        Assert.Equal(available ? "" : reason, rig.Reason("EstablishBase"));
        Assert.Equal(requirement.Replace("{reason}", reason, StringComparison.Ordinal), rig.Text("BaseRequirements"));
    }

    [Theory]
    [InlineData("not owned", HomeTerminalPanel.WorkbenchNotOwned, "CRAFT A WORKBENCH FIRST", false)]
    [InlineData("packed", HomeTerminalPanel.WorkbenchPacked, "DEPLOY HERE", true)]
    [InlineData("here", "DEPLOYED · 0 m away\nStation ready here. Pack it before moving it.", "PACK WORKBENCH", true)]
    [InlineData("15.0 m", "DEPLOYED · 15 m away\nStation ready here. Pack it before moving it.", "PACK WORKBENCH", true)]
    [InlineData("15.1 m", "DEPLOYED · 15 m away\nReturn within 15 m to craft or pack this bench.", "RETURN TO WORKBENCH", false)]
    [InlineData("here, moving", "DEPLOYED · 0 m away\nStation ready here. Pack it before moving it.", "PACK WORKBENCH", false)]
    public void The_workbench_card_tells_where_the_bench_is_and_whether_it_can_be_moved(string bench, string status, string caption, bool available)
    {
        var (state, _) = GameStates.Patrol();
        switch (bench)
        {
            case "packed":
                TerminalFixture.OwnPackedWorkbench(state);
                break;
            case "here" or "here, moving":
                HomeStates.BenchAt(state, 0d);
                break;
            case "15.0 m":
                HomeStates.BenchAt(state, 15d);
                break;
            case "15.1 m":
                HomeStates.BenchAt(state, 15.1d);
                break;
        }

        if (bench == "here, moving")
        {
            HomeStates.RefuseFieldActions(state);
        }

        using var rig = new HomeRig(state);

        Assert.Equal(status, rig.Text("WorkbenchStatus"));
        Assert.Equal(caption, rig.Caption("WorkbenchDeployment"));
        Assert.Equal(available, rig.IsAvailable("WorkbenchDeployment"));
        string expectedReason = available ? "" : bench == "here, moving" ? state.CurrentFieldActionSafety.Reason : status;
        Assert.Equal(expectedReason, rig.Reason("WorkbenchDeployment"));
    }

    [Fact]
    public void A_phone_bench_without_a_fresh_location_asks_for_one_and_cannot_be_packed()
    {
        var phone = PhoneRig.DeviceMode();
        TerminalFixture.OwnPackedWorkbench(phone.State);
        Assert.True(phone.State.Workbench.Deploy(phone.State.World.WorldId, PhoneRig.Phone, physical: true));

        using var rig = new HomeRig(phone.State);

        Assert.Equal(HomeTerminalPanel.WorkbenchNeedsFix, rig.Text("WorkbenchStatus"));
        Assert.Equal("RETURN TO WORKBENCH", rig.Caption("WorkbenchDeployment"));
        Assert.False(rig.IsAvailable("WorkbenchDeployment"));
    }

    [Theory]
    [InlineData("no base", 0, HomeTerminalPanel.NoBaseCostLine, "AT BASE ONLY", false)]
    [InlineData("at the base, empty pack", 0, "Wood 0/2  /  Scrap 0/2", "NEEDS ITEMS", false)]
    [InlineData("at the base, the price", 0, "Wood 2/2  /  Scrap 2/2", "BUILD", true)]
    [InlineData("at the base, level 1", 1, "Wood 4/4  /  Scrap 4/4", "UPGRADE", true)]
    [InlineData("at the base, maximum", 3, HomeTerminalPanel.MaximumLevelLine, "MAX LEVEL", false)]
    [InlineData("at the base, moving", 0, "{gate}", "NEEDS ITEMS", false)]
    [InlineData("away", 0, HomeTerminalPanel.AwayFromBaseLine, "AT BASE ONLY", false)]
    public void A_module_card_shows_its_level_and_next_cost_or_why_it_cannot_be_built(string where, int level, string cost, string caption, bool available)
    {
        var (state, _) = GameStates.Patrol();
        if (where != "no base")
        {
            PlaceFixture.EstablishMain(state);
        }

        for (int i = 0; i < level; i++)
        {
            PlaceFixture.Give(state, state.GetBaseModuleCost("barricade"));
            Assert.True(state.TryBuildBaseModule("barricade"), state.LastResourceMessage);
        }

        if (where is "at the base, the price" or "at the base, level 1")
        {
            PlaceFixture.Give(state, state.GetBaseModuleCost("barricade"));
        }
        else if (where == "at the base, moving")
        {
            HomeStates.RefuseFieldActions(state);
        }
        else if (where == "away")
        {
            HomeStates.Walk(state, 20d);
        }

        using var rig = new HomeRig(state);
        string expected = cost.Replace("{gate}", state.CurrentFieldActionSafety.Reason, StringComparison.Ordinal);

        Assert.Equal("PERIMETER BARRICADES  " + level + "/3\nPerimeter defenses reduce attention near your base. Threats can still find a way in.",
            rig.Text("BaseModule-barricade/Module"));
        Assert.Equal(expected, rig.Text("BaseModule-barricade/Cost"));
        Assert.Equal(caption, rig.Caption("Build-barricade"));
        Assert.Equal(available, rig.IsAvailable("Build-barricade"));
        Assert.Equal(available ? "" : expected, rig.Reason("Build-barricade"));
    }

    [Fact]
    public void Module_cards_keep_the_template_order_and_their_own_words_where_the_base_gives_none()
    {
        using var rig = new HomeRig();
        var cards = rig.Find("BaseModules/BaseModules Content").Children.Select(c => c.Name).ToList();

        Assert.Equal(["PortableWorkbench", .. PlayerBaseState.AvailableModules.Select(m => "BaseModule-" + m.Id)], cards);
        Assert.Equal("WORKSHOP  0/1\nProvides workbench access within 15 m of this base.", rig.Text("BaseModule-workshop/Module"));
        Assert.Equal("SHELTER  0/3\nA quieter shelter. Each upgrade reduces attention near your base.", rig.Text("BaseModule-shelter/Module"));
    }

    [Fact]
    public void The_base_buttons_complete_with_their_cues_and_a_refusal_found_at_the_press_plays_failure_or_nothing()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.Give(state, PlayerBaseState.EstablishCost);
        using var rig = new HomeRig(state);

        // The pack empties between the refresh and the press: the state refuses, the tab plays the failure cue.
        HomeStates.Take(state, ResourceKind.Wood);
        rig.Press("EstablishBase");
        Assert.Null(state.Places.Main);
        Assert.Equal([AudioCue.Failure], rig.Cues.Take());
        Assert.Empty(rig.Completions);

        PlaceFixture.Give(state, PlayerBaseState.EstablishCost);
        rig.Refresh().Press("EstablishBase");
        Assert.NotNull(state.Places.Main);
        Assert.Equal([AudioCue.UiConfirm], rig.Completions);
        Assert.Empty(rig.Cues.Take());
        Assert.Equal("MAIN BASE ESTABLISHED", rig.Caption("EstablishBase"));

        PlaceFixture.Give(state, state.GetBaseModuleCost("workshop"));
        rig.Refresh();
        HomeStates.Take(state, ResourceKind.Scrap);
        rig.Press("Build-workshop");
        Assert.Equal(0, state.Base.GetLevel("workshop"));
        Assert.Empty(rig.Cues.Take());
        Assert.Single(rig.Completions);

        PlaceFixture.Give(state, state.GetBaseModuleCost("workshop"));
        rig.Refresh().Press("Build-workshop");
        Assert.Equal(1, state.Base.GetLevel("workshop"));
        Assert.Equal([AudioCue.UiConfirm, AudioCue.BaseBuild], rig.Completions);
        Assert.Equal("MAX LEVEL", rig.Caption("Build-workshop"));
        Assert.Equal(("base-workshop", 2L), (state.LastCraftReceipt!.RecipeId, state.LastCraftReceipt.Serial));
    }

    [Fact]
    public void The_workbench_button_deploys_a_packed_bench_and_packs_a_near_one()
    {
        var (state, _) = GameStates.Patrol();
        TerminalFixture.OwnPackedWorkbench(state);
        using var rig = new HomeRig(state);

        rig.Press("WorkbenchDeployment");
        Assert.True(state.IsWorkbenchDeployed);
        Assert.Equal("PACK WORKBENCH", rig.Caption("WorkbenchDeployment"));

        rig.Press("WorkbenchDeployment");
        Assert.False(state.IsWorkbenchDeployed);
        Assert.Equal([AudioCue.BaseBuild, AudioCue.UiConfirm], rig.Completions);
        Assert.Equal("DEPLOY HERE", rig.Caption("WorkbenchDeployment"));
        Assert.Empty(rig.Cues.Take());
    }

    [Fact]
    public void Align_entrance_queues_the_main_place_alignment_which_closes_the_terminal()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.EstablishMain(state);
        state.OpenTacticalMap();
        using var rig = new HomeRig(state);
        Assert.True(rig.IsAvailable("AlignMainPlace"));

        rig.Press("AlignMainPlace");

        var request = state.PendingPlaceRequest!;
        Assert.Equal((1, PlaceActionKind.AlignDoor, PlaceState.MainSiteId), (request.Serial, request.Kind, request.SiteId));
        Assert.False(state.TacticalMapOpen);
        Assert.Equal([AudioCue.UiNavigate], rig.Cues.Take());
        Assert.Empty(rig.Completions);

        HomeStates.Walk(state, 40d);
        rig.Refresh();
        Assert.False(rig.IsAvailable("AlignMainPlace"));
        Assert.Equal("Return near the chosen place before aligning its doorway.", rig.Reason("AlignMainPlace"));
    }

    [Fact]
    public void The_arrival_button_opens_the_arrival_overlay_and_without_one_the_heading_spans_the_row()
    {
        using var rig = new HomeRig();
        rig.Press("HomeAreaArrival");
        Assert.Equal(1, rig.Arrivals);

        var parent = DidovavoZE.UI.UiFactory.Panel(rig.Tab, "Bare", new(1000f, 1390f), default, default);
        _ = new HomeTerminalPanel(parent, () => rig.State, null, null);
        Assert.Null(parent.FindChild("HomeAreaArrival"));
        var heading = parent.FindChild("Heading")!.GetComponent<DidovavoZE.Engine.Ui.RectTransform>()!;
        Assert.Equal((940f, 0f), (heading.SizeDelta.X, heading.AnchoredPosition.X));
    }
}
