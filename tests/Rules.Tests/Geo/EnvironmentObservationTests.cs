/*
 * Builds single observations and checks what they keep: a confidence limited to 0 to 1, the
 * suggested tag, and the answer to whether they are worth acting on at a given minimum.
 */
using DidovavoZE.SceneUnderstanding;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.Geo;

public class EnvironmentObservationTests
{
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.42f, 0.42f)]
    public void Confidence_is_clamped_into_the_unit_range(float given, float expected) =>
        Assert.Equal(expected, new EnvironmentObservation(EnvironmentVisualClass.Street, given, EnvironmentTag.Street).Confidence);

    /// <summary>
    /// The minimum is inclusive: 0.58 passes at 0.58, 0.57 does not. Unknown fails even at full
    /// confidence over a minimum of 0, and NaN fails although its class is known.
    /// </summary>
    [Theory]
    [InlineData(EnvironmentVisualClass.Street, 0.58f, 0.58f, true)]
    [InlineData(EnvironmentVisualClass.Street, 0.57f, 0.58f, false)]
    [InlineData(EnvironmentVisualClass.Unknown, 1f, 0f, false)]
    [InlineData(EnvironmentVisualClass.Indoor, float.NaN, 0f, false)]
    public void Actionable_needs_a_known_class_and_enough_confidence(EnvironmentVisualClass classification, float confidence, float minimum, bool expected)
    {
        // The tag is Indoor in all rows, so one derived from the classification would fail on
        // Street.
        var observation = new EnvironmentObservation(classification, confidence, EnvironmentTag.Indoor);

        Assert.Equal(expected, observation.IsActionable(minimum));
        Assert.Equal(EnvironmentTag.Indoor, observation.SuggestedTag);
    }

    [Fact]
    public void A_nan_confidence_stays_nan() =>
        Assert.True(float.IsNaN(new EnvironmentObservation(EnvironmentVisualClass.Street, float.NaN, EnvironmentTag.Street).Confidence));
}
