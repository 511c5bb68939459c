namespace DidovavoZE.World;

/// <summary>Where a knowledge site comes from.</summary>
public enum KnowledgeSiteSource
{
    LocalWorld = 0,
    MapProvider = 1,
    Authored = 2,
}
