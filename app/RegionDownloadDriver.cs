using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Location;

/// <summary>Keeps the offline region pack of the player's region cell in step with where the player stands. Not built
/// yet: for now it only carries the Overpass endpoint that the program was started with, and downloads nothing.</summary>
public sealed class RegionDownloadDriver : Component
{
    /// <summary>The Overpass interpreter endpoint (an absolute https address); null keeps the built-in default.</summary>
    public string? PrivateBetaEndpoint { get; set; }
}
