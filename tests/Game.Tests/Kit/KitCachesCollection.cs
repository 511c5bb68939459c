namespace DidovavoZE.Tests.Kit;

/// <summary>The kit's caches, loaders and stored settings are process-wide, so the tests that reset or replace them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KitCachesCollection
{
    public const string Name = "Kit caches";
}
