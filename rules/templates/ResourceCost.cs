namespace DidovavoZE.Templates;

/// <summary>A quantity of one material: an ingredient or a price.</summary>
public sealed record ResourceCost(ResourceKind Kind, int Amount);
