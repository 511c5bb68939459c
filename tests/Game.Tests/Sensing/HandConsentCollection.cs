namespace DidovavoZE.Tests.Sensing;

/// <summary>The hand-tracking opt-in is process-wide, so the tests that set it run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HandConsentCollection
{
    public const string Name = "Hand-tracking consent";
}
