using System.Diagnostics.CodeAnalysis;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services.Imaging;

namespace DidovavoZE.Maps;

/// <summary>
/// One tile through the cache and the network: a fresh cached tile without a request, a stale one with an ETag by
/// a conditional request whose 304 reuses its image, anything else by a plain request (with retries). The answer's
/// caching headers decide what is kept. With a decoder, a new image is decoded once, off the frame thread, before it
/// is kept or returned: a body that claims to be a PNG or a JPEG and does not decode within the tile limits (a page of
/// HTML, a picture cut short, a header asking for a huge picture) is a <see cref="MapTileErrorKind.Decode"/> failure,
/// never cached, so the next load asks again and the grid falls back meanwhile.
/// </summary>
public sealed class HttpMapTileLoader
{
    private readonly IMapTileCache cache;
    private readonly IMapClock clock;
    private readonly MapHttpExecutor httpExecutor;
    private readonly IImageDecoder? decoder;

    public HttpMapTileLoader(
        IMapHttpClient httpClient, IMapTileCache? cache = null, IMapClock? clock = null, MapHttpRetryPolicy? retryPolicy = null, IImageDecoder? decoder = null)
    {
        this.cache = cache ?? new MemoryMapTileCache();
        this.clock = clock ?? SystemMapClock.Instance;
        httpExecutor = new MapHttpExecutor(httpClient, this.clock, retryPolicy);
        this.decoder = decoder;
    }

    public async Task<MapTileResult> LoadAsync(MapTileCoordinate coordinate, string cacheKey, MapHttpRequest request, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(cacheKey))
        {
            throw new ArgumentException("Cache key is required.", nameof(cacheKey));
        }

        ArgumentNullException.ThrowIfNull(request);
        cache.TryGet(cacheKey, out MapTileCacheEntry? cached);
        if (cached is not null && cached.Metadata.IsFresh(clock.UtcNow))
        {
            return MapTileResult.Success(coordinate, cached.Image, MapTileLoadSource.MemoryCache);
        }

        if (cached is not null && !string.IsNullOrWhiteSpace(cached.Metadata.ETag))
        {
            request = request.WithHeader("If-None-Match", cached.Metadata.ETag);
        }

        MapHttpResponse response = await httpExecutor.SendAsync(request, cancellationToken).ConfigureAwait(false);
        DateTimeOffset now = clock.UtcNow;
        if (response.StatusCode == 304)
        {
            if (cached is null)
            {
                return Fail(coordinate, "The map provider returned not-modified without a cached tile.", 304);
            }

            HttpCacheMetadata revalidated = HttpCacheMetadata.FromHeaders(response.Headers, now, cached.Metadata);
            if (revalidated.NoStore || !(revalidated.HasExplicitFreshness || !string.IsNullOrWhiteSpace(revalidated.ETag)))
            {
                cache.Remove(cacheKey);
            }
            else
            {
                cache.Store(cacheKey, new MapTileCacheEntry(cached.Image, revalidated));
            }

            return MapTileResult.Success(coordinate, cached.Image, MapTileLoadSource.RevalidatedCache);
        }

        if (response.StatusCode < 200 || response.StatusCode > 299)
        {
            return MapTileResult.Failure(coordinate, CreateHttpError(response));
        }

        if (response.BodyLimitExceeded)
        {
            return Fail(coordinate, "The map provider returned a tile larger than allowed.", response.StatusCode);
        }

        if (!TryCreateImage(response, out MapTileImage? image))
        {
            return Fail(coordinate, "The map provider did not return a supported tile image.", response.StatusCode);
        }

        if (decoder is not null && !Decodes(decoder, image))
        {
            cache.Remove(cacheKey);
            return MapTileResult.Failure(coordinate, new MapTileError(MapTileErrorKind.Decode, "The tile image could not be decoded.", response.StatusCode, false));
        }

        HttpCacheMetadata metadata = HttpCacheMetadata.FromHeaders(response.Headers, now, null);
        if (metadata.CanStore)
        {
            cache.Store(cacheKey, new MapTileCacheEntry(image, metadata));
        }
        else
        {
            cache.Remove(cacheKey);
        }

        return MapTileResult.Success(coordinate, image, MapTileLoadSource.Network);
    }

    /// <summary>The error of an answer that is no success; its status is always the answer's.</summary>
    public static MapTileError CreateHttpError(MapHttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        long status = response.StatusCode;
        if (response.HasTransportError || status <= 0)
        {
            return new MapTileError(MapTileErrorKind.Network, "The map request could not reach the provider.", status, true);
        }

        return status switch
        {
            400 => new MapTileError(MapTileErrorKind.InvalidRequest, "The map provider rejected the request.", status, false),
            401 => new MapTileError(MapTileErrorKind.Unauthorized, "The map provider rejected the credential.", status, false),
            403 => new MapTileError(MapTileErrorKind.Forbidden, "The map provider denied access.", status, false),
            404 => new MapTileError(MapTileErrorKind.NotFound, "The requested map tile is unavailable.", status, false),
            408 => new MapTileError(MapTileErrorKind.Network, "The map request timed out.", status, true),
            429 => new MapTileError(MapTileErrorKind.RateLimited, "The map provider rate limit was reached.", status, true),
            >= 500 => new MapTileError(MapTileErrorKind.Server, "The map provider is temporarily unavailable.", status, true),
            _ => new MapTileError(MapTileErrorKind.InvalidResponse, "The map provider returned an unexpected response.", status, false),
        };
    }

    /// <summary>PNG or JPEG by content type or by signature; PNG wins over a JPEG content type. The body is read in place.</summary>
    public static bool TryCreateImage(MapHttpResponse response, [NotNullWhen(true)] out MapTileImage? image)
    {
        ArgumentNullException.ThrowIfNull(response);
        image = null;
        byte[] body = response.GetBodyUnsafe();
        if (body.Length < 2)
        {
            return false;
        }

        response.TryGetHeader("Content-Type", out string contentType);
        bool png = contentType.StartsWith("image/png", StringComparison.OrdinalIgnoreCase)
            || (body.Length >= 8 && body[0] == 0x89 && body[1] == 0x50 && body[2] == 0x4E && body[3] == 0x47);
        bool jpeg = contentType.StartsWith("image/jpeg", StringComparison.OrdinalIgnoreCase) || (body[0] == 0xFF && body[1] == 0xD8);
        if (!png && !jpeg)
        {
            return false;
        }

        image = MapTileImage.FromEncoded(png ? MapTileImageFormat.Png : MapTileImageFormat.Jpeg, body);
        return true;
    }

    private static bool Decodes(IImageDecoder decoder, MapTileImage image)
    {
        if (!decoder.TryDecode(image.GetDataUnsafe(), MapTileTextureFactory.DecodeLimits, out Texture2D? decoded, out _))
        {
            return false;
        }

        decoded.Destroy();
        return true;
    }

    private static MapTileResult Fail(MapTileCoordinate coordinate, string message, long status) =>
        MapTileResult.Failure(coordinate, new MapTileError(MapTileErrorKind.InvalidResponse, message, status, false));
}
