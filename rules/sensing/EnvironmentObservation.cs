using DidovavoZE.Templates;

namespace DidovavoZE.SceneUnderstanding;

/// <summary>One classification of what the rear camera sees, with the cell tag it suggests.</summary>
public readonly record struct EnvironmentObservation
{
    public EnvironmentObservation(EnvironmentVisualClass classification, float confidence, EnvironmentTag suggestedTag)
    {
        Classification = classification;
        // Written as comparisons rather than Math.Clamp so that a NaN confidence stays NaN and is never actionable.
        Confidence = confidence < 0f ? 0f : confidence > 1f ? 1f : confidence;
        SuggestedTag = suggestedTag;
    }

    public EnvironmentVisualClass Classification { get; }

    public float Confidence { get; }

    public EnvironmentTag SuggestedTag { get; }

    public bool IsActionable(float minimumConfidence) =>
        Classification != EnvironmentVisualClass.Unknown && minimumConfidence <= Confidence;
}
