/*
 * Checks how weather and shelter set the player's attention and how both change with time and
 * distance. Tests put a state into a known condition with RestoreAtmosphere and
 * RestoreShelterState, then move time on with TickWorld or TickLocation and read the result.
 * Weather lasts 300 seconds of world time, counted from AtmosphereChangedAtSeconds, and a shelter
 * holds within 15 m of its anchor. FeedbackSequence and LastResourceMessage tell changes the
 * player hears about from silent ones.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Location;

namespace DidovavoZE.Tests.App;

public class WeatherAndShelterTests
{
    [Theory]
    [InlineData(AtmosphereKind.ClearDusk, "Clear dusk", "DUSK", 0.95f, 1f, 0.035f, 0.72f)]
    [InlineData(AtmosphereKind.SmokeDrift, "Smoke drift", "SMOKE", 0.62f, 0.82f, 0.12f, 0.8f)]
    [InlineData(AtmosphereKind.HeavyRain, "Heavy rain", "RAIN", 0.52f, 0.72f, 0.06f, 0.52f)]
    [InlineData(AtmosphereKind.Blackout, "Blackout", "DARK", 0.26f, 0.68f, 0.01f, 0.7f)]
    [InlineData(AtmosphereKind.AshFall, "Ash fall", "ASH", 0.42f, 0.88f, 0.11f, 0.82f)]
    [InlineData((AtmosphereKind)7, "Clear dusk", "DUSK", 0.95f, 1f, 0.035f, 0.72f)]
    public void Each_kind_has_its_preset_and_an_unknown_kind_reads_as_clear_dusk(
        AtmosphereKind kind, string name, string label, float light, float sound, float skyRed, float tintRed)
    {
        // For the unknown kind 7 the profile still gives 7 as its Kind; the name, label and
        // numbers are those of Clear dusk.
        var profile = AtmosphereProfile.ForKind(kind);

        Assert.Equal((kind, name, label, light, sound), (profile.Kind, profile.DisplayName, profile.ShortLabel,
            profile.LightIntensity, profile.SoundAttractionMultiplier));
        Assert.Equal((skyRed, 1f, tintRed, 1f), (profile.SkyColor.X, profile.SkyColor.W, profile.UiTint.X, profile.UiTint.W));
    }

    [Fact]
    public void The_weather_cycles_through_the_five_kinds()
    {
        var kinds = new List<AtmosphereKind>();
        var kind = AtmosphereKind.ClearDusk;
        // Six steps for five kinds, so the last one shows that the cycle starts over after Clear
        // dusk.
        for (var i = 0; i < 6; i++)
        {
            kind = AtmosphereProfile.Next(kind);
            kinds.Add(kind);
        }

        Assert.Equal([AtmosphereKind.SmokeDrift, AtmosphereKind.HeavyRain, AtmosphereKind.Blackout, AtmosphereKind.AshFall,
            AtmosphereKind.ClearDusk, AtmosphereKind.SmokeDrift], kinds);
    }

    [Fact]
    public void The_weather_changes_silently_every_300_seconds_of_world_time_once_per_tick()
    {
        var (state, _) = GameStates.Patrol();
        state.TickWorld(299.5f);
        Assert.Equal(AtmosphereKind.ClearDusk, state.AtmosphereKind);

        // Brings the time to exactly 300 s, which is already enough for the change.
        state.TickWorld(0.5f);
        Assert.Equal(AtmosphereKind.SmokeDrift, state.AtmosphereKind);
        Assert.Equal(state.WorldTimeSeconds, state.AtmosphereChangedAtSeconds);
        Assert.Equal(0, state.FeedbackSequence);

        // One tick of 1000 s covers three intervals, yet the weather moves one step, from smoke to
        // rain.
        state.TickWorld(1000f);
        Assert.Equal(AtmosphereKind.HeavyRain, state.AtmosphereKind);
        // Still rain after 299 s more, so the new interval counts from the end of the long tick
        // and the skipped intervals are not made up.
        state.TickWorld(299f);
        Assert.Equal(AtmosphereKind.HeavyRain, state.AtmosphereKind);
    }

    [Fact]
    public void A_manual_change_says_so_and_restarts_the_interval()
    {
        var (state, _) = GameStates.Patrol();
        state.RestoreAtmosphere(AtmosphereKind.AshFall, 0);
        state.TickWorld(200f);

        // Ash fall is the last kind, so the manual step also goes round to Clear dusk. It comes
        // 200 s into the interval.
        state.AdvanceAtmosphere(true);
        Assert.Equal(AtmosphereKind.ClearDusk, state.AtmosphereKind);
        Assert.Equal("Weather shifted: Clear dusk.", state.LastResourceMessage);
        Assert.Equal(1, state.FeedbackSequence);

        // The old interval would have run out 100 s into this tick. Counted from the manual
        // change, 299 s have passed and the weather holds; the next second completes 300.
        state.TickWorld(299f);
        Assert.Equal(AtmosphereKind.ClearDusk, state.AtmosphereKind);
        state.TickWorld(1f);
        Assert.Equal(AtmosphereKind.SmokeDrift, state.AtmosphereKind);
    }

    [Theory]
    [InlineData(9, -20, AtmosphereKind.ClearDusk, 0)]
    [InlineData(3, 12.5, AtmosphereKind.Blackout, 12.5)]
    public void Restored_weather_falls_back_to_clear_dusk_and_a_time_not_below_zero(
        int saved, double changedAt, AtmosphereKind expected, double expectedChangedAt)
    {
        var (state, _) = GameStates.New();
        // Saved values are taken as plain numbers: kind 9 is unknown and becomes Clear dusk, and
        // -20 is raised to 0, while 3 and 12.5 are kept.
        state.RestoreAtmosphere((AtmosphereKind)saved, changedAt);
        Assert.Equal((expected, expectedChangedAt), (state.AtmosphereKind, state.AtmosphereChangedAtSeconds));
        Assert.Equal(expected, state.CurrentAtmosphere.Kind);
    }

    [Theory]
    [InlineData(AtmosphereKind.ClearDusk, false, 1f, "HIGH")]
    [InlineData(AtmosphereKind.ClearDusk, true, 0.55f, "MED")]
    [InlineData(AtmosphereKind.HeavyRain, false, 0.72f, "MED")]
    [InlineData(AtmosphereKind.Blackout, true, 0.374f, "LOW")]
    public void Attention_follows_the_weather_and_drops_in_shelter(
        AtmosphereKind kind, bool sheltered, float expected, string label)
    {
        var (state, _) = GameStates.Patrol();
        state.RestoreAtmosphere(kind, 0);
        state.RestoreShelterState(sheltered);

        Assert.Equal(sheltered, state.IsSheltered);
        // The multiplier is the weather's sound factor, times 0.55 in shelter. In a sheltered
        // blackout that is 0.68 * 0.55 = 0.374, labelled LOW, while 0.55 and 0.72 still read MED.
        Assert.Equal(expected, state.GetAttentionMultiplier(), 4);
        Assert.Equal(label, state.GetAttentionLabel());
    }

    [Fact]
    public void A_safe_spot_in_the_players_cell_lowers_attention_again()
    {
        var (state, _) = GameStates.Patrol();
        state.RestoreAtmosphere(AtmosphereKind.HeavyRain, 0);
        state.Player.RestoreCraftingState([], 1, false);
        // The message is passed to the assertion, so a refused placement shows its reason in the
        // test result.
        Assert.True(state.World.TryPlaceBarricade(state.GameplayPosition, state.Player, state.WorldTimeSeconds, out var message),
            message);

        // The barricade's safe spot brings the same 0.55 as a shelter: 0.72 * 0.55 = 0.396.
        Assert.Equal(0.72f * 0.55f, state.GetAttentionMultiplier(), 4);
        Assert.Equal("LOW", state.GetAttentionLabel());

        state.RestoreShelterState(true);
        // With spot and shelter together the product would be 0.72 * 0.55 * 0.55 = 0.218, but the
        // multiplier is held at 0.25.
        Assert.Equal(0.25f, state.GetAttentionMultiplier(), 4);
    }

    [Theory]
    [InlineData(5.0, true)]
    [InlineData(14.999, true)]
    [InlineData(15.1, false)]
    public void A_shelter_switches_itself_off_beyond_15_m_at_the_next_tick(double metersAway, bool stillOn)
    {
        var (state, _) = GameStates.Patrol();
        state.RestoreShelterState(true);
        Assert.True(state.HasTemporaryShelter);
        Assert.Equal(0, state.FeedbackSequence);

        // Dividing the distance by the walking speed gives the seconds to walk, so the move covers
        // the wanted metres whatever the speed is.
        state.LocationProvider.Move(new Vector2(0, 1), (float)(metersAway / SimulatedLocationProvider.WalkSpeedMetersPerSecond));
        state.TickLocation(0.1f, true);

        Assert.Equal(stillOn, state.HasTemporaryShelter);
        Assert.Equal(stillOn ? "" : "You left the 15 m shelter area. Attention returned to normal.", state.LastResourceMessage);
        // The anchor stays where the shelter was made, even after the shelter has switched off.
        Assert.Equal(GameStates.Origin, state.ShelterAnchor);
    }

    [Fact]
    public void A_restored_shelter_far_from_the_player_switches_off_with_its_sentence_and_keeps_the_anchor()
    {
        var (state, _) = GameStates.Patrol();
        var far = GameStates.Origin.OffsetMeters(0, 40);
        state.RestoreShelterState(true, far);

        // The anchor is 40 m away, so the restore itself ends the shelter, without waiting for a
        // tick.
        Assert.False(state.HasTemporaryShelter);
        Assert.False(state.IsSheltered);
        Assert.Equal(far, state.ShelterAnchor);
        Assert.Equal("You left the 15 m shelter area. Attention returned to normal.", state.LastResourceMessage);
    }

    [Fact]
    public void Walking_out_of_the_shelter_ends_it_in_the_world_tick()
    {
        var (state, _) = GameStates.Patrol();
        state.RestoreShelterState(true);
        // Eleven seconds of walking must take the player more than 15 m from the anchor; a slower
        // walking speed could break this test.
        state.LocationProvider.Move(new Vector2(1, 0), 11f);
        state.TickWorld(0.1f);

        Assert.False(state.HasTemporaryShelter);
        // Back to Clear dusk's full 1, with no shelter factor left.
        Assert.Equal(1f, state.GetAttentionMultiplier());
    }
}
