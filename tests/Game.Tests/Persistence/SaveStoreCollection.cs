namespace DidovavoZE.Tests.Persistence;

/// <summary>The save store is process-wide, so its tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveStoreCollection
{
    public const string Name = "Local save store";
}
