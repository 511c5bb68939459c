namespace DidovavoZE.Templates;

/// <summary>What a searchable node of the local world is: its material, where it spawns and how it is searched.</summary>
public sealed class ResourceTemplate(string id, string displayName)
{
    public string Id { get; } = id;

    public string DisplayName { get; } = displayName;

    public ResourceKind Kind { get; init; } = ResourceKind.Scrap;

    /// <summary>A cell spawns the template only when it carries this tag; a node takes it as its own tag.</summary>
    public EnvironmentTag SpawnTag { get; init; } = EnvironmentTag.Street;

    public int Amount { get; init; } = 1;

    public float CollectionDistanceMeters { get; init; } = 35f;

    public float FocusSeconds { get; init; } = 2.5f;

    /// <summary>Restock time of expedition caches.</summary>
    public int CooldownSeconds { get; init; } = 180;

    /// <summary>Weight of the weighted pick; below 0.01 it counts as 0.01.</summary>
    public float SpawnWeight { get; init; } = 1f;
}
