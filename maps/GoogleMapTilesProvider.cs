using System.Globalization;
using System.Text.Json;
using DidovavoZE.Engine.Services.Imaging;

namespace DidovavoZE.Maps;

/// <summary>
/// Google Map Tiles 2D tiles (satellite or roadmap) through a tile session, with the viewport's copyright notice
/// as the attribution. A tile or viewport request rejected with 400 is tried once more with a fresh session; a 403
/// becomes <see cref="MapTileErrorKind.ProviderUnavailable"/>. Cache keys hold neither session nor key, so
/// cached tiles outlive a session. With a decoder, a tile that does not decode is a failure and never cached.
/// </summary>
public sealed class GoogleMapTilesProvider : IBasemapTileProvider
{
    /// <summary>Both map types report this id; their cache keys differ by the map type.</summary>
    public const string ProviderIdentifier = "google-map-tiles-satellite";

    public const string DefaultServiceBaseAddress = "https://tile.googleapis.com";

    public const string AttributionPolicyUrl = "https://developers.google.com/maps/documentation/tile/policies";

    /// <summary>A name only: the runtime key source reads its own list of variables.</summary>
    public const string DefaultEditorApiKeyEnvironmentVariable = "DIDOVAVOZE_GOOGLE_MAP_TILES_API_KEY";

    /// <summary>
    /// Status 0 marks an error without an HTTP answer behind it; the session provider returns this
    /// same instance when it finds no key.
    /// </summary>
    internal static readonly MapTileError MissingCredentialError =
        new(MapTileErrorKind.MissingCredential, "A Google Map Tiles API key was not supplied at runtime.", 0, false);

    private readonly GoogleMapTilesOptions options;
    private readonly IMapApiKeySource keySource;
    private readonly IMapTileSessionProvider sessionProvider;
    private readonly MapHttpExecutor httpExecutor;
    private readonly HttpMapTileLoader tileLoader;

    public GoogleMapTilesProvider(
        GoogleMapTilesOptions options,
        IMapApiKeySource keySource,
        IMapHttpClient httpClient,
        IMapTileSessionProvider? sessionProvider = null,
        IMapTileCache? cache = null,
        IMapClock? clock = null,
        MapHttpRetryPolicy? retryPolicy = null,
        string serviceBaseAddress = DefaultServiceBaseAddress,
        IImageDecoder? tileDecoder = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(keySource);
        ArgumentNullException.ThrowIfNull(httpClient);
        // Checked before anything is built. The trimmed result also goes to the default session
        // provider, so tiles, viewport and session creation use one base; a session provider
        // passed in by the caller is used as it is.
        string baseAddress = CheckBaseAddress(serviceBaseAddress);
        clock ??= SystemMapClock.Instance;
        this.options = options;
        this.keySource = keySource;
        this.sessionProvider = sessionProvider
            ?? new GoogleMapTilesSessionProvider(options, keySource, httpClient, clock, retryPolicy, serviceBaseAddress: baseAddress);
        httpExecutor = new MapHttpExecutor(httpClient, clock, retryPolicy);
        // Without a cache argument each instance gets a memory cache of its own. Without a decoder
        // an image is accepted on its content type or leading bytes alone.
        tileLoader = new HttpMapTileLoader(httpClient, cache ?? new MemoryMapTileCache(), clock, retryPolicy, tileDecoder);
        TileEndpoint = baseAddress + "/v1/2dtiles";
        ViewportEndpoint = baseAddress + "/tile/v1/viewport";
    }

    public string ProviderId => ProviderIdentifier;

    public int MinimumZoom => 0;

    public int MaximumZoom => 22;

    public string TileEndpoint { get; }

    public string ViewportEndpoint { get; }

    /// <summary>Never a complete attribution on its own: the viewport's notice must be loaded.</summary>
    public BasemapAttribution BaseAttribution { get; } = new(
        ProviderIdentifier,
        "Google Maps",
        string.Empty,
        AttributionPolicyUrl,
        "Google Maps",
        preferBrandLogo: true,
        requiresDynamicDataNotice: true);

    /// <summary>
    /// Allows two attempts at most: this one may renew the session after a 400, the second may not,
    /// which ends the recursion.
    /// </summary>
    public Task<MapTileResult> LoadTileAsync(MapTileCoordinate coordinate, CancellationToken cancellationToken) =>
        LoadTileAttemptAsync(coordinate, cancellationToken, allowSessionRefresh: true);

    public Task<BasemapAttributionResult> LoadAttributionAsync(MapTileGrid grid, CancellationToken cancellationToken)
    {
        // Checked outside the async method, so a null grid throws at the call itself and not when
        // the task is awaited.
        ArgumentNullException.ThrowIfNull(grid);
        return LoadAttributionAttemptAsync(grid, cancellationToken, allowSessionRefresh: true);
    }

    public static string BuildTileUrl(MapTileCoordinate coordinate, string sessionToken, string apiKey) =>
        BuildTileUrl(DefaultServiceBaseAddress + "/v1/2dtiles", coordinate, sessionToken, apiKey);

    public static string BuildViewportUrl(MapTileGrid grid, string sessionToken, string apiKey) =>
        BuildViewportUrl(DefaultServiceBaseAddress + "/tile/v1/viewport", grid, sessionToken, apiKey);

    /// <summary>
    /// Both URL builders call this first, so no address is composed with a blank session or key.
    /// Inside the load paths the exception reaches the caller through the task, not as a failed
    /// result.
    /// </summary>
    public static void ValidateAuthorization(string sessionToken, string apiKey)
    {
        if (string.IsNullOrWhiteSpace(sessionToken))
        {
            throw new ArgumentException("Session token is required.", nameof(sessionToken));
        }

        if (string.IsNullOrWhiteSpace(apiKey))
        {
            throw new ArgumentException("API key is required.", nameof(apiKey));
        }
    }

    /// <summary>The shortest text that reads back to the same value.</summary>
    public static string FormatCoordinate(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A 403 means the layer is not open to this key (access, restrictions, billing, region): another layer may be.</summary>
    public static MapTileError SpecializeGoogleError(MapTileError? error)
    {
        // A failed result without an error object still has to yield one, so null becomes
        // Unexpected with status 0.
        if (error is null)
        {
            return new MapTileError(MapTileErrorKind.Unexpected, "Google Map Tiles failed unexpectedly.", 0, false);
        }

        // The new error keeps status 403, so one that the session provider has already passed
        // through here comes out the same on a second pass. Other errors are returned as the same
        // object: a 429 stays RateLimited.
        return error.HttpStatusCode == 403
            ? new MapTileError(
                MapTileErrorKind.ProviderUnavailable,
                "Google satellite tiles were forbidden. Verify API access, key restrictions, billing region, and current EEA availability.",
                403,
                false)
            : error;
    }

    internal static string CheckBaseAddress(string serviceBaseAddress)
    {
        if (!Uri.TryCreate(serviceBaseAddress, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException("Map services need an absolute HTTPS address.", nameof(serviceBaseAddress));
        }

        // The endpoint paths bring their own leading slash: a base ending in "/maps/" is cut to
        // "/maps" and gives "/maps/v1/2dtiles" without a double slash.
        return serviceBaseAddress.TrimEnd('/');
    }

    internal async Task<MapTileResult> LoadTileAttemptAsync(MapTileCoordinate coordinate, CancellationToken cancellationToken, bool allowSessionRefresh)
    {
        MapTileSessionResult session = await sessionProvider.GetSessionAsync(cancellationToken).ConfigureAwait(false);
        if (!session.IsSuccess)
        {
            return MapTileResult.Failure(coordinate, SpecializeGoogleError(session.Error));
        }

        if (!keySource.TryGetApiKey(ProviderIdentifier, out string? apiKey))
        {
            return MapTileResult.Failure(coordinate, MissingCredentialError);
        }

        // The Accept header follows the configured format, but the loader judges the answer by its
        // own content type and bytes, so a PNG is accepted where a JPEG was asked for.
        var request = new MapHttpRequest(
            "GET",
            BuildTileUrl(TileEndpoint, coordinate, session.Session!.Token, apiKey),
            new Dictionary<string, string> { ["Accept"] = options.ImageFormat == MapTileImageFormat.Jpeg ? "image/jpeg" : "image/png" },
            null,
            options.TimeoutSeconds,
            MapHttpRequest.MaximumTileResponseBytes);
        // The id and the coordinate are the same whatever the options, so an option that changes
        // the picture has to show in CacheVariant, or a shared cache would return the wrong image.
        string cacheKey = string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", ProviderIdentifier, options.CacheVariant, coordinate);
        MapTileResult result = await tileLoader.LoadAsync(coordinate, cacheKey, request, cancellationToken).ConfigureAwait(false);
        if (result.IsSuccess)
        {
            return result;
        }

        if (allowSessionRefresh && result.Error.HttpStatusCode == 400)
        {
            // Has to come before the retry: by the clock the session may still be valid, and
            // GetSessionAsync would then hand out the rejected token again.
            sessionProvider.InvalidateSession();
            return await LoadTileAttemptAsync(coordinate, cancellationToken, allowSessionRefresh: false).ConfigureAwait(false);
        }

        // A second 400 also ends here and is returned as InvalidRequest.
        return MapTileResult.Failure(coordinate, SpecializeGoogleError(result.Error));
    }

    internal async Task<BasemapAttributionResult> LoadAttributionAttemptAsync(MapTileGrid grid, CancellationToken cancellationToken, bool allowSessionRefresh)
    {
        MapTileSessionResult session = await sessionProvider.GetSessionAsync(cancellationToken).ConfigureAwait(false);
        if (!session.IsSuccess)
        {
            return BasemapAttributionResult.Failure(BaseAttribution, SpecializeGoogleError(session.Error));
        }

        if (!keySource.TryGetApiKey(ProviderIdentifier, out string? apiKey))
        {
            return BasemapAttributionResult.Failure(BaseAttribution, MissingCredentialError);
        }

        var request = new MapHttpRequest(
            "GET",
            BuildViewportUrl(ViewportEndpoint, grid, session.Session!.Token, apiKey),
            new Dictionary<string, string> { ["Accept"] = "application/json" },
            null,
            options.TimeoutSeconds,
            MapHttpRequest.MaximumJsonResponseBytes);
        MapHttpResponse response = await httpExecutor.SendAsync(request, cancellationToken).ConfigureAwait(false);
        // Tested before the general status check below, so the first 400 leads to a new session
        // and only a second one becomes an error.
        if (response.StatusCode == 400 && allowSessionRefresh)
        {
            sessionProvider.InvalidateSession();
            return await LoadAttributionAttemptAsync(grid, cancellationToken, allowSessionRefresh: false).ConfigureAwait(false);
        }

        if (response.StatusCode < 200 || response.StatusCode > 299)
        {
            return BasemapAttributionResult.Failure(BaseAttribution, SpecializeGoogleError(HttpMapTileLoader.CreateHttpError(response)));
        }

        string? copyright;
        try
        {
            copyright = JsonSerializer.Deserialize(response.GetBodyUnsafe(), MapJsonContext.Default.ViewportResponse)?.Copyright;
        }
        catch (JsonException)
        {
            copyright = null;
        }

        // A successful status without a notice still counts as a failure, because the base
        // attribution is incomplete without it. Unreadable JSON, a JSON null and a missing field
        // all arrive here too. The error carries status 0, not that of the answer.
        if (string.IsNullOrWhiteSpace(copyright))
        {
            return BasemapAttributionResult.Failure(
                BaseAttribution,
                new MapTileError(MapTileErrorKind.InvalidResponse, "Google did not return the required viewport attribution.", 0, false));
        }

        // All but the notice is taken from BaseAttribution or matches it, so a change of brand,
        // terms or label there carries over to loaded attributions.
        return BasemapAttributionResult.Success(new BasemapAttribution(
            ProviderIdentifier,
            BaseAttribution.BrandName,
            copyright.Trim(),
            BaseAttribution.TermsUrl,
            BaseAttribution.AccessibilityLabel,
            BaseAttribution.PreferBrandLogo,
            requiresDynamicDataNotice: true));
    }

    /// <summary>
    /// The path order is zoom, X, Y: zoom 3, X 4, Y 2 gives "/3/4/2". Escaping keeps reserved
    /// characters in the token or key from altering the query, so "a+b" is sent as "a%2Bb".
    /// </summary>
    private static string BuildTileUrl(string tileEndpoint, MapTileCoordinate coordinate, string sessionToken, string apiKey)
    {
        ValidateAuthorization(sessionToken, apiKey);
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}", tileEndpoint, coordinate.Zoom, coordinate.X, coordinate.Y)
            + "?session=" + Uri.EscapeDataString(sessionToken)
            + "&key=" + Uri.EscapeDataString(apiKey);
    }

    private static string BuildViewportUrl(string viewportEndpoint, MapTileGrid grid, string sessionToken, string apiKey)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ValidateAuthorization(sessionToken, apiKey);
        GeoBounds bounds = grid.Bounds;
        // The bounds go through FormatCoordinate, so a culture with decimal commas cannot turn
        // 51.5 into "51,5".
        return viewportEndpoint
            + "?session=" + Uri.EscapeDataString(sessionToken)
            + "&key=" + Uri.EscapeDataString(apiKey)
            + string.Format(CultureInfo.InvariantCulture, "&zoom={0}", grid.Zoom)
            + "&north=" + FormatCoordinate(bounds.North)
            + "&south=" + FormatCoordinate(bounds.South)
            + "&east=" + FormatCoordinate(bounds.East)
            + "&west=" + FormatCoordinate(bounds.West);
    }
}
