/*
 * Plays the patrol view through a field rig at half a second a frame, and checks how the nearest
 * swarm is shown there and when it starts an encounter unasked. A test puts the rig on patrol,
 * holds the swarms, places one at a chosen distance and then steps, because a placed swarm reaches
 * the figures or the game mode only when a frame runs. The signature joins swarm id, size and
 * figure count, and a change in it rebuilds the figures. The later tests lean on the rig's clock,
 * where the fifteen-second warm-up takes 30 frames.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

[Collection(SaveStoreCollection.Name)]
public sealed class PatrolThreatTests
{
    /// <summary>
    /// Size decides first: 3 stand as one figure even at threat 9. For the larger swarms the count
    /// is threat plus two, held between three and six: threat 0 still gives 3, threat 2 gives 4,
    /// and threat 5 would give 7 but stops at 6. At 101 m nothing stands, whatever the threat.
    /// </summary>
    [Theory]
    [InlineData(3, 9, 50d, 1)]
    [InlineData(4, 0, 50d, 3)]
    [InlineData(12, 2, 50d, 4)]
    [InlineData(40, 5, 99d, 6)]
    [InlineData(40, 9, 99d, 6)]
    [InlineData(40, 5, 101d, 0)]
    public void The_nearest_swarm_stands_as_one_figure_for_a_roamer_else_its_threat_plus_two_up_to_six(int size, int threat, double meters, int figures)
    {
        using var rig = new FieldRig(step: 0.5f);
        rig.Patrol().FreezeSwarms().PlaceSwarm("pack", meters, 0d, size, threat, SwarmState.Wandering).Step();

        Assert.Equal("pack:" + size + ":" + figures, rig.Field.SurvivalVisualSignature);
    }

    [Fact]
    public void Three_figures_stand_side_by_side_on_the_bearing_the_middle_one_staggered_back_facing_away_from_the_camera()
    {
        using var rig = new FieldRig(step: 0.5f);
        rig.Patrol().StopSimulation().PlaceSwarm("pack", 50d, 0d, 12, 0, SwarmState.Wandering, speed: 0.3f).Step(2);

        IReadOnlyList<SceneObject> figures = rig.Field.AmbientThreats;
        Assert.Equal(["Patrol Threat 1", "Patrol Threat 2", "Patrol Threat 3"], figures.Select(f => f.Name));
        Assert.All(figures, f => Assert.Same(rig.Field.WorldRoot, f.Parent));
        Vector3 eye = PlayableEncounterController.FallbackCameraPosition;
        // Offsets are taken from the fallback camera. Bearing 0 runs along +Z, so the figures
        // spread along X, 0.8 m apart, with the middle one 0.45 m deeper.
        float[] lateral = [-0.8f, 0f, 0.8f];
        float[] ahead = [50f, 50.45f, 50f];
        for (int i = 0; i < 3; i++)
        {
            Vector3 p = figures[i].Transform.Position;
            Assert.Equal(lateral[i], p.X - eye.X, 1);
            Assert.Equal(ahead[i], p.Z - eye.Z, 1);
            Assert.Equal(eye.Y - 0.65f, p.Y, 2);
            // The figures stand on the +Z side of the camera, so a forward of +Z points away from
            // it.
            Assert.True(figures[i].Transform.Forward.Z > 0.99f, "a figure faces away from what it looks at");
            Assert.Equal(new Vector3(PlayableEncounterController.GeneratedZombieWorldScale), figures[i].Transform.LocalScale);
            var feedback = Assert.IsType<GeneratedZombieVisualFeedback>(ZombieVisualFeedback.Find(figures[i]));
            Assert.Equal(0.3f, feedback.LocomotionSpeed, 3);
            Assert.False(feedback.IsAlerted);
        }

        // A new signature replaces the figures; the old ones go.
        SceneObject first = figures[0];
        // Size stays 12, but threat 4 lifts the count from 3 to 6, which changes the signature and
        // forces the rebuild. The swarm now pursues a noise, so the new figures are alerted where
        // the wandering ones were not.
        rig.PlaceSwarm("pack", 50d, 0d, 12, 4, SwarmState.PursuingNoise).Step();
        Assert.Equal(6, rig.Field.AmbientThreats.Count);
        Assert.True(first.IsDestroyed);
        Assert.True(Assert.IsType<GeneratedZombieVisualFeedback>(ZombieVisualFeedback.Find(rig.Field.AmbientThreats[0])).IsAlerted);
    }

    [Fact]
    public void A_swarm_coming_within_100_m_changes_the_signature_and_without_a_swarm_it_reads_no_swarm()
    {
        using var rig = new FieldRig(step: 0.5f);
        rig.Patrol().FreezeSwarms().ClearSwarms().Step();
        Assert.Equal("no-swarm:0:0", rig.Field.SurvivalVisualSignature);

        rig.PlaceSwarm("pack", 101d, 0d, 10, 3, SwarmState.Wandering).Step();
        Assert.Equal("pack:10:0", rig.Field.SurvivalVisualSignature);
        // Moving 1.5 m nearer crosses the 100 m line: id and size stay the same, and threat 3
        // turns the last number from 0 into 5.
        rig.PlaceSwarm("pack", 99.5d, 0d, 10, 3, SwarmState.Wandering).Step();
        Assert.Equal("pack:10:5", rig.Field.SurvivalVisualSignature);

        // Tearing the presentation down forgets the figures.
        rig.State.EnterSafety();
        rig.Step();
        // Empty text is not the same as no-swarm:0:0, which stands for a patrol that runs with no
        // swarm to show.
        Assert.Equal("", rig.Field.SurvivalVisualSignature);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_swarm_stands_again_in_patrol_after_a_search_or_an_encounter(bool encounter)
    {
        using var rig = new FieldRig(step: 0.5f);
        rig.Patrol().FreezeSwarms().PlaceSwarm("pack", 50d, 0d, 12, 1, SwarmState.Wandering).Step(2);
        Assert.Equal(3, rig.Field.AmbientThreats.Count);

        if (encounter)
        {
            rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
            rig.Step(2, "engage");
            rig.State.ResolveCoverEvasion();
        }
        else
        {
            Assert.True(rig.State.TryStartResourceCollection(), rig.State.LastResourceMessage);
            rig.Step(2, "search");
            rig.State.CancelResourceCollection();
        }

        rig.Step(2, "back on patrol");
        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Swarm swarm = rig.State.SwarmSimulation.Swarms[0];
        // The expected count is worked out from the swarm as it is now, since the detour may have
        // changed its threat or distance. The range check keeps a count of zero from passing.
        int figures = PlayableEncounterController.ThreatFigureCount(swarm, rig.Player.DistanceToMeters(swarm.Position));
        Assert.InRange(figures, 3, 6);
        // Destroyed or inactive figures are left out, so a set that came back hidden would fail
        // here.
        Assert.Equal(figures, rig.Field.AmbientThreats.Count(f => !f.IsDestroyed && f.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(23.999d, SwarmState.PursuingNoise, true)]
    [InlineData(24.1d, SwarmState.PursuingNoise, false)]
    [InlineData(5d, SwarmState.Wandering, false)]
    [InlineData(5d, SwarmState.Idle, false)]
    public void After_the_warm_up_a_pursuing_swarm_within_24_m_starts_an_encounter_by_itself(double meters, SwarmState state, bool starts)
    {
        using var rig = new FieldRig(step: 0.5f);
        // 31 half-second frames outlast the wait before the swarm is placed, so distance and state
        // alone decide: a pursuer at 23.999 m starts the encounter, one at 24.1 m is too far, and
        // a wandering or idle swarm is ignored even at 5 m.
        rig.Patrol().StopSimulation().Step(31, "warm up 15.5 s");
        rig.PlaceSwarm("close", meters, 0d, 2, 1, state).Step();

        Assert.Equal(starts ? AppMode.Encounter : AppMode.Patrol, rig.State.Mode);
        Assert.Equal(starts ? "close" : null, rig.State.ActiveEncounter?.SourceSwarmId);
        if (starts)
        {
            Assert.Equal("A roaming infected spotted you.", rig.Field.Message);

            // Staging the encounter on the next frame says which camera shows it.
            rig.Step();
            Assert.Equal("Simulator camera active for local development.", rig.Text("EncounterMessage"));
        }
    }

    [Fact]
    public void Automatic_encounters_wait_fifteen_seconds_of_usable_patrol_and_count_again_after_a_resume()
    {
        using var rig = new FieldRig(step: 0.5f);
        rig.Patrol().FreezeSwarms();
        double firstUsable = rig.Runtime.Clock.RealtimeSinceStartup;
        // The swarm pursues from well inside 24 m at once, so the warm-up is what holds the
        // encounter back and the measured time is the wait itself.
        rig.PlaceSwarm("horde", 10d, 0d, 20, 3, SwarmState.PursuingNoise);
        Assert.True(rig.Host.StepUntil(() => rig.State.Mode == AppMode.Encounter, 60), rig.Where("no encounter started"));
        Assert.Equal(15d, rig.Runtime.Clock.RealtimeSinceStartup - firstUsable, 1);
        Assert.Equal("The horde reached your position.", rig.Field.Message);

        rig.State.ResolveEncounter(DidovavoZE.Encounter.EncounterOutcome.Retreat);
        rig.Runtime.NotifyPause(true);
        rig.Step(4);
        rig.Runtime.NotifyPause(false);
        double resumed = rig.Runtime.Clock.RealtimeSinceStartup;
        // Fifteen seconds and the 0.75 s of picture make 15.75 s, which half-second frames round
        // up to about 16, hence the range checked below.
        rig.PlaceSwarm("horde", 10d, 0d, 20, 3, SwarmState.PursuingNoise);
        Assert.True(rig.Host.StepUntil(() => rig.State.Mode == AppMode.Encounter, 60), rig.Where("no encounter after the resume"));
        // The picture is usable again once the pose gate has seen 0.75 s of it after the resume.
        Assert.InRange(rig.Runtime.Clock.RealtimeSinceStartup - resumed, 15.5d, 16.6d);
    }

    [Fact]
    public void Leaving_and_reentering_the_patrol_view_does_not_restart_the_warm_up()
    {
        using var rig = new FieldRig(step: 0.5f);
        rig.Patrol().FreezeSwarms().Step(31);
        rig.State.OpenTacticalMap();
        rig.Step(10);
        rig.State.CloseTacticalMap();
        // 15.5 s were counted before the map opened, so one frame must be enough here. A count
        // begun anew would stand near half a second and leave the mode on Patrol.
        rig.PlaceSwarm("close", 8d, 0d, 2, 1, SwarmState.PursuingNoise).Step();
        Assert.Equal(AppMode.Encounter, rig.State.Mode);
    }
}
