/*
 * Checks how a collection session accumulates the focus time a player spends on one resource node.
 * Session() builds a cache 20 m north and 20 m east of the fixture origin and pairs it with a
 * template, by default the registered search cache. The tests then drive AddFocus, RemoveFocus and
 * ResetFocus, and read back the completed seconds, progress and completion. Each test makes its
 * own session, so only the template is shared.
 */
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.World.Searches;

public class ResourceCollectionSessionTests
{
    private static readonly ResourceTemplate SearchCache = Template("search-cache");

    /// <summary>
    /// An unknown id raises here. As SearchCache is filled by a static initializer, a missing
    /// template stops the class from loading instead of failing one assertion.
    /// </summary>
    private static ResourceTemplate Template(string id) =>
        WorldFixture.Templates.TryGetResource(id, out var template) ? template : throw new InvalidOperationException(id);

    private static ResourceCollectionSession Session(ResourceTemplate? template = null) =>
        new(SearchFixture.Cache(SearchFixture.InCell("resource:0:search-cache"), 20d, 20d), template ?? SearchCache, SearchFixture.Origin);

    [Fact]
    public void A_session_describes_its_node_from_the_players_position()
    {
        var session = Session();

        Assert.Equal(("local-sofia-dev:cell:0:0:resource:0:search-cache", "search-cache", "Search Cache"), (session.NodeId, session.TemplateId, session.DisplayName));
        Assert.Equal((ResourceKind.Scrap, EnvironmentTag.Street, false), (session.Kind, session.EnvironmentTag, session.IsPhysicalAreaProxy));
        Assert.Equal(2.6f, session.RequiredFocusSeconds);
        // Equal offsets north and east give 45 degrees, and the distance is the square root of 20²
        // + 20², about 28.28 m. The tolerances absorb the conversion through latitude and
        // longitude.
        Assert.Equal(45f, session.BearingFromPlayerDegrees, 0.1f);
        Assert.Equal(28.28f, session.DistanceFromPlayerMeters, 0.05f);
        Assert.Equal((0f, 0f, false), (session.CompletedFocusSeconds, session.FocusProgress01, session.IsComplete));
    }

    [Fact]
    public void A_template_without_focus_time_still_asks_for_a_tenth_of_a_second()
    {
        var session = Session(new ResourceTemplate("instant", "Instant") { FocusSeconds = 0f });

        Assert.Equal(0.1f, session.RequiredFocusSeconds);
        Assert.False(session.IsComplete);
    }

    /// <summary>
    /// RemoveFocus takes seconds and a rate: 2 added less 1 × 1.5 leaves 0.5. A negative factor
    /// removes nothing, a NaN on either side changes nothing, and infinite added time stops at the
    /// required 2.6.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 0f, 0f, 1.3f)]
    [InlineData(10f, 0f, 0f, 2.6f)]
    [InlineData(2f, 1f, 1.5f, 0.5f)]
    [InlineData(2f, 1f, -3f, 2f)]
    [InlineData(2f, -1f, 5f, 2f)]
    [InlineData(1f, 10f, 1f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, 0f, 2.6f)]
    [InlineData(2f, float.NaN, 1f, 2f)]
    public void Focus_stays_within_zero_and_the_required_time(float added, float removed, float decay, float expected)
    {
        var session = Session();

        session.AddFocus(added);
        session.RemoveFocus(removed, decay);

        Assert.Equal(expected, session.CompletedFocusSeconds, 0.0001f);
        Assert.InRange(session.FocusProgress01, 0f, 1f);
    }

    [Fact]
    public void A_session_completes_at_the_required_time_and_resets_to_zero()
    {
        var session = Session();

        session.AddFocus(2.5f);
        Assert.False(session.IsComplete);
        // Reaching the required time exactly is enough: 2.5 + 0.1 meets 2.6.
        session.AddFocus(0.1f);
        Assert.True(session.IsComplete);
        Assert.Equal(1f, session.FocusProgress01);

        session.ResetFocus();
        Assert.Equal((0f, false), (session.CompletedFocusSeconds, session.IsComplete));
    }
}
