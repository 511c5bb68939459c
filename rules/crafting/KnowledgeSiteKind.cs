namespace DidovavoZE.Crafting;

/// <summary>The kind of place where a recipe book lies.</summary>
public enum KnowledgeSiteKind
{
    Library = 0,
    Education = 1,
    Vehicle = 2,
    Container = 3,
}
