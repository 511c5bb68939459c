/*
 * Pins down how a single swarm keeps its own state: perception clock, awareness and pursuit
 * target, movement, size and threat. The tests call the swarm directly with no simulation around
 * it, so time passes through two separate calls: BeginPerceptionDecision advances the decision
 * clock, while Tick moves the swarm and runs down its disengagement. TrackPlayer sets a target,
 * which LosePlayer keeps or gives up, Absorb takes over from another swarm and DisengageFrom
 * drops. Saved awareness is checked last and is either restored whole or refused whole.
 */
using DidovavoZE.Location;
using DidovavoZE.Swarms;
using static DidovavoZE.Tests.Swarms.SwarmFixtures;

namespace DidovavoZE.Tests.Swarms;

public class SwarmTests
{
    /// <summary>
    /// The defaults give a swarm standing still at the origin and facing north, so a test names
    /// just the values it depends on.
    /// </summary>
    private static Swarm NewSwarm(int size = 10, SwarmState state = SwarmState.Idle, float bearing = 0f, float speed = 0f, int threat = 2) =>
        new("s", Origin, size, threat, state, bearing, speed, 0f);

    /// <summary>
    /// The clock starts out expired, so even a 16 ms step brings a decision, numbered 0. The
    /// ordinal handed out is the value before counting up, which is why two decisions leave it at
    /// 2.
    /// </summary>
    [Fact]
    public void A_new_swarm_decides_on_its_first_tick_and_then_once_a_second()
    {
        var swarm = NewSwarm();

        Assert.True(swarm.BeginPerceptionDecision(0.016f, out long first));
        Assert.Equal(0, first);

        var due = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            // 0.25 is exact in binary, so four steps add up to exactly one second and the fourth
            // is due without rounding trouble.
            due.Add(swarm.BeginPerceptionDecision(0.25f, out _));
        }

        Assert.Equal([false, false, false, true], due);
        Assert.Equal(2, swarm.PerceptionDecisionOrdinal);
        // NaN and negative steps are refused and never bring a decision.
        Assert.False(swarm.BeginPerceptionDecision(float.NaN, out _));
        Assert.False(swarm.BeginPerceptionDecision(-1f, out _));
    }

    /// <summary>
    /// Hashing gives an id of fixed length, 64 hex digits after the prefix, however long the
    /// swarm's own id is. A null id is accepted as well.
    /// </summary>
    [Fact]
    public void Perception_id_is_the_prefixed_upper_case_sha256_of_the_id()
    {
        Assert.Equal("swarm-detect/E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855", new Swarm(null, Origin, 1, 1, SwarmState.Idle, 0, 0, 0).PerceptionEventId);
        Assert.Matches("^swarm-detect/[0-9A-F]{64}$", NewSwarm().PerceptionEventId);
    }

    /// <summary>
    /// At 0.38 m/s one second covers 0.38 m, but at 100 m/s the step is cut to the 50 m that
    /// remain. Distance travelled and distance left must add up to 50 in both cases, so the swarm
    /// also stays on the straight line.
    /// </summary>
    [Theory]
    [InlineData(0.38f, 0.38)]
    [InlineData(100f, 50.0)]
    public void A_pursuing_swarm_never_overshoots_its_target(float speed, double expectedTravel)
    {
        var swarm = NewSwarm();
        GeoCoordinate target = At(50, 0);
        swarm.TrackPlayer(target, false, speed);

        swarm.Tick(1f);

        Assert.Equal(expectedTravel, Origin.DistanceToMeters(swarm.Position), 1e-4);
        Assert.Equal(50.0 - expectedTravel, swarm.Position.DistanceToMeters(target), 1e-4);
    }

    /// <summary>
    /// The idle swarm has a speed of 5 m/s and still does not move, because state decides about
    /// movement. Its countdown runs all the same, 10 - 4 = 6, and a starting value of 99 is cut to
    /// 30.
    /// </summary>
    [Fact]
    public void Idle_and_dispersed_swarms_stand_still_but_their_disengagement_runs()
    {
        var swarm = new Swarm("s", Origin, 10, 2, SwarmState.Idle, 0, 5f, 10f);
        swarm.Tick(4f);
        Assert.Equal(Origin, swarm.Position);
        Assert.Equal(6f, swarm.DisengagementSecondsRemaining);

        Assert.Equal(30f, new Swarm("s", Origin, 10, 2, SwarmState.Idle, 0, 0, 99f).DisengagementSecondsRemaining);
    }

    /// <summary>
    /// Each lost decision turns the swarm by 70 degrees on the spot. Eighteen of them leave 1 s of
    /// search time, and the nineteenth uses it up, so the swarm drops its target and wanders.
    /// </summary>
    [Fact]
    public void A_searching_swarm_turns_70_degrees_per_decision_then_wanders_off()
    {
        var swarm = NewSwarm();
        // The target is the swarm's own position, so it has already arrived and searches at once
        // instead of walking there first.
        swarm.TrackPlayer(swarm.Position, false, 0.38f);
        Assert.Equal(0f, swarm.BearingDegrees);

        var bearings = new List<float>();
        for (int decision = 1; decision <= 18; decision++)
        {
            Assert.True(swarm.BeginPerceptionDecision(1f, out _));
            swarm.LosePlayer(0.32f);
            Assert.Equal(SwarmAwareness.Searching, swarm.Awareness);
            Assert.Equal(SwarmState.Idle, swarm.State);
            bearings.Add(swarm.BearingDegrees);
        }

        Assert.Equal(70f, bearings[0]);
        Assert.Equal(140f, bearings[1]);
        // The seventeenth heading is 17 × 70 = 1190, or 110 after wrapping, and the eighteenth is
        // 180. The expected value goes through NormalizeBearing so that a wrap cannot upset the
        // comparison.
        Assert.Equal(Swarm.NormalizeBearing(bearings[16] + 70f), bearings[17]);
        Assert.Equal(1f, swarm.SearchSecondsRemaining);

        Assert.True(swarm.BeginPerceptionDecision(1f, out _));
        swarm.LosePlayer(0.32f);
        Assert.Equal(SwarmAwareness.Unaware, swarm.Awareness);
        Assert.False(swarm.HasPursuitTarget);
        Assert.Equal(SwarmState.Wandering, swarm.State);
        Assert.Equal(0.25f, swarm.SpeedMetersPerSecond);
    }

    /// <summary>
    /// With the last known point still 30 m away, losing the player keeps the target. The swarm
    /// walks there at the slower speed passed to LosePlayer, and it no longer counts as seeing the
    /// player.
    /// </summary>
    [Fact]
    public void Losing_the_player_away_from_the_target_investigates_at_search_speed()
    {
        var swarm = NewSwarm();
        GeoCoordinate target = At(0, 30);
        swarm.TrackPlayer(target, true, 0.38f);

        swarm.LosePlayer(0.32f);

        Assert.Equal(SwarmAwareness.Investigating, swarm.Awareness);
        Assert.False(swarm.SeesPlayer);
        Assert.Equal(SwarmState.PursuingNoise, swarm.State);
        Assert.Equal(0.32f, swarm.SpeedMetersPerSecond);
        Assert.Equal(90.0, swarm.BearingDegrees, 0.01);
    }

    /// <summary>
    /// The result lies from 0 up to but not including 360, so 360 itself becomes 0. Several turns
    /// are handled too: -725 + 3 × 360 = 355.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(720f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-725f, 355f)]
    public void Bearings_normalise_into_one_turn(float bearing, float expected)
    {
        Assert.Equal(expected, Swarm.NormalizeBearing(bearing), 3);
    }

    /// <summary>
    /// A swarm that is too close moves outwards along its bearing from the observer until it is
    /// exactly 20 m away, while one at 25 m is left alone. On the observer's own spot there is no
    /// such bearing, so the heading has to supply a direction.
    /// </summary>
    [Fact]
    public void A_swarm_inside_the_minimum_distance_is_pushed_out_to_it()
    {
        var swarm = new Swarm("s", At(0, 10), 10, 2, SwarmState.PursuingNoise, 0, 0.38f, 0);
        swarm.EnforceMinimumDistanceFrom(Origin, 20f);
        Assert.Equal(20.0, Origin.DistanceToMeters(swarm.Position), 1e-6);
        Assert.Equal(90.0, Origin.BearingToDegrees(swarm.Position), 0.01);

        // On the observer's own spot it backs away opposite its heading.
        var onTop = new Swarm("s", Origin, 10, 2, SwarmState.PursuingNoise, 0f, 0.38f, 0);
        onTop.EnforceMinimumDistanceFrom(Origin, 20f);
        Assert.Equal(180.0, Origin.BearingToDegrees(onTop.Position), 0.01);

        var outside = new Swarm("s", At(0, 25), 10, 2, SwarmState.PursuingNoise, 0, 0.38f, 0);
        outside.EnforceMinimumDistanceFrom(Origin, 20f);
        Assert.Equal(At(0, 25), outside.Position);
    }

    /// <summary>
    /// The swarm is placed at 34 m at once, without a tick, on the bearing it already had from the
    /// origin. Its target has to go as well, or it would turn round and come straight back.
    /// </summary>
    [Fact]
    public void Disengaging_forgets_the_player_and_walks_away_from_34_metres()
    {
        var swarm = new Swarm("s", At(10, 0), 10, 2, SwarmState.Idle, 0, 0, 0);
        swarm.TrackPlayer(Origin, true, 0.38f);

        swarm.DisengageFrom(Origin, SwarmSimulation.PostEncounterDisengagementDistanceMeters, 0.32f);

        Assert.Equal(34.0, Origin.DistanceToMeters(swarm.Position), 1e-6);
        Assert.Equal(0.0, swarm.BearingDegrees, 0.01);
        Assert.Equal(24f, swarm.DisengagementSecondsRemaining);
        Assert.Equal((SwarmAwareness.Unaware, SwarmState.Wandering, 0.32f, false), (swarm.Awareness, swarm.State, swarm.SpeedMetersPerSecond, swarm.HasPursuitTarget));
    }

    /// <summary>
    /// The more active state wins: pursuit over wandering, wandering over idle. Threat is the
    /// higher of the two, with one added for a large result: 30 + 30 = 60 turns 2 and 3 into 4,
    /// while 5 is the ceiling. The faster speed is kept.
    /// </summary>
    [Theory]
    [InlineData(SwarmState.Idle, SwarmState.Idle, 30, 30, 2, 3, SwarmState.Idle, 4)]
    [InlineData(SwarmState.Idle, SwarmState.Wandering, 30, 30, 2, 3, SwarmState.Wandering, 4)]
    [InlineData(SwarmState.Wandering, SwarmState.PursuingNoise, 20, 10, 5, 5, SwarmState.PursuingNoise, 5)]
    [InlineData(SwarmState.Idle, SwarmState.Wandering, 30, 29, 4, 5, SwarmState.Wandering, 5)]
    [InlineData(SwarmState.Idle, SwarmState.Wandering, 30, 30, 5, 5, SwarmState.Wandering, 5)]
    public void Absorbing_sums_sizes_and_raises_threat_for_a_large_swarm(
        SwarmState firstState, SwarmState secondState, int firstSize, int secondSize, int firstThreat, int secondThreat, SwarmState expectedState, int expectedThreat)
    {
        var first = new Swarm("a", Origin, firstSize, firstThreat, firstState, 0, 0.2f, 0);
        var second = new Swarm("b", At(5, 0), secondSize, secondThreat, secondState, 0, 0.4f, 0);

        first.Absorb(second);

        Assert.Equal(firstSize + secondSize, first.Size);
        Assert.Equal(expectedState, first.State);
        Assert.Equal(expectedThreat, first.ThreatLevel);
        Assert.Equal(0.4f, first.SpeedMetersPerSecond);
    }

    /// <summary>
    /// The other swarm was tracking and saw the player, but what passes over is the target, not the
    /// sight of it, so the result is investigating. The bearing is worked out again from the
    /// absorbing swarm's own position.
    /// </summary>
    [Fact]
    public void Absorbing_a_swarm_with_a_target_takes_the_target_and_heads_for_it()
    {
        var first = NewSwarm();
        var second = new Swarm("b", At(5, 0), 5, 2, SwarmState.Idle, 0, 0, 0);
        second.TrackPlayer(At(0, 40), true, 0.38f);

        first.Absorb(second);

        Assert.True(first.HasPursuitTarget);
        Assert.Equal(At(0, 40), first.PursuitTarget);
        Assert.Equal((SwarmAwareness.Investigating, false, SwarmState.PursuingNoise), (first.Awareness, first.SeesPlayer, first.State));
        Assert.Equal(90.0, first.BearingDegrees, 0.01);
    }

    /// <summary>
    /// Victory takes 12 members, 20 down to 8, and threat does not fall below 1. Each retreat adds
    /// one to threat, from 1 to 3.
    /// </summary>
    [Fact]
    public void Combat_outcomes_change_size_and_threat_and_an_emptied_swarm_disperses()
    {
        var swarm = NewSwarm(size: 20, state: SwarmState.Wandering, speed: 0.4f, threat: 1);
        swarm.ApplyVictory();
        Assert.Equal((8, 1, SwarmState.Wandering), (swarm.Size, swarm.ThreatLevel, swarm.State));

        swarm.ApplyRetreat();
        swarm.ApplyRetreat();
        Assert.Equal(3, swarm.ThreatLevel);

        // A negative loss removes nobody and must not make the swarm grow; threat still rises
        // because the fight was not won.
        swarm.ApplyCombatLosses(-5, false);
        Assert.Equal((8, 4), (swarm.Size, swarm.ThreatLevel));

        swarm.ApplyCombatLosses(100, true);
        Assert.Equal((0, 3, SwarmState.Dispersed, 0f), (swarm.Size, swarm.ThreatLevel, swarm.State, swarm.SpeedMetersPerSecond));

        // Forgetting the player sets no new state on a dispersed swarm, which would otherwise
        // start wandering with no members.
        swarm.ForgetPlayer();
        Assert.Equal(SwarmState.Dispersed, swarm.State);

        var small = NewSwarm(size: 5);
        // ReduceSize always leaves one member, 5 - 8 giving 1, whereas combat losses may take a
        // swarm down to 0 and disperse it.
        small.ReduceSize(8);
        Assert.Equal(1, small.Size);
    }

    /// <summary>
    /// Each entry breaks one rule of a valid record and sets whatever else that rule needs, so
    /// nothing but the named fault can cause the refusal. The rules tie target, awareness, sight
    /// and search time together and bound the numbers: search time up to 18 s, decision clock up to
    /// 1 s, ordinal from 0 to one below long.MaxValue. The text serves as the message when an
    /// assertion fails.
    /// </summary>
    public static TheoryData<string, Action<SwarmSnapshot>> InvalidAwareness() => new()
    {
        { "no target but pursuit coordinates", record => { record.PursuitLatitude = 1; record.PursuitLongitude = 1; } },
        { "no target but search time", record => record.SearchSecondsRemaining = 2 },
        { "no target but aware", record => record.Awareness = SwarmAwareness.Investigating },
        { "undefined awareness", record => record.Awareness = (SwarmAwareness)9 },
        { "negative ordinal", record => record.PerceptionDecisionOrdinal = -1 },
        { "last ordinal", record => record.PerceptionDecisionOrdinal = long.MaxValue },
        { "decision clock above 1", record => record.PerceptionSecondsUntilDecision = 1.5 },
        { "decision clock NaN", record => record.PerceptionSecondsUntilDecision = double.NaN },
        { "target while unaware", record => { record.HasPursuitTarget = true; record.PursuitLatitude = 42; } },
        { "sees while investigating", record => { record.HasPursuitTarget = true; record.Awareness = SwarmAwareness.Investigating; record.SeesPlayer = true; } },
        { "target off the globe", record => { record.HasPursuitTarget = true; record.Awareness = SwarmAwareness.Tracking; record.PursuitLatitude = 91; } },
        { "search above 18", record => { record.HasPursuitTarget = true; record.Awareness = SwarmAwareness.Searching; record.SearchSecondsRemaining = 18.5f; } },
    };

    /// <summary>
    /// The record is validated once before it is spoiled, which proves that the single change
    /// causes the refusal. Nothing is restored in part: even the ordinal stays at 0. A null record
    /// fails validation and does not throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(InvalidAwareness))]
    public void Invalid_saved_awareness_is_rejected_and_leaves_the_swarm_unaware(string reason, Action<SwarmSnapshot> spoil)
    {
        SwarmSnapshot record = Record("s", Origin);
        Assert.True(SwarmSimulation.TryValidateAwarenessSnapshot(record, out string none), reason);
        Assert.Equal(string.Empty, none);

        spoil(record);

        Assert.False(SwarmSimulation.TryValidateAwarenessSnapshot(record, out string error), reason);
        Assert.Equal("Invalid saved swarm awareness.", error);
        var swarm = NewSwarm();
        swarm.RestoreAwareness(record);
        Assert.Equal((SwarmAwareness.Unaware, false, 0L), (swarm.Awareness, swarm.HasPursuitTarget, swarm.PerceptionDecisionOrdinal));
        Assert.False(SwarmSimulation.TryValidateAwarenessSnapshot(null, out _));
    }

    /// <summary>
    /// The ordinal used here is the highest one accepted, one below the value that the invalid
    /// cases reject.
    /// </summary>
    [Fact]
    public void Valid_saved_awareness_is_restored()
    {
        SwarmSnapshot record = Record("s", Origin);
        record.HasPursuitTarget = true;
        record.Awareness = SwarmAwareness.Tracking;
        record.SeesPlayer = true;
        record.PursuitLatitude = 42.7;
        record.PursuitLongitude = 23.3;
        record.SearchSecondsRemaining = 12;
        record.PerceptionDecisionOrdinal = long.MaxValue - 1;
        record.PerceptionSecondsUntilDecision = 0.5;

        var swarm = NewSwarm();
        swarm.RestoreAwareness(record);

        Assert.Equal((SwarmAwareness.Tracking, true, true), (swarm.Awareness, swarm.SeesPlayer, swarm.HasPursuitTarget));
        Assert.Equal(new GeoCoordinate(42.7, 23.3), swarm.PursuitTarget);
        Assert.Equal((12f, long.MaxValue - 1, 0.5), (swarm.SearchSecondsRemaining, swarm.PerceptionDecisionOrdinal, swarm.PerceptionSecondsUntilDecision));

        // Ordinals this close to the end are never rolled.
        Assert.False(swarm.BeginPerceptionDecision(1f, out _));
    }
}
