/*
 * Starts the whole game on a headless host and checks what startup leaves behind: the mode, the
 * components in the scene, the save and the walker's position. A StartupRig builds the scene over
 * a preference store, and a second rig over the same store plays the part of a restart. The game
 * state is there as soon as the rig is built, while drivers and screens are expected only after a
 * step. Disposing a rig does not shut the runtime down, so tests that need the game saved on
 * quitting call Shutdown first.
 */
using System.Numerics;
using System.Text.Json;
using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Startup;

/// <summary>
/// LocalSaveStore keeps its store in process-wide state, and xUnit does not run the tests of one
/// collection in parallel, so tests sharing this name cannot swap the store under each other.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class StartupTests
{
    [Fact]
    public void A_new_game_starts_in_Safety_and_brings_the_drivers_and_screens_along()
    {
        using var rig = new StartupRig(settings: new GameStartSettings { OverpassEndpoint = "https://overpass.test/api/interpreter" });
        rig.Step();

        Assert.Equal(AppMode.Safety, rig.State.Mode);
        Assert.False(rig.State.DeviceLocationTestModeEnabled);
        Assert.Equal(60, rig.Runtime.Clock.TargetFrameRate);
        var root = rig.Bootstrap.SceneObject;
        Assert.True(root.KeepAcrossSceneChanges);
        Assert.Single(root.GetComponents<LocalSimulationDriver>());
        var driver = Assert.Single(root.GetComponents<RegionDownloadDriver>());
        Assert.Equal("https://overpass.test/api/interpreter", driver.PrivateBetaEndpoint);
        Assert.NotNull(root.GetComponent<PlayableMapController>());
        Assert.NotNull(root.GetComponent<PlayableEncounterController>());
        Assert.NotNull(root.GetComponent<PlaceArController>());
        Assert.Empty(rig.Warnings);
        Assert.Equal(0, rig.Saves);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_game_prepared_on_a_worker_is_adopted_over_its_own_store_with_the_loads_warnings(bool sameStore)
    {
        // A save whose primary is damaged: the load takes the backup and warns that it kept a copy.
        var store = new InMemoryPreferenceStore();
        LocalSaveStore.Preferences = store;
        var saved = SaveStoreRig.RichState();
        // Saved twice so that the backup key also holds a good save by the time the primary is
        // overwritten with broken JSON.
        Assert.True(LocalSaveStore.TrySave(saved, DateTime.UtcNow) && LocalSaveStore.TrySave(saved, DateTime.UtcNow));
        store.SetString(LocalSaveStore.PrimarySaveKey, "{");
        store.Flush();
        // Cleared so that the preparation has to work from the store it is handed.
        LocalSaveStore.Preferences = null;

        var prepared = await Task.Run(() => GameBootstrap.PrepareStart(store));
        using var rig = new StartupRig(sameStore ? store : new InMemoryPreferenceStore(), new GameStartSettings().WithPrepared(prepared));
        rig.Step();

        // Over the same store the prepared state itself is used, not an equal copy, and the game
        // goes on in Patrol. Over another store the prepared state is dropped along with its
        // warnings, and that empty store gives a new game in Safety.
        Assert.Equal(sameStore, ReferenceEquals(prepared.State, rig.State));
        Assert.Equal(sameStore ? AppMode.Patrol : AppMode.Safety, rig.State.Mode);
        Assert.Equal(sameStore, rig.Warnings.Any(warning => warning.Contains("Kept a copy of the local save", StringComparison.Ordinal)));

        // From now on the store's warnings reach the engine's log.
        rig.Store.SetString(LocalSaveStore.PrimarySaveKey, "{\"format\":\"DidovavoZE.LocalSave\",\"schemaVersion\":99}");
        rig.Store.Flush();
        LocalSaveStore.Save(rig.State);
        Assert.Contains(rig.Warnings, warning => warning.Contains("Primary save uses newer schema version 99.", StringComparison.Ordinal));
    }

    [Fact]
    public void Screens_the_scene_already_has_are_not_added_again()
    {
        using var rig = new StartupRig();
        // Added before the first step and on an object other than the bootstrap's, so the check
        // for existing screens has to search the scene and not just its own object.
        var screens = rig.Runtime.Scene.CreateObject("Screens");
        var map = screens.AddComponent<PlayableMapController>();
        var field = screens.AddComponent<PlayableEncounterController>();
        rig.Step(2);

        Assert.Same(map, Assert.Single(rig.Runtime.Scene.FindComponents<PlayableMapController>()));
        Assert.Same(field, Assert.Single(rig.Runtime.Scene.FindComponents<PlayableEncounterController>()));
    }

    [Fact]
    public void A_second_bootstrap_in_a_later_scene_removes_itself_and_the_first_keeps_its_state()
    {
        using var rig = new StartupRig();
        rig.Step();
        var state = rig.State;

        // The first bootstrap's object is kept across scene changes, so it is still there when the
        // second one is built.
        rig.Runtime.Scene.ChangeScene();
        var later = GameScenes.Build(rig.Runtime, new GameStartSettings { Scene = GameSceneKind.Prototype });
        // Checked before the step, while the later bootstrap still exists: it must not have
        // brought a second driver along in the meantime.
        Assert.Empty(later.SceneObject.GetComponents<RegionDownloadDriver>());
        rig.Step();

        Assert.True(later.SceneObject.IsDestroyed);
        Assert.Null(later.State);
        Assert.Same(state, rig.State);
        Assert.Same(rig.Bootstrap, Assert.Single(rig.Runtime.Scene.FindComponents<GameBootstrap>()));
        Assert.Single(rig.Runtime.Scene.FindComponents<LocalSimulationDriver>());

        // The later scene's tools work on the first bootstrap's state.
        rig.Runtime.Input.SetKey(DidovavoZE.Engine.Input.Key.W, true);
        rig.Step();
        Assert.Equal(SimulatedLocationProvider.WalkSpeedMetersPerSecond, state.LocationProvider.SpeedMetersPerSecond);
    }

    [Fact]
    public void An_accepted_notice_and_a_fight_survive_a_restart_over_the_same_data_folder()
    {
        string folder = Directory.CreateTempSubdirectory("dz-startup").FullName;
        string before;
        // Stacked usings are disposed in reverse order, so the rig goes before the store it uses,
        // and the store is disposed before the second block opens the same folder.
        using (var store = SqlitePreferenceStore.Open(folder))
        using (var rig = new StartupRig(store, new GameStartSettings { Scene = GameSceneKind.Prototype }))
        {
            rig.Step();
            rig.State.AcceptSafety();
            rig.Step(4);
            Assert.True(rig.State.EncounterTrigger.TryFindNearbySwarm(rig.State.SwarmSimulation, rig.State.GameplayPosition, out var swarm));
            rig.State.StartEncounter(swarm);
            rig.Step();
            // The first click also lands on the field view's tap surface under the debug buttons and fires there too.
            rig.Click("Fire").Click("Fire").Click("Retreat");
            Assert.Equal(AppMode.Patrol, rig.State.Mode);
            Assert.Equal(21, rig.State.Player.Ammo);
            // Taken before Shutdown, which writes the save; the second rig has to load an equal
            // record.
            before = SavedRecord(rig.State);
            rig.Runtime.Shutdown();
        }

        using (var store = SqlitePreferenceStore.Open(folder))
        using (var rig = new StartupRig(store))
        {
            // The save is loaded when the bootstrap is created, before any frame moves the swarms on.
            Assert.Equal(before, SavedRecord(rig.State));
            rig.Step();

            Assert.True(rig.State.HasAcceptedSafety);
            Assert.Equal(AppMode.Patrol, rig.State.Mode);
            Assert.Equal(21, rig.State.Player.Ammo);
            Assert.Empty(rig.Warnings);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_with_the_accepted_notice_turns_device_location_on_only_on_a_phone(bool phone)
    {
        var store = new InMemoryPreferenceStore();
        using (var first = new StartupRig(store))
        {
            first.Step();
            first.State.AcceptSafety();
            first.Runtime.Shutdown();
        }

        // Both cases load the same kind of save, so the platform flag alone decides whether the
        // location is requested.
        var platform = new ScriptedDeviceLocationPlatform { IsMobilePlatform = phone };
        using var rig = new StartupRig(store, new GameStartSettings { LocationPlatform = platform });
        rig.Step();

        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Assert.Equal(phone, rig.State.DeviceLocationTestModeEnabled);
        Assert.Equal(phone, rig.State.DeviceLocationProvider.IsRequested);
    }

    [Fact]
    public void A_reset_clears_the_save_and_hands_every_reader_a_new_state_in_Safety()
    {
        var store = new InMemoryPreferenceStore();
        using var rig = new StartupRig(store);
        rig.Step();
        rig.State.AcceptSafety();
        LocalSaveStore.Save(rig.State);
        var old = rig.State;
        // Turned on so the reset has a request to stop; the rig hands out the new state
        // afterwards, so the old one is held here to check it.
        old.SetDeviceLocationTestMode(true);

        rig.Bootstrap.ResetLocalPrototype();

        Assert.False(old.DeviceLocationProvider.IsRequested);
        Assert.False(store.HasKey(LocalSaveStore.PrimarySaveKey));
        Assert.False(store.HasKey(LocalSaveStore.BackupSaveKey));
        Assert.NotSame(old, rig.State);
        Assert.Equal(AppMode.Safety, rig.State.Mode);
        Assert.False(store.HasKey(LocalSaveStore.PrimarySaveKey));

        // The driver reads the new state: the walker it ticks is the new one.
        rig.State.LocationProvider.Move(new(0, 1), 1f);
        rig.Step();
        // Move leaves a speed on the walker, and a tick without movement input brings it to 0. A
        // driver still ticking the old state would leave the speed as it was.
        Assert.Equal(0f, rig.State.LocationProvider.SpeedMetersPerSecond);
    }

    [Fact]
    public void A_game_that_goes_on_starts_where_its_walker_was_left_and_a_reset_game_at_the_origin()
    {
        var store = new InMemoryPreferenceStore();
        var origin = new GeoCoordinate(GameBootstrap.DefaultOriginLatitude, GameBootstrap.DefaultOriginLongitude);
        GeoCoordinate left;
        using (var first = new StartupRig(store))
        {
            first.Step();
            first.State.AcceptSafety();
            // (0.6, 0.8) has length 1, so this is 100 s at full walking speed: about 140 m, or 1.4
            // m/s. The range allows 0.1 m either way.
            first.State.LocationProvider.Move(new Vector2(0.6f, 0.8f), 100f);
            left = first.State.LocationProvider.CurrentPosition;
            Assert.InRange(left.DistanceToMeters(origin), 139.9, 140.1);

            // Quitting saves, the walker beside the game.
            first.Runtime.Shutdown();
        }

        using (var second = new StartupRig(store))
        {
            // Read before any step, so the position must come from the store when the rig is built
            // and not from a later frame.
            Assert.Equal(left, second.State.LocationProvider.CurrentPosition);
            Assert.Equal(left, second.State.GameplayPosition);
            second.Step();
            Assert.Equal(AppMode.Patrol, second.State.Mode);
            second.Bootstrap.ResetLocalPrototype();
            Assert.Equal(origin, second.State.LocationProvider.CurrentPosition);
            Assert.False(store.HasKey(WalkerPosition.PreferenceKey));
        }

        using var third = new StartupRig(store);
        Assert.Equal(origin, third.State.LocationProvider.CurrentPosition);
    }

    /// <summary>
    /// The first four have a save but an unusable position: no numbers, latitude 95 beyond 90, NaN,
    /// and a missing longitude. The last is readable but has no save beside it, so it must be
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("nonsense", true)]
    [InlineData("95,10", true)]
    [InlineData("NaN,23.3", true)]
    [InlineData("42.7,", true)]
    [InlineData("42.7010,23.3250", false)]
    public void A_walker_position_that_cannot_be_read_or_that_has_no_game_to_go_on_with_starts_at_the_origin(string stored, bool withSave)
    {
        var store = new InMemoryPreferenceStore();
        if (withSave)
        {
            using var first = new StartupRig(store);
            first.State.AcceptSafety();
            first.Runtime.Shutdown();
        }

        // Written after the shutdown, because quitting stores the walker's position itself and
        // would replace this text.
        store.SetString(WalkerPosition.PreferenceKey, stored);
        using var rig = new StartupRig(store);
        rig.Step();

        var origin = new GeoCoordinate(GameBootstrap.DefaultOriginLatitude, GameBootstrap.DefaultOriginLongitude);
        Assert.Equal(origin, rig.State.LocationProvider.CurrentPosition);
        Assert.Equal(withSave ? AppMode.Patrol : AppMode.Safety, rig.State.Mode);
    }

    /// <summary>
    /// Turns the state into the JSON of its save payload, so two states can be compared as one
    /// string over the serialized fields, leaving out the world time.
    /// </summary>
    private static string SavedRecord(AppState state)
    {
        var payload = LocalSaveStore.CapturePayload(state);

        // A restart may credit the seconds it took as offline world time.
        payload.WorldTimeSeconds = 0;
        return JsonSerializer.Serialize(payload);
    }
}
