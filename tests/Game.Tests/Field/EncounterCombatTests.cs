/*
 * Drives encounters through FieldRig: Staged opens one from a single pursuing swarm, then a test
 * moves zombies, clicks controls and steps frames, and reads the result from the rig's State and
 * Field. A moved zombie needs stepped frames before the reticle target is read, and a message is
 * read straight after Click, before another frame can change it. Sixty steps make one second. Each
 * rig belongs to the test that made it, while the last three tests need none and call static
 * helpers of PlayableEncounterController.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Chance;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Spatial;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

/// <summary>Encounters played headless with the real game state, from staging to each ending.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class EncounterCombatTests
{
    /// <summary>A patrol with one swarm of <paramref name="size"/> straight north, and its encounter staged. The game's
    /// loop keeps running: it ticks the weapon's cooldown and reload.</summary>
    private static FieldRig Staged(double meters, int size, int threat = 1, string id = "pack")
    {
        // The caller owns the returned rig and must dispose it. The closing step runs a frame
        // after the encounter starts, so callers find the zombies already in place.
        var rig = new FieldRig();
        rig.Patrol().PlaceSwarm(id, meters, 0d, size, threat, SwarmState.PursuingNoise).Step();
        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        rig.Step(1, "stage");
        return rig;
    }

    /// <summary>Clicks a control without running a frame, so what the click said can be read before the next frame.</summary>
    private static void Click(FieldRig rig, string name) => Assert.True(UiEvents.Click(rig.Find(name)), rig.Where("the click on " + name + " was not taken"));

    private static Camera Eye(FieldRig rig) => rig.Field.ActiveCamera ?? throw new InvalidOperationException("no camera");

    /// <summary>Moves a staged zombie so its head box sits on the centre ray, <paramref name="meters"/> ahead.</summary>
    private static void PutHeadOnReticle(FieldRig rig, int index, float meters)
    {
        SceneObject zombie = rig.Field.Zombies[index]!;
        Transform eye = Eye(rig).Transform;
        Vector3 head = zombie.FindChild("HeadTarget")!.GetComponent<BoxCollider>()!.Bounds.Center;
        // The whole figure shifts by the gap between the wanted point and the present head centre,
        // which keeps the offset from root to head. If the head is 0.2 too high, the root drops by
        // 0.2.
        zombie.Transform.Position += eye.Position + (eye.Forward * meters) - head;
    }

    /// <summary>Moves a staged zombie to stand <paramref name="meters"/> ahead on the ground, off the centre ray.</summary>
    private static void PutInReach(FieldRig rig, int index, float meters)
    {
        Transform eye = Eye(rig).Transform;
        // Dropping Y before normalising keeps the horizontal distance equal to meters when the
        // camera is tilted. The camera must not look straight up or down, as no direction would be
        // left to normalise.
        Vector3 flat = Vector3.Normalize(eye.Forward with { Y = 0f });
        rig.Field.Zombies[index]!.Transform.Position = eye.Position + (flat * meters) - (Vector3.UnitY * 3f);
    }

    [Fact]
    public void Staging_places_the_combatants_in_a_fan_on_the_encounter_bearing_facing_the_camera()
    {
        using var rig = Staged(30d, 15);
        ActiveEncounter encounter = rig.State.ActiveEncounter!;
        Assert.Equal(3, rig.Field.Zombies.Count);
        Assert.Equal("pack", rig.Field.ActiveSwarmId);
        Vector3 player = rig.Field.SpatialFrame.Project(rig.State.GameplayPosition, 0f);
        float staged = ThreatPresentationTuning.GetStagedDistance(encounter);
        for (int i = 0; i < 3; i++)
        {
            Vector3 at = rig.Field.Zombies[i]!.Transform.Position - player;
            // For three figures the lateral offsets are -0.75, 0 and 0.75, and the forward ones
            // are staged, staged + 0.55 and staged + 1.1. Only the length of the planar offset is
            // compared, to one decimal, so the expected value does not depend on the compass
            // bearing.
            float lateral = (i - 1) * 0.75f;
            float forward = staged + ((i % 3) * 0.55f);
            Assert.Equal(MathF.Sqrt((lateral * lateral) + (forward * forward)), new Vector2(at.X, at.Z).Length(), 1);

            // Figures face their negative forward axis, so that axis points back at the camera.
            Vector3 back = -rig.Field.Zombies[i]!.Transform.Forward;
            // Both vectors are flattened and of unit length, so a dot product above 0.95 means the
            // figure faces the camera to within about 18 degrees.
            Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(-at.X, 0f, -at.Z)), Vector3.Normalize(back with { Y = 0f })) > 0.95f);
        }

        // Restaging the same encounter keeps the living zombies where they stand.
        SceneObject middle = rig.Field.Zombies[1]!;
        Vector3 kept = middle.Transform.Position;
        rig.Step();
        Assert.Same(middle, rig.Field.Zombies[1]);
        // The zombie keeps walking during the step, so the tolerance allows a frame of pursuit and
        // exact equality would fail.
        Assert.True(Vector3.Distance(kept, rig.Field.Zombies[1]!.Transform.Position) < 0.1f);
    }

    [Fact]
    public void Eight_combatants_are_staged_at_most()
    {
        using var rig = Staged(30d, 60);
        Assert.Equal(8, rig.Field.Zombies.Count);
        // A slot in the list can be null, so the count alone does not show that eight figures
        // exist.
        Assert.All(rig.Field.Zombies, z => Assert.NotNull(z));
    }

    [Fact]
    public void Shooting_every_zombie_in_the_head_wins_the_encounter_and_returns_to_patrol()
    {
        using var rig = Staged(30d, 12, threat: 3);
        Assert.Equal(2, rig.Field.Zombies.Count);
        int saves = rig.Store.FlushCount;
        var messages = new List<string>();
        // The cap of 60 shots turns an encounter that cannot be won into a failed assertion below
        // instead of an endless loop.
        for (int shot = 0; shot < 60 && rig.State.Mode == AppMode.Encounter; shot++)
        {
            // A downed zombie leaves a null slot and the list keeps its length, so index 1 still
            // names the second combatant after the first has fallen.
            int target = rig.Field.Zombies[0] is null ? 1 : 0;
            PutHeadOnReticle(rig, target, 4f);
            rig.Step(2);
            Assert.Equal(HitZone.Head, rig.Field.CurrentReticleTarget?.HitZone);
            Click(rig, "FireButton");
            messages.Add(rig.Field.Message);
            rig.Step(30, "cool down");
        }

        Assert.True(AppMode.Patrol == rig.State.Mode, string.Join(" | ", messages));
        Assert.Null(rig.State.ActiveEncounter);
        // Exactly two messages for two zombies means that each head shot downed its target. The
        // second kill ends the encounter, so the cleared message stands in place of another hit
        // message.
        Assert.Equal(["Head hit. Target down.", PlayableEncounterController.AreaClearedMessage], messages);
        Assert.StartsWith("Victory", rig.State.LastOutcomeMessage, StringComparison.Ordinal);
        Assert.Empty(rig.Field.Zombies);
        Assert.True(rig.Store.FlushCount > saves);
    }

    [Fact]
    public void A_shot_at_nothing_is_spent_as_a_miss_and_an_empty_magazine_starts_a_reload_instead()
    {
        using var rig = Staged(30d, 5);
        // Forty units sideways takes the zombie off the centre ray, so the shot has nothing to
        // hit.
        rig.Field.Zombies[0]!.Transform.Position += Vector3.UnitX * 40f;
        rig.Step(2);
        int loaded = rig.State.Player.Weapons.Runtime.LoadedRounds;
        rig.Press("FireButton");
        Assert.Equal(PlayableEncounterController.MissMessage, rig.Field.Message);
        Assert.Equal(loaded - 1, rig.State.Player.Weapons.Runtime.LoadedRounds);
        Assert.True(rig.Field.ReticleVisibleUntil > 0f);

        rig.Step(30);

        // Out of rounds and reserve: the refusal is shown and no attack is made.
        rig.State.Player.Weapons.Runtime.ClampLoaded(0);
        WeaponAmmoKind kind = rig.State.Player.Weapons.EquippedDefinition.AmmoKind;
        int reserve = rig.State.Player.GetAmmunition(kind);
        // The left side skips the spend when the reserve is already zero. With magazine and
        // reserve both empty no reload can begin, which is why IsReloading must stay false below.
        Assert.True(reserve == 0 || rig.State.Player.TrySpendAmmunition(kind, reserve));
        Click(rig, "WorldTapSurface");
        Assert.False(rig.State.Player.Weapons.Runtime.IsReloading);
        Assert.NotEqual(PlayableEncounterController.MissMessage, rig.Field.Message);
        Assert.Equal(0, rig.State.Player.Weapons.Runtime.LoadedRounds);
    }

    [Fact]
    public void A_shot_whose_save_fails_is_rolled_back_and_rolls_the_same_again()
    {
        // Each call builds its own rig from the same setup and returns the damage of the first
        // shot that is saved. If a failed shot used up a roll, the retry would draw the next one
        // and the two results could differ.
        int Damage(bool failFirst)
        {
            using var rig = Staged(30d, 12, threat: 3);
            PutHeadOnReticle(rig, 0, 4f);
            rig.Step(2);
            int health = rig.State.ActiveEncounter!.Combatants[0].Health;
            int loaded = rig.State.Player.Weapons.Runtime.LoadedRounds;
            if (failFirst)
            {
                rig.Store.FailFlushes = true;
                Click(rig, "FireButton");
                // The failed flush must leave no trace: health, loaded rounds and the reticle time
                // all read as they did before the click.
                Assert.Equal(health, rig.State.ActiveEncounter!.Combatants[0].Health);
                Assert.Equal(loaded, rig.State.Player.Weapons.Runtime.LoadedRounds);
                Assert.Equal(0f, rig.Field.ReticleVisibleUntil);
                rig.Store.FailFlushes = false;
                rig.Step(30);
                // The zombie has walked on during the 30 frames, so its head is put back at the
                // same 4 metres to repeat the shot under equal conditions.
                PutHeadOnReticle(rig, 0, 4f);
                rig.Step(2);
            }

            Click(rig, "FireButton");
            return health - rig.State.ActiveEncounter!.Combatants[0].Health;
        }

        int damage = Damage(failFirst: false);
        // Without this check two shots that did no damage would pass as equal.
        Assert.True(damage > 0);
        Assert.Equal(damage, Damage(failFirst: true));
    }

    [Fact]
    public void A_zombie_in_reach_telegraphs_once_per_countdown_and_strikes_every_3_s_until_the_player_is_down()
    {
        using var rig = Staged(30d, 5);
        // Low health keeps the run short, yet it must outlast one strike, since at least two are
        // expected below.
        rig.State.Player.TakeDamage(rig.State.Player.Health - 6);
        var telegraphedAt = new List<float>();
        int strikes = 0;
        bool telegraphed = false;
        // Starting from the full interval keeps the first frame from being counted as a strike.
        float previous = PlayableEncounterController.AttackIntervalSeconds;
        // The limit is 5400 frames, or 90 seconds, so a player who is never downed fails the mode
        // check below.
        for (int frame = 0; frame < 60 * 90 && rig.State.Mode == AppMode.Encounter; frame++)
        {
            // Repeated before each step, because the zombie's own movement would otherwise change
            // its distance.
            PutInReach(rig, 0, 0.9f);
            rig.Step();
            // Only the change from false to true is recorded, which gives one entry per countdown
            // however many frames the flag stays set.
            if (rig.Field.AttackTelegraphPlayed && !telegraphed)
            {
                telegraphedAt.Add(rig.Field.AttackTimer);
                Assert.StartsWith("ATTACK AHEAD - shoot to interrupt or retreat.", rig.Field.Message, StringComparison.Ordinal);
            }

            telegraphed = rig.Field.AttackTelegraphPlayed;
            // The timer counts down, so a rise of more than 1 means it was set back after a
            // strike. The final strike ends the encounter and may show no such rise, so leaving
            // the mode counts as well.
            if (rig.Field.AttackTimer > previous + 1f || rig.State.Mode != AppMode.Encounter)
            {
                strikes++;
            }

            previous = rig.Field.AttackTimer;
        }

        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Assert.StartsWith("Forced retreat.", rig.State.LastOutcomeMessage, StringComparison.Ordinal);
        Assert.True(strikes >= 2, strikes + " strikes");
        Assert.Equal(strikes, telegraphedAt.Count);
        // The timer is read after the frame in which it crosses the lead time, so it can be up to
        // one frame, about 0.017 s, below it. The 0.02 margin covers that.
        Assert.All(telegraphedAt, t => Assert.InRange(t, PlayableEncounterController.DefaultAttackLeadSeconds - 0.02f, PlayableEncounterController.DefaultAttackLeadSeconds));
        Assert.Empty(rig.Field.Zombies);
    }

    [Fact]
    public void Zombies_that_lose_sight_behind_cover_give_up_and_the_encounter_ends_as_a_cover_evasion()
    {
        using var rig = Staged(12d, 10);
        Assert.Equal(2, rig.Field.Zombies.Count);
        int health = rig.State.Player.Health;
        rig.Step(30, "seen");
        // The zombie must have seen the player first; otherwise the ending would not show that it
        // lost sight.
        Assert.True(rig.Field.PursuitMemoryOf(0)!.HasSeen);

        // A wall of marked cover across the bearing, between the camera and the zombies.
        PhysicalPlaceFrame frame = rig.State.PlaceFrame;
        frame.ObserveTracking(true);
        Transform eye = Eye(rig).Transform;
        Vector3 toward = Vector3.Normalize((rig.Field.Zombies[0]!.Transform.Position - eye.Position) with { Y = 0f });
        // The rotation points the wall's thin 0.5 axis along the line of sight, so its 6 wide side
        // lies across it. The direction was flattened first, which keeps the wall upright.
        var pose = new WorldPose((eye.Position + (toward * 4f)) with { Y = -2f }, QuaternionMath.LookRotation(toward));
        Assert.True(frame.TryAddCover(pose, new Vector3(6f, 4f, 0.5f), out string reason), reason);
        rig.Step();
        // Checked before the long wait, so that a misplaced wall fails here and not 1800 frames
        // later as a missing ending.
        Assert.True(EncounterGeometry.SightBlocked(frame, rig.Field.Zombies[0]!.Transform.Position, eye.Position));

        rig.Step(60 * 30, "hide 30 s");
        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Assert.Equal(health, rig.State.Player.Health);
        Assert.Contains("slipped away", rig.State.LastResourceMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void The_pursuit_closes_in_on_the_camera_and_stops_at_the_zombies_reach()
    {
        using var rig = Staged(6d, 5);
        Vector3 eye = Eye(rig).Transform.Position;
        float start = Planar(rig.Field.Zombies[0]!.Transform.Position, eye);
        rig.Step(60);
        float after = Planar(rig.Field.Zombies[0]!.Transform.Position, Eye(rig).Transform.Position);
        // Sixty frames are one second, so this range is also the walking speed in metres per
        // second.
        Assert.InRange(start - after, 0.9f, 1.2f);
        rig.Step(60 * 25);
        float reach = ThreatPresentationTuning.GetStopDistance(0, rig.State.ActiveEncounter);
        // The band is uneven: a zombie may halt up to 0.25 outside its reach but only 0.05 inside
        // it.
        Assert.InRange(Planar(rig.Field.Zombies[0]!.Transform.Position, Eye(rig).Transform.Position), reach - 0.05f, reach + 0.25f);
    }

    /// <summary>
    /// Height is left out because the camera sits above the zombie's root, and that gap would be
    /// added to the distance.
    /// </summary>
    private static float Planar(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// The hold is 0.25: 1.2 gives 1.45 and 0.64 gives 0.89. A null death time and 0.6 both give
    /// the flat 0.7, so the hold is not added at 0.6.
    /// </summary>
    [Theory]
    [InlineData(null, 0.7f)]
    [InlineData(1.2f, 1.45f)]
    [InlineData(0.6f, 0.7f)]
    [InlineData(0.64f, 0.89f)]
    public void A_corpse_lies_for_its_death_plus_a_hold_and_at_least_0_7_s(float? death, float expected) =>
        Assert.Equal(expected, PlayableEncounterController.CorpseSeconds(death), 3);

    /// <summary>
    /// Comparing tuples checks cue and volume together. The pistol expects the general Shot cue,
    /// and the melee row is the only one below full volume.
    /// </summary>
    [Theory]
    [InlineData("knife", true, AudioCue.MeleeSwing, 0.65f)]
    [InlineData("revolver", false, AudioCue.RevolverShot, 1f)]
    [InlineData("carbine", false, AudioCue.CarbineShot, 1f)]
    [InlineData("shotgun", false, AudioCue.ShotgunShot, 1f)]
    [InlineData("pistol", false, AudioCue.Shot, 1f)]
    public void Each_weapon_sounds_its_own_cue(string id, bool melee, AudioCue cue, float volume) =>
        Assert.Equal((cue, volume), PlayableEncounterController.WeaponCue(id, melee));

    /// <summary>
    /// The id is the swarm, a colon and the combatant index. A null swarm leaves the part before
    /// the colon empty, giving ":3", and does not throw.
    /// </summary>
    [Fact]
    public void Hidden_chance_actors_are_named_by_swarm_and_combatant() =>
        Assert.Equal(["pack-7:0", "pack-7:12", ":3"], new[]
        {
            PlayableEncounterController.ActorId("pack-7", 0), PlayableEncounterController.ActorId("pack-7", 12),
            PlayableEncounterController.ActorId(null, 3),
        });
}
