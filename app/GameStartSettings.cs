using DidovavoZE.Engine.Services.Location;

namespace DidovavoZE.App;

/// <summary>What the host decides about the game it starts: the scene, the device the game state reads its location
/// from, and the Overpass endpoint of the region downloads.</summary>
public sealed class GameStartSettings
{
    public GameSceneKind Scene { get; init; } = GameSceneKind.Game;

    /// <summary>The platform behind device location; null means a host without any.</summary>
    public IDeviceLocationPlatform? LocationPlatform { get; init; }

    /// <summary>Forces the physical-device answer of device location (device emulation sets it); null asks the
    /// platform.</summary>
    public bool? PhysicalDeviceRuntimeOverride { get; init; }

    /// <summary>The Overpass interpreter endpoint; null keeps the region driver's default.</summary>
    public string? OverpassEndpoint { get; init; }

    /// <summary>The game made and loaded ahead of the scene, if the host did so (see
    /// <see cref="GameBootstrap.PrepareStart"/>).</summary>
    public PreparedGame? Prepared { get; init; }

    /// <summary>These settings with the game prepared for them.</summary>
    public GameStartSettings WithPrepared(PreparedGame? prepared) => new()
    {
        Scene = Scene,
        LocationPlatform = LocationPlatform,
        PhysicalDeviceRuntimeOverride = PhysicalDeviceRuntimeOverride,
        OverpassEndpoint = OverpassEndpoint,
        Prepared = prepared,
    };
}
