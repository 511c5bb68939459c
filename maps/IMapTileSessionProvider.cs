namespace DidovavoZE.Maps;

/// <summary>Hands out a valid tile session, creating one when needed.</summary>
public interface IMapTileSessionProvider
{
    Task<MapTileSessionResult> GetSessionAsync(CancellationToken cancellationToken);

    /// <summary>Forgets the current session (a tile endpoint rejected it); a creation in flight goes on.</summary>
    void InvalidateSession();
}
