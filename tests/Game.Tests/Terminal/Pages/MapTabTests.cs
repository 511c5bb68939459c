/*
 * Checks the map tab in two halves: the radar with its markers, selection and action buttons, and
 * the basemap drawn beneath it. Radar tests mostly start from EmptyRadar, place searches and
 * swarms at metre offsets from the player, call Refresh so the periodic update runs, and read
 * marker objects through the small helpers at the end. Basemap tests follow one offline texture by
 * name and version to tell a redraw from a slide, then check that an applied tile grid takes over
 * the same images until it is destroyed. The shared test collection keeps these tests from running
 * in parallel with its other members.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Maps;
using DidovavoZE.Safety;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Tests.Terminal.RegionMap;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Terminal.Pages;

/// <summary>The MAP tab over a real state: the radar's markers, the search selection with FIND LOOT, ENGAGE, and the
/// offline basemap under device location.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class MapTabTests
{
    /// <summary>
    /// The scale is 450 / 320 = 1.40625 units per metre, so 200 m gives 281.25. At 1000 m the
    /// result would be 1406 and is held at 450. North is positive Y and east positive X. The rows
    /// list east first, whereas OffsetMeters takes north first.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 0, 450)]
    [InlineData(1000, 0, 450, 0)]
    [InlineData(0, 200, 0, 281.25)]
    [InlineData(0, -320, 0, -450)]
    [InlineData(0, 0, 0, 0)]
    public void Targets_sit_along_their_bearing_at_450_units_per_320_m_capped_at_the_edge(double east, double north, float x, float y)
    {
        var player = new GeoCoordinate(42.7, 23.3);
        Vector2 at = MapTerminalPanel.MapPosition(player, player.OffsetMeters(north, east));

        Assert.Equal(x, at.X, 0.5f);
        Assert.Equal(y, at.Y, 0.5f);
    }

    /// <summary>
    /// The base and a search use the same scale, so 200 m north and 200 m south must mirror each
    /// other at plus and minus 281.25. The base borrows a marker from the search pool and comes
    /// after the searches, hence index 1.
    /// </summary>
    [Fact]
    public void The_base_200_m_away_sits_where_a_search_as_far_away_does()
    {
        using var rig = EmptyRadar(out var player);
        rig.State.Base.Restore(new BaseSnapshot { Id = "base-1", Name = "Home", WorldId = rig.State.World.WorldId, Latitude = player.OffsetMeters(200, 0).Latitude, Longitude = player.Longitude, Version = 1 });
        AddSearch(rig.State, "south", player.OffsetMeters(-200, 0));
        Refresh(rig);

        var markers = Active(rig, "Resource Marker ");
        Assert.Equal(2, markers.Count);
        Vector2 search = Position(markers[0]);
        Vector2 home = Position(markers[1]);
        Assert.Equal(-281.25f, search.Y, 0.5f);
        Assert.Equal(281.25f, home.Y, 0.5f);
        Assert.Equal(52f, Size(markers[1]));
        Assert.Equal(MapTerminalPanel.BaseColor, markers[1].GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Three swarms go in and two are shown, because the dispersed one gets no marker. The third
    /// active marker is number 0, which stays even when there are no swarms, so swarms begin at
    /// index 1. The list keeps the far swarm before the near one, so brightness and not order marks
    /// the nearest.
    /// </summary>
    [Fact]
    public void Swarms_show_at_any_distance_sized_by_their_number_and_the_nearest_one_is_brighter()
    {
        using var rig = EmptyRadar(out var player);
        rig.State.SwarmSimulation.RestoreSnapshot([
            Swarm("far", player.OffsetMeters(0, 1000), size: 100, threat: 4),
            Swarm("near", player.OffsetMeters(50, 0), size: 10, threat: 2),
            Swarm("gone", player.OffsetMeters(-60, 0), size: 20, threat: 3, SwarmState.Dispersed),
        ]);
        Refresh(rig);

        var markers = Active(rig, "Marker ");
        Assert.Equal(3, markers.Count);
        (SceneObject far, SceneObject near) = (markers[1], markers[2]);

        // The far one is wanted at the radar's edge, 450 units out; the layout keeps it inside and leads back.
        Assert.Equal(385f - 28f, Position(far).X, 0.1f);
        // The marker is 56 units wide and the plot reaches 385 from its centre, so the marker's
        // centre stops at 357. The leader covers the remaining 93 units to the wanted place at
        // 450.
        Assert.Equal(0f, Position(far).Y, 0.1f);
        Assert.Equal(56f, Size(far));
        Assert.Equal(25, Label(far).FontSize);
        // The label shows the threat level, not the size: 4 for a swarm of 100. The size drives
        // the marker's width and font instead, 56 and 25 here against 38 and 18 for a swarm of 10.
        Assert.Equal("4", Label(far).Value);
        Assert.Equal(MapTerminalPanel.SwarmColor, far.GetComponent<Image>()!.Color);
        Assert.Equal(450f - 357f, Leader(far)!.RectTransform.SizeDelta.X, 0.5f);

        Assert.Equal(38f, Size(near));
        Assert.Equal(18, Label(near).FontSize);
        Assert.Equal(MapTerminalPanel.NearestSwarmColor, near.GetComponent<Image>()!.Color);
        rig.Expect("Threat", "INFECTED 50 m  /  THREAT 2");
        Assert.Equal("ENGAGE", rig.Caption("EncounterButton"));

        // Fewer swarms: the pool keeps its markers and hides the spare ones.
        rig.State.SwarmSimulation.RestoreSnapshot([]);
        Refresh(rig);
        // Only marker 0 stays active, while all three objects still exist. Code that walks the
        // markers must therefore check whether each is active.
        Assert.Single(Active(rig, "Marker "));
        Assert.Equal(3, Markers(rig, "Marker ").Count);
        rig.Expect("Threat", MapTerminalPanel.NoSwarmText);
        Assert.Equal("NO TARGET", rig.Caption("EncounterButton"));
        Assert.False(rig.IsAvailable("EncounterButton"));
    }

    /// <summary>
    /// At 100 m two searches share a spot and the layout pushes the second one aside. The other
    /// rows have a single search near the edge: 252 m is 354.4 units and 256 m is 360, and holding
    /// the marker inside the plot moves only the latter by more than 4 units.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(252, false)]
    [InlineData(256, true)]
    public void A_marker_moved_more_than_4_units_from_its_place_leads_back_to_it(double eastMeters, bool leader)
    {
        using var rig = EmptyRadar(out var player);
        AddSearch(rig.State, "a", player.OffsetMeters(0, eastMeters));
        if (eastMeters < 200)
        {
            // A second search on the same spot is the one that moves.
            AddSearch(rig.State, "b", player.OffsetMeters(0, eastMeters));
        }

        Refresh(rig);

        var moved = Active(rig, "Resource Marker ")[^1];
        // A leader that was never created and one that is hidden both count as no leader.
        Assert.Equal(leader, Leader(moved) is { } shown && shown.SceneObject.ActiveSelf);
        if (leader && eastMeters < 200)
        {
            Image bar = Leader(moved)!;
            // The bar's centre lies halfway between the marker and its true place, so twice its
            // offset from the marker gives that place. For 100 m the sum must come back to about
            // 140.6 on X and 0 on Y.
            Vector2 desired = Position(moved) + (2f * bar.RectTransform.AnchoredPosition);
            Assert.Equal((float)eastMeters * MapTerminalPanel.UnitsPerMeter, desired.X, 0.5f);
            Assert.Equal(0f, desired.Y, 0.5f);
            Assert.Equal(0.45f, bar.Color.W);
            Assert.Equal(0, bar.SceneObject.GetSiblingIndex());
        }
    }

    /// <summary>
    /// Twelve searches on one spot force the layout to spread them. The ray at each centre must hit
    /// that marker's own select button, so no neighbour may cover another marker's middle.
    /// </summary>
    [Fact]
    public void On_a_crowded_radar_a_tap_on_a_markers_centre_selects_that_marker()
    {
        using var rig = EmptyRadar(out var player);
        for (int i = 0; i < 12; i++)
        {
            AddSearch(rig.State, "pile-" + i, player.OffsetMeters(60, 60));
        }

        Refresh(rig);
        var ui = UiSystem.For(rig.Runtime);
        // Screen rectangles are read straight afterwards, so the layout has to be settled first.
        ui.EnsureLayout();
        foreach (SceneObject marker in Active(rig, "Resource Marker "))
        {
            var rect = marker.GetComponent<RectTransform>()!.GetScreenRect();
            Graphic? hit = ui.Raycast(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)));
            Assert.Same(marker.FindChild("SelectSearchMarker"), hit?.SceneObject);
        }
    }

    /// <summary>
    /// With nothing to select, the selection is null and the collect button is disabled with a
    /// prompt.
    /// </summary>
    [Fact]
    public void Without_searches_nearby_the_tab_says_so_and_FIND_LOOT_asks_for_a_marker()
    {
        using var rig = EmptyRadar(out _);

        rig.Expect("Resources", MapTerminalPanel.NoSearchesText);
        Assert.Equal("SELECT A MARKER", rig.Caption("CollectButton"));
        Assert.False(rig.IsAvailable("CollectButton"));
        Assert.Null(rig.Screen.MapPage.SelectedResourceId);
    }

    /// <summary>
    /// Before any tap the selection falls on the search 3 m away. A tap moves it to the one at 120
    /// m, which is too far to search, so the button turns to NOT READY while the selection stays.
    /// </summary>
    [Fact]
    public void A_tapped_marker_is_the_selection_which_a_depletion_keeps_and_a_reset_forgets()
    {
        using var rig = EmptyRadar(out var player);
        AddSearch(rig.State, "near", player.OffsetMeters(3, 0));
        AddSearch(rig.State, "far", player.OffsetMeters(0, 120));
        Refresh(rig);
        Assert.Equal("near", rig.Screen.MapPage.SelectedResourceId);
        Assert.Equal("SEARCH SELECTED", rig.Caption("CollectButton"));
        rig.Cues.Take();

        rig.Press("Resource Marker 1/SelectSearchMarker");
        Assert.Equal("far", rig.Screen.MapPage.SelectedResourceId);
        Assert.Equal([AudioCue.UiNavigate], rig.Cues.Take());
        Refresh(rig);
        Assert.Equal(TacticalUiPresentation.Amber, rig.Find<Image>("Resource Marker 1").Color);
        Assert.Equal(TacticalUiPresentation.Accent, rig.Find<Image>("Resource Marker 0").Color);
        Assert.StartsWith(rig.State.Templates.Resources[0].DisplayName + " / 120 m\n", rig.Text("Resources"), StringComparison.Ordinal);
        Assert.Equal("NOT READY", rig.Caption("CollectButton"));

        // Up to 90 seconds remain, and the caption rounds up to whole minutes, so it reads 2m. The
        // depleted search must stay selected, or the button would jump to another target under the
        // player's finger.
        Node(rig.State, "far").DepletedUntilSeconds = rig.State.WorldTimeSeconds + 90;
        Refresh(rig);
        Assert.Equal("far", rig.Screen.MapPage.SelectedResourceId);
        Assert.Equal("RESTOCK 2m", rig.Caption("CollectButton"));
        Assert.Equal(TacticalUiPresentation.Amber, rig.Find<Image>("Resource Marker 1").Color);

        rig.Bootstrap.ResetLocalPrototype();
        rig.Step();
        // After the reset the safety notice has to be accepted again and the tab opened before the
        // page shows the new state.
        rig.State.AcceptSafety();
        PlayableMapController.OpenTab(rig.State, TacticalTab.Map);
        rig.Step();
        Assert.NotEqual("far", rig.Screen.MapPage.SelectedResourceId);
        // What the reset world holds nearby is not fixed by the test, so this only requires that a
        // selection exists exactly when the page lists a search.
        Assert.Equal(rig.Screen.MapPage.MapSearchViews.FirstOrDefault()?.Node.Id is null, rig.Screen.MapPage.SelectedResourceId is null);
    }

    /// <summary>
    /// Uses the rig's own world and not an emptied one, so it relies on a search being in reach at
    /// the start. Starting the search must also save, which the flush count shows.
    /// </summary>
    [Fact]
    public void FIND_LOOT_starts_the_selected_search_and_ENGAGE_the_fight_with_the_nearest_swarm()
    {
        using var rig = TerminalRig.AtTerminal();
        string selected = rig.Screen.MapPage.SelectedResourceId!;
        Assert.Equal("SEARCH SELECTED", rig.Caption("CollectButton"));
        int saves = rig.Flushes;
        rig.Cues.Take();

        rig.Press("CollectButton");
        Assert.Equal(AppMode.Collection, rig.State.Mode);
        Assert.Equal(selected, rig.State.ActiveCollection!.NodeId);
        Assert.Equal([AudioCue.ResourceFocus], rig.Cues.Take());
        Assert.True(rig.Flushes > saves);

        // The search has to be cancelled first, since the terminal is left for collection mode and
        // the fight is started from the map tab.
        rig.State.CancelResourceCollection();
        var player = rig.State.GameplayPosition;
        rig.State.SwarmSimulation.RestoreSnapshot([Swarm("near", player.OffsetMeters(40, 0), size: 6, threat: 1)]);
        PlayableMapController.OpenTab(rig.State, TacticalTab.Map);
        Refresh(rig);
        rig.Cues.Take();
        rig.Press("EncounterButton");
        Assert.Equal(AppMode.Encounter, rig.State.Mode);
        Assert.Equal("near", rig.State.ActiveEncounter!.SourceSwarmId);
        // The page adds no sound of its own to a started fight, unlike a started search.
        Assert.Empty(rig.Cues.Take());
    }

    /// <summary>
    /// The reason text is empty in each row, so the label can come only from the state. A missing
    /// fix and a pending permission share one label.
    /// </summary>
    [Theory]
    [InlineData(FieldActionSafetyState.DeviceMotionVerificationRequired, "Enable GPS")]
    [InlineData(FieldActionSafetyState.DevicePermissionDeniedPermanently, "GPS Blocked")]
    [InlineData(FieldActionSafetyState.LocationServicesDisabled, "GPS Off")]
    [InlineData(FieldActionSafetyState.MovingTooFast, "Slow Down")]
    [InlineData(FieldActionSafetyState.LocationFixUnavailable, "GPS Check")]
    [InlineData(FieldActionSafetyState.DevicePermissionPending, "GPS Check")]
    public void A_refused_field_action_names_what_to_do_on_ENGAGE(FieldActionSafetyState state, string label) =>
        Assert.Equal(label, MapTerminalPanel.FormatFieldActionBlockLabel(new FieldActionSafetySnapshot(state, "", true, default, default, false, 0f)));

    /// <summary>
    /// The player walks for 60 frames and the texture version must not change. The grid has no real
    /// place to follow, so it is neither redrawn nor slid. One image of 1035 units shows it, and
    /// the other eight are off.
    /// </summary>
    [Fact]
    public void Without_a_fresh_trusted_fix_the_grid_is_drawn_once_and_stays_centred_as_the_player_walks()
    {
        using var rig = TerminalRig.AtTerminal();
        Texture2DProbe first = Probe(rig.Screen);

        rig.Expect("Basemap Status", MapTerminalPanel.GridStatus)
            .Expect("Basemap Attribution", MapTerminalPanel.GridAttribution);
        Assert.False(rig.Screen.MapPage.ShowingRegionMap);
        Assert.Equal(OfflineRegionMapRenderer.GridName, first.Name);
        Assert.Equal(MapTerminalPanel.GridDiagnostic, rig.Screen.MapPage.BasemapDiagnostic);
        var image = rig.Find<RawImage>("Basemap Tile 0");
        Assert.True(image.Enabled);
        Assert.Same(rig.Screen.MapPage.OfflineMapTexture, image.Texture);
        Assert.Equal(new Vector2(1035f, 1035f), image.RectTransform.SizeDelta);
        Assert.All(Enumerable.Range(1, 8), i => Assert.False(rig.Find<RawImage>("Basemap Tile " + i).Enabled));

        rig.State.SetPatrolInput(new Vector2(0f, 1f));
        rig.Step(60);
        Assert.Equal(first.Version, Probe(rig.Screen).Version);
        Assert.Equal(Vector2.Zero, rig.Find<RectTransform>("Basemap Tiles").AnchoredPosition);
    }

    /// <summary>
    /// The pack holds a park 200 m square around the start. A walk of 23 m north only slides the
    /// drawn map down by 23 x 1.40625 = 32.3 units and keeps its centre. At 24 m the map is drawn
    /// around the new position and the slide returns to zero.
    /// </summary>
    [Fact]
    public void With_a_fresh_trusted_fix_in_a_complete_pack_the_area_map_slides_for_23_m_and_is_drawn_again_at_24_m()
    {
        using var phone = new PhoneTerminal();
        var start = phone.Position;
        var pack = new RegionPack(RegionBounds.For(start), complete: true,
            [MapSketch.Area(LootAreaFlags.Park, [MapSketch.At(start, -100, -100), MapSketch.At(start, 100, -100), MapSketch.At(start, 100, 100), MapSketch.At(start, -100, 100)])], []);
        phone.State.RegionData.Install(pack);
        phone.Walk(2);
        var rig = phone.Rig;

        Assert.True(phone.Screen.MapPage.ShowingRegionMap);
        rig.Expect("Basemap Status", MapTerminalPanel.RegionMapStatus)
            .Expect("Basemap Attribution", RegionDataState.AttributionText);
        Assert.Equal(OfflineRegionMapRenderer.RegionMapName, phone.Screen.MapPage.OfflineMapTexture!.Name);
        Assert.Equal(start, phone.Screen.MapPage.RenderedRegionCenter);
        // The version is kept as a number because the same texture object is drawn over, so
        // comparing references would not reveal a redraw.
        int drawn = Probe(phone.Screen).Version;

        phone.MoveTo(start.OffsetMeters(23, 0));
        Assert.Equal(start, phone.Screen.MapPage.RenderedRegionCenter);
        Assert.Equal(drawn, Probe(phone.Screen).Version);
        Vector2 slid = rig.Find<RectTransform>("Basemap Tiles").AnchoredPosition;
        Assert.Equal(-23f * MapTerminalPanel.UnitsPerMeter, slid.Y, 0.1f);
        Assert.Equal(0f, slid.X, 0.1f);

        phone.MoveTo(start.OffsetMeters(24, 0));
        Assert.Equal(phone.Position, phone.Screen.MapPage.RenderedRegionCenter);
        Assert.NotEqual(drawn, Probe(phone.Screen).Version);
        Assert.Equal(Vector2.Zero, rig.Find<RectTransform>("Basemap Tiles").AnchoredPosition);

        // Device location off: the grid at the next frame.
        phone.State.SetDeviceLocationTestMode(false);
        rig.Step();
        Assert.False(phone.Screen.MapPage.ShowingRegionMap);
        rig.Expect("Basemap Status", MapTerminalPanel.GridStatus);
        Assert.Equal(OfflineRegionMapRenderer.GridName, phone.Screen.MapPage.OfflineMapTexture!.Name);
    }

    /// <summary>
    /// Feeds tiles from the offline provider through the same load and apply calls as an online
    /// grid, so the images can be checked against known tiles. The textures must match the images
    /// in order, and destroying them must also clear the images, or those would point at dead
    /// textures.
    /// </summary>
    [Fact]
    public async Task The_online_basemap_path_draws_into_the_map_tabs_nine_tile_images_and_lines()
    {
        using var rig = TerminalRig.AtTerminal();
        TerminalBasemap basemap = rig.Screen.MapPage.Basemap!;
        var center = rig.State.GameplayPosition;
        BasemapGridResult grid = await TerminalBasemap.LoadBasemapAsync(basemap.GetOfflineProvider(), center, CancellationToken.None);

        Assert.True(basemap.ApplyBasemapResult(grid, "OFFLINE"));

        var images = Enumerable.Range(0, 9).Select(i => rig.Find<RawImage>("Basemap Tile " + i)).ToList();
        Assert.All(images, image => Assert.True(image.Enabled && image.Texture is not null));
        Assert.Equal(basemap.Textures, images.Select(i => i.Texture));
        Assert.Equal(basemap.StatusText, rig.Text("Basemap Status"));

        rig.Screen.MapPage.DestroyBasemapTextures();
        Assert.All(images, image => Assert.Null(image.Texture));
        Assert.Empty(basemap.Textures);
    }

    /// <summary>
    /// The offline map and the tile grid share image 0 and the two text lines. While a grid is
    /// applied, the offline drawing must leave the images, their size, their position and the texts
    /// alone.
    /// </summary>
    [Fact]
    public async Task An_online_grid_keeps_its_tiles_and_lines_through_frames_that_would_draw_the_offline_map_again()
    {
        using var phone = new PhoneTerminal();
        var start = phone.Position;
        var pack = new RegionPack(RegionBounds.For(start), complete: true,
            [MapSketch.Area(LootAreaFlags.Park, [MapSketch.At(start, -100, -100), MapSketch.At(start, 100, -100), MapSketch.At(start, 100, 100), MapSketch.At(start, -100, 100)])], []);
        phone.State.RegionData.Install(pack);
        phone.MoveTo(start.OffsetMeters(10, 0));
        var rig = phone.Rig;
        TerminalBasemap basemap = phone.Screen.MapPage.Basemap;
        Texture2D offlineMap = phone.Screen.MapPage.OfflineMapTexture!;
        BasemapGridResult grid = await TerminalBasemap.LoadBasemapAsync(basemap.GetOfflineProvider(), phone.Position, CancellationToken.None);
        var images = Enumerable.Range(0, 9).Select(i => rig.Find<RawImage>("Basemap Tile " + i)).ToList();

        Assert.True(basemap.ApplyBasemapResult(grid, "LOCAL MAP - ONLINE TEST"));
        // Copied into an array, so the later comparison uses the textures as first applied and not
        // whatever the basemap holds by then.
        Texture2D[] online = [.. basemap.Textures];

        // Frames that would each draw the offline map again: a move of 24 m, device location off, a new pack.
        phone.MoveTo(start.OffsetMeters(40, 0));
        // The move before this ends 30 m from the last position and 40 m from the start, beyond
        // the 24 m redraw distance from either. Frames are stepped after each group of changes so
        // a redraw would have its chance to happen.
        phone.State.SetDeviceLocationTestMode(false);
        rig.Step(3);
        phone.State.RegionData.Install(new RegionPack(RegionBounds.For(start), complete: true, [], []));
        rig.Step(3);

        Assert.Equal(online, images.Select(i => i.Texture));
        Assert.All(online, t => Assert.False(t.IsDestroyed));
        Assert.All(images, i => Assert.Equal(new Vector2(TerminalBasemap.TileImageUnits, TerminalBasemap.TileImageUnits), i.RectTransform.SizeDelta));
        Assert.Equal(Vector2.Zero, rig.Find<RectTransform>("Basemap Tiles").AnchoredPosition);
        rig.Expect("Basemap Status", "LOCAL MAP / OFFLINE").Expect("Basemap Attribution", "Deterministic offline test tiles");
        Assert.Equal("LOCAL MAP - ONLINE TEST", phone.Screen.MapPage.BasemapDiagnostic);

        // Once the online grid goes, the offline map (the same texture, drawn again) is back in image 0 at the next frame.
        basemap.DestroyBasemapTextures();
        // The frame is needed because destroying the grid does not itself put the offline map
        // back. Image 0 must also regain the map's size, having been a tile, and device location
        // is off by now, so the status is that of the grid.
        rig.Step();
        Assert.Same(offlineMap, images[0].Texture);
        Assert.Equal(new Vector2(MapTerminalPanel.RegionMapUnits, MapTerminalPanel.RegionMapUnits), images[0].RectTransform.SizeDelta);
        Assert.All(images.Skip(1), i => Assert.False(i.Enabled));
        rig.Expect("Basemap Status", MapTerminalPanel.GridStatus);
    }

    /// <summary>
    /// Holds the values at one moment. The texture is reused between draws, so a kept reference
    /// would show the later version on both sides.
    /// </summary>
    private readonly record struct Texture2DProbe(string Name, int Version);

    private static Texture2DProbe Probe(PlayableMapController screen) =>
        new(screen.MapPage.OfflineMapTexture!.Name, screen.MapPage.OfflineMapTexture.Version);

    /// <summary>The terminal on the MAP tab with no searches and no swarms around the player.</summary>
    private static TerminalRig EmptyRadar(out GeoCoordinate player)
    {
        var rig = new TerminalRig();
        AppState state = rig.State;
        player = state.GameplayPosition;
        // The cell under the player must exist before the loop, or its searches could appear
        // afterwards. It also gives AddSearch a first loaded cell to fill.
        state.World.GetOrCreateCell(player, state.WorldTimeSeconds);
        foreach (var cell in state.World.LoadedCells)
        {
            cell.Resources.Clear();
        }

        // Swarms are removed before the tab opens, so its first frame already shows an empty
        // radar.
        state.SwarmSimulation.RestoreSnapshot([]);
        state.AcceptSafety();
        PlayableMapController.OpenTab(state, TacticalTab.Map);
        rig.Step();
        return rig;
    }

    /// <summary>
    /// Steps past one whole refresh interval, counting 0.05 s a frame, with one frame to spare. An
    /// interval of 0.22 s, for example, would give 5 + 1 = 6 frames.
    /// </summary>
    private static void Refresh(TerminalRig rig) => rig.Step((int)Math.Ceiling(PlayableMapController.RefreshIntervalSeconds / 0.05f) + 1);

    /// <summary>
    /// The node goes into the first loaded cell wherever it lies, and its coordinates alone say
    /// where. It uses the first resource template, which is why the tests read that template's
    /// display name. Call Refresh afterwards to see the marker.
    /// </summary>
    private static void AddSearch(AppState state, string id, GeoCoordinate at)
    {
        var cell = state.World.LoadedCells[0];
        cell.Resources.Add(new ResourceNodeState
        {
            Id = id,
            TemplateId = state.Templates.Resources[0].Id,
            CellId = cell.CellId,
            Latitude = at.Latitude,
            Longitude = at.Longitude,
            Amount = 3,
        });
    }

    /// <summary>
    /// Throws unless exactly one loaded node has the id, so ids must not repeat within a test.
    /// </summary>
    private static ResourceNodeState Node(AppState state, string id) =>
        state.World.LoadedCells.SelectMany(c => c.Resources).Single(n => n.Id == id);

    private static SwarmSnapshot Swarm(string id, GeoCoordinate at, int size, int threat, SwarmState state = SwarmState.Idle) => new()
    {
        Id = id,
        Latitude = at.Latitude,
        Longitude = at.Longitude,
        Size = size,
        ThreatLevel = threat,
        State = state,
    };

    /// <summary>
    /// Sorts by the number after the prefix, since by text "10" would come before "2". The match is
    /// at the start of the name, so "Marker " does not pick up "Resource Marker ". A matching child
    /// without a number would make the parse throw.
    /// </summary>
    private static List<SceneObject> Markers(TerminalRig rig, string prefix) =>
        [.. rig.Find("MapPlot").Children.Where(c => c.Name.StartsWith(prefix, StringComparison.Ordinal))
            .OrderBy(c => int.Parse(c.Name[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>
    /// An index here equals the number in the name only while no lower-numbered marker is hidden.
    /// </summary>
    private static List<SceneObject> Active(TerminalRig rig, string prefix) => [.. Markers(rig, prefix).Where(m => m.ActiveSelf)];

    private static Vector2 Position(SceneObject marker) => marker.GetComponent<RectTransform>()!.AnchoredPosition;

    /// <summary>
    /// Reads the width alone, so it stands for the size only as long as markers are square.
    /// </summary>
    private static float Size(SceneObject marker) => marker.GetComponent<RectTransform>()!.SizeDelta.X;

    private static Text Label(SceneObject marker) => marker.FindChild("Label")!.GetComponent<Text>()!;

    /// <summary>
    /// Null when the marker has no leader child. A leader returned here may still be hidden.
    /// </summary>
    private static Image? Leader(SceneObject marker) => marker.FindChild("PositionLeader")?.GetComponent<Image>();
}
