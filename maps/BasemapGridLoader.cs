using System.Globalization;
using DidovavoZE.Location;

namespace DidovavoZE.Maps;

/// <summary>
/// Loads one grid from one provider: each distinct tile once, at most <see cref="MaximumConcurrentRequests"/>
/// at a time, with the attribution beside them. Provider faults become failed results, so the grid always has
/// one entry per slot; only cancellation of the caller's token ends the load with an exception.
/// </summary>
public sealed class BasemapGridLoader
{
    private readonly IBasemapTileProvider provider;

    public BasemapGridLoader(IBasemapTileProvider provider, int maximumConcurrentRequests)
    {
        if (maximumConcurrentRequests < 1 || maximumConcurrentRequests > 16)
        {
            throw new ArgumentOutOfRangeException(nameof(maximumConcurrentRequests), maximumConcurrentRequests, "Between 1 and 16 tile loads may run at once.");
        }

        ArgumentNullException.ThrowIfNull(provider);
        this.provider = provider;
        MaximumConcurrentRequests = maximumConcurrentRequests;
    }

    public int MaximumConcurrentRequests { get; }

    public async Task<BasemapGridResult> LoadAsync(GeoCoordinate center, int zoom, MapTileGridSize size, CancellationToken cancellationToken)
    {
        if (zoom < provider.MinimumZoom || zoom > provider.MaximumZoom)
        {
            throw new ArgumentOutOfRangeException(
                nameof(zoom),
                zoom,
                "Provider " + provider.ProviderId + " supports zooms "
                    + string.Format(CultureInfo.InvariantCulture, "{0} through {1}.", provider.MinimumZoom, provider.MaximumZoom));
        }

        cancellationToken.ThrowIfCancellationRequested();
        MapTileGrid grid = WebMercatorTileMath.BuildGrid(center, zoom, size);
        Task<BasemapAttributionResult> attribution = LoadAttributionSafelyAsync(grid, cancellationToken);
        using var semaphore = new SemaphoreSlim(MaximumConcurrentRequests, MaximumConcurrentRequests);
        var pending = new Dictionary<MapTileCoordinate, Task<MapTileResult>>();
        foreach (MapTileSlot slot in grid.Slots)
        {
            if (!pending.ContainsKey(slot.Coordinate))
            {
                pending.Add(slot.Coordinate, LoadTileSafelyAsync(slot.Coordinate, semaphore, cancellationToken));
            }
        }

        // Every load has ended once this returns, however it ends, so the semaphore can go with the method.
        await Task.WhenAll(pending.Values).ConfigureAwait(false);

        var tiles = new BasemapGridTile[grid.Slots.Count];
        for (int i = 0; i < tiles.Length; i++)
        {
            MapTileSlot slot = grid.Slots[i];
            tiles[i] = new BasemapGridTile(slot, pending[slot.Coordinate].Result);
        }

        return new BasemapGridResult(grid, tiles, await attribution.ConfigureAwait(false));
    }

    private async Task<MapTileResult> LoadTileSafelyAsync(MapTileCoordinate coordinate, SemaphoreSlim semaphore, CancellationToken cancellationToken)
    {
        await semaphore.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // A permit freed by a cancelled load can reach a waiter before its own wait sees the cancellation.
            cancellationToken.ThrowIfCancellationRequested();
            MapTileResult? result = await provider.LoadTileAsync(coordinate, cancellationToken).ConfigureAwait(false);
            return result ?? UnexpectedTile(coordinate);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception)
        {
            // A cancellation that is not the caller's (a provider's own timeout) is a failure like any other.
            return UnexpectedTile(coordinate);
        }
        finally
        {
            semaphore.Release();
        }
    }

    private async Task<BasemapAttributionResult> LoadAttributionSafelyAsync(MapTileGrid grid, CancellationToken cancellationToken)
    {
        try
        {
            BasemapAttributionResult? result = await provider.LoadAttributionAsync(grid, cancellationToken).ConfigureAwait(false);
            return result ?? UnexpectedAttribution();
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception)
        {
            return UnexpectedAttribution();
        }
    }

    private static MapTileResult UnexpectedTile(MapTileCoordinate coordinate) =>
        MapTileResult.Failure(coordinate, new MapTileError(MapTileErrorKind.Unexpected, "The basemap provider failed unexpectedly.", 0, false));

    private BasemapAttributionResult UnexpectedAttribution() =>
        BasemapAttributionResult.Failure(
            provider.BaseAttribution,
            new MapTileError(MapTileErrorKind.Unexpected, "The basemap attribution could not be loaded.", 0, false));
}
