/*
 * Drives the debug map and the placeholder encounter panel through a headless game and checks what
 * they draw and what they change. Most tests get a StartupRig from Prototype or Encounter, place
 * swarms with RestoreSnapshot, advance time with Step or press buttons with Click, and then read
 * the game state or the recorded GUI commands. A frame of these rigs lasts half a second, so
 * waiting times are written as frame counts. GUI commands describe the latest frame only, so a
 * change made directly on the state needs another Step before its labels can be read.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.DebugTools;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.DebugGui;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Input;
using DidovavoZE.Location;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;

namespace DidovavoZE.Tests.Startup;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another, which matters to
/// tests that touch the static save store.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class DevelopmentToolsTests
{
    private static readonly Vector4 Orange = new(1f, 0.55f, 0.15f, 1f);
    private static readonly Vector4 Red = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Opposite keys cancel out, and two keys for the same direction count once: S with Down gives
    /// -1, not -2. A diagonal stays (1, 1) here, unnormalised.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 1f, 1f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.S, Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.Up, Key.Right, Key.Left }, 0f, 1f)]
    public void Keys_give_the_walking_direction(Key[] held, float x, float y)
    {
        var input = new InputState();
        foreach (Key key in held)
        {
            input.SetKey(key, true);
        }

        input.BeginFrame();

        Assert.Equal(new Vector2(x, y), MapDebugController.ReadKeyboardMovement(input));
        // Missing input reads as no movement instead of raising.
        Assert.Equal(Vector2.Zero, MapDebugController.ReadKeyboardMovement(null));
    }

    [Fact]
    public void W_and_D_walk_the_walker_north_east_at_walking_pace()
    {
        using var rig = Prototype();
        var start = rig.State.LocationProvider.CurrentPosition;
        rig.Runtime.Input.SetKey(Key.W, true);
        rig.Runtime.Input.SetKey(Key.D, true);
        rig.Step(2);

        var walker = rig.State.LocationProvider;
        Assert.Equal(45f, walker.HeadingDegrees, 3);
        // Two frames of 0.5 s make 1 s, so the distance equals the walking speed. The diagonal (1,
        // 1) must therefore be normalised on the way, or the walker would cover about 1.41 times
        // as much.
        Assert.Equal(SimulatedLocationProvider.WalkSpeedMetersPerSecond * 1f, (float)start.DistanceToMeters(walker.CurrentPosition), 3);
        Assert.Contains(Labels(rig), l => l == "Speed 1.4 m/s | Heading 45 deg");
    }

    /// <summary>
    /// Threat 2 must give the orange marker and threat 4 the red one; these rows do not test where
    /// between them the colour changes.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(4, true)]
    public void A_swarm_100_m_east_is_drawn_55_pixels_right_of_the_walker(int threat, bool dangerous)
    {
        using var rig = Prototype();
        var walker = rig.State.LocationProvider.CurrentPosition;
        // OffsetMeters takes metres north first, then east. The dispersed swarm 50 m north is
        // there to prove that it gets no marker.
        rig.State.SwarmSimulation.RestoreSnapshot(
        [
            Swarm("east", walker.OffsetMeters(0, 100), threat),
            Swarm("gone", walker.OffsetMeters(50, 0), threat, SwarmState.Dispersed),
        ]);

        var commands = Redraw(rig, c => c.DrawDebugMap(MapDebugController.MapRect));

        var center = new Vector2(280, 480);
        var fills = commands.Where(c => c.Kind == GuiCommandKind.Fill).ToList();
        // One fill is the walker, drawn first and in cyan at the centre of the map; the other is
        // the eastern swarm.
        Assert.Equal(2, fills.Count);
        Assert.Equal(new Vector4(0, 1, 1, 1), fills[0].Color);
        Assert.Equal(center, Center(fills[0].Rect));
        // The scale is 0.55 pixels per metre, so 100 m east lands at 280 + 55 = 335, with y
        // unchanged at 480.
        Assert.Equal(center.X + 55f, Center(fills[1].Rect).X, 2);
        Assert.Equal(center.Y, Center(fills[1].Rect).Y, 2);
        Assert.Equal(6f, fills[1].Rect.Width);
        Assert.Equal(dangerous ? Red : Orange, fills[1].Color);
        var label = commands.Single(c => c.Kind == GuiCommandKind.Label && c.Text.StartsWith("east", StringComparison.Ordinal));
        Assert.Equal("east (100m)", label.Text);
        // The label starts 6 pixels right of the marker's centre and 10 above it: x = 341, y =
        // 470.
        Assert.Equal(center.X + 55f + 6f, label.Rect.X, 2);
        Assert.Equal(center.Y - 10f, label.Rect.Y, 2);
        Assert.Equal(Vector4.One, label.Color);
        Assert.Contains(commands, c => c is { Kind: GuiCommandKind.Box, Text: "Simulated Map" });
    }

    [Fact]
    public void The_status_panel_starts_an_encounter_with_the_swarm_in_range()
    {
        using var rig = Prototype();
        var walker = rig.State.LocationProvider.CurrentPosition;
        // At 90 m the swarm is out of encounter range; the one at 60 m below is within it.
        rig.State.SwarmSimulation.RestoreSnapshot([Swarm("far", walker.OffsetMeters(90, 0), 2)]);
        rig.Step();
        Assert.Contains("No swarm in encounter range.", Labels(rig));

        rig.State.SwarmSimulation.RestoreSnapshot([Swarm("near", walker.OffsetMeters(60, 0), 3, size: 64)]);
        rig.State.AcceptSafety();
        rig.Step();
        Assert.Contains("Nearby swarm: near | size 64 | threat 3", Labels(rig));
        // Click runs the button's action; the Step after it draws the labels for the new mode.
        rig.Click(MapDebugController.StartEncounterText).Step();

        Assert.Equal(AppMode.Encounter, rig.State.Mode);
        Assert.Equal("near", rig.State.ActiveEncounter?.SourceSwarmId);
        Assert.Contains("Encounter active: near", Labels(rig));
        // A swarm of size 64 becomes eight zombies.
        Assert.Contains("Remaining zombies: 8/8", Labels(rig));
    }

    [Fact]
    public void The_panel_starts_no_field_action_before_the_safety_notice_is_accepted()
    {
        using var rig = Prototype();
        var walker = rig.State.LocationProvider.CurrentPosition;
        rig.State.SwarmSimulation.RestoreSnapshot([Swarm("near", walker.OffsetMeters(60, 0), 3, size: 64)]);
        rig.Step();
        Assert.Equal(AppMode.Safety, rig.State.Mode);
        Assert.Equal(GuiControlState.Disabled, rig.Button(MapDebugController.StartEncounterText).State);
        Assert.Contains(MapDebugController.SafetyNoticeFirstText, Labels(rig));

        // Clicking the disabled button must change nothing: the mode stays Safety, no encounter
        // exists and no retreat button is drawn.
        rig.Click(MapDebugController.StartEncounterText).Step();

        Assert.Equal(AppMode.Safety, rig.State.Mode);
        Assert.Null(rig.State.ActiveEncounter);
        Assert.DoesNotContain(rig.Runtime.Gui.Commands, c => c.Text == PlaceholderEncounterController.RetreatText);
        Assert.False(rig.State.HasAcceptedSafety);

        rig.State.AcceptSafety();
        rig.Step();
        Assert.NotEqual(GuiControlState.Disabled, rig.Button(MapDebugController.StartEncounterText).State);
        Assert.DoesNotContain(MapDebugController.SafetyNoticeFirstText, Labels(rig));
    }

    [Fact]
    public void Without_a_bootstrap_the_map_says_so_and_the_encounter_panel_stays_away()
    {
        var host = new HeadlessHost(0.5f);
        var tools = host.Runtime.Scene.CreateObject("tools");
        tools.AddComponent<MapDebugController>();
        tools.AddComponent<PlaceholderEncounterController>();
        host.Step(3);

        // After three frames just one command is present, so the notice is drawn once per frame
        // and the encounter panel adds nothing.
        var only = Assert.Single(host.Runtime.Gui.Commands);
        Assert.Equal("DidovavoZE bootstrap missing.", only.Text);
        Assert.Empty(host.LogSink.Warnings);
    }

    /// <summary>
    /// Damage depends on how many zombies are left: a full group of eight costs 10 health, five
    /// cost 7, and a push with none left still costs 3.
    /// </summary>
    [Theory]
    [InlineData(8, 10)]
    [InlineData(5, 7)]
    [InlineData(0, 3)]
    public void Zombies_push_in_3_5_s_after_the_encounter_starts(int remaining, int damage)
    {
        using var rig = Encounter();
        var encounter = rig.State.ActiveEncounter!;
        while (encounter.RemainingZombieCount > remaining)
        {
            // Hurting the encounter directly bypasses the fire button, so no victory is declared
            // and the encounter goes on even at zero zombies.
            encounter.DamageOneZombie();
        }

        // Six frames are 3.0 s, still short of the push; the seventh reaches 3.5 s. Seven more
        // frames bring the second push, so the timer starts over after each one.
        rig.Step(6);
        Assert.Equal(100, rig.State.Player.Health);
        rig.Step();

        Assert.Equal(100 - damage, rig.State.Player.Health);
        Assert.Contains($"Zombies pushed in. Took {damage} damage.", Labels(rig));
        rig.Step(7);
        Assert.Equal(100 - (2 * damage), rig.State.Player.Health);
    }

    [Fact]
    public void A_push_that_takes_the_last_health_ends_in_defeat()
    {
        using var rig = Encounter();
        // This leaves 5 health, less than the 10 that eight zombies take at the first push.
        rig.State.Player.TakeDamage(95);
        rig.Step(7);

        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Assert.Null(rig.State.ActiveEncounter);
        Assert.Equal("Defeat. Returned to patrol view.", Message(rig));
    }

    [Fact]
    public void Firing_clears_the_swarm_into_a_victory_and_spends_one_round_a_shot()
    {
        using var rig = Encounter();
        rig.Step();
        int ammo = rig.State.Player.Ammo;
        int zombies = rig.State.ActiveEncounter!.StartingZombieCount;

        rig.Click(PlaceholderEncounterController.FireText);
        Assert.Equal("Hit confirmed.", Message(rig));
        // The first shot was fired above, so the loop adds shots 2 to 7. Of eight zombies one is
        // left and seven rounds are gone, which sets up the final shot as the one that wins.
        for (int shot = 2; shot < zombies; shot++)
        {
            rig.Click(PlaceholderEncounterController.FireText);
        }

        Assert.Equal(AppMode.Encounter, rig.State.Mode);
        Assert.Equal(ammo - (zombies - 1), rig.State.Player.Ammo);
        Assert.Equal(1, rig.State.ActiveEncounter!.RemainingZombieCount);
        rig.Click(PlaceholderEncounterController.FireText);

        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Assert.Equal("Victory. Swarm pressure reduced.", Message(rig));
    }

    [Fact]
    public void Supplies_heal_only_a_hurt_player_and_retreat_is_always_there()
    {
        using var rig = Encounter();
        rig.Step();
        // At full health there is nothing to heal, so the button is disabled even though supplies
        // are left.
        Assert.Equal(GuiControlState.Disabled, rig.Button(PlaceholderEncounterController.UseSupplyText).State);
        Assert.NotEqual(GuiControlState.Disabled, rig.Button(PlaceholderEncounterController.RetreatText).State);

        int supplies = rig.State.Player.Supplies;
        rig.State.Player.TakeDamage(30);
        // No Step runs between the damage and this click, so the click has to take account of the
        // new health, although the button was disabled in the frame checked above.
        rig.Click(PlaceholderEncounterController.UseSupplyText);
        Assert.Equal(supplies - 1, rig.State.Player.Supplies);
        Assert.True(rig.State.Player.Health > 70);
        Assert.Equal("Supply used.", Message(rig));

        rig.Click(PlaceholderEncounterController.RetreatText);
        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Assert.Equal("Retreated. Swarm threat increased.", Message(rig));
    }

    /// <summary>
    /// One frame has already run when the caller receives the rig, so frame counts in the tests
    /// start after it. The caller disposes the rig.
    /// </summary>
    private static StartupRig Prototype()
    {
        var rig = new StartupRig(settings: new GameStartSettings { Scene = GameSceneKind.Prototype });
        rig.Step();
        return rig;
    }

    /// <summary>The prototype with a still swarm of 64 (eight zombies) 30 m north, and its encounter started between
    /// two frames.</summary>
    private static StartupRig Encounter()
    {
        var rig = Prototype();
        var walker = rig.State.LocationProvider.CurrentPosition;
        rig.State.SwarmSimulation.RestoreSnapshot([Swarm("near", walker.OffsetMeters(30, 0), 2, size: 64)]);
        // No frame follows the start, so the push timer begins with the caller's first Step.
        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        return rig;
    }

    /// <summary>
    /// The swarm is idle by default, so it has no pursuit to follow; fields not set here keep the
    /// snapshot type's defaults.
    /// </summary>
    private static SwarmSnapshot Swarm(string id, GeoCoordinate at, int threat, SwarmState state = SwarmState.Idle, int size = 10) =>
        new()
        {
            Id = id,
            Latitude = at.Latitude,
            Longitude = at.Longitude,
            Size = size,
            ThreatLevel = threat,
            State = state,
        };

    /// <summary>
    /// Reads the message from the component itself, so it is current straight after a click,
    /// without a redraw.
    /// </summary>
    private static string Message(StartupRig rig) => rig.Tools.GetComponent<PlaceholderEncounterController>()!.EncounterMessage;

    private static List<string> Labels(StartupRig rig) =>
        rig.Runtime.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text).ToList();

    /// <summary>What one drawing call of the map tool records on a fresh overlay, without a frame moving the swarms.</summary>
    private static List<GuiCommand> Redraw(StartupRig rig, Action<MapDebugController> draw)
    {
        // Starting a new GUI frame drops the commands of the last Step, so the returned list holds
        // only what the draw call adds.
        rig.Runtime.Gui.BeginFrame();
        draw(rig.Tools.GetComponent<MapDebugController>()!);
        return [.. rig.Runtime.Gui.Commands];
    }

    private static Vector2 Center(System.Drawing.RectangleF r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
}
