/*
 * Hands one Map Tiles session to its callers and creates another when needed. GetSessionAsync
 * answers with the held session, or else joins or starts a creation. CreateAndCacheSessionAsync
 * posts the options as JSON, has TryReadSession check the answer, stores the session and then
 * clears the pending task. The held session and the pending task are read and written only under
 * one lock, while the request runs outside it. InvalidateSession drops the held session, so the
 * next GetSessionAsync no longer returns it from there.
 */
using System.Globalization;
using System.Text.Json;

namespace DidovavoZE.Maps;

/// <summary>
/// Creates a Google Map Tiles session once and keeps it until less than the refresh margin remains. Callers that
/// ask while a creation runs share it (and its caller's cancellation); a failed creation is not remembered.
/// </summary>
public sealed class GoogleMapTilesSessionProvider : IMapTileSessionProvider
{
    public static readonly DateTimeOffset UnixEpoch = new(1970, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static readonly TimeSpan DefaultRefreshMargin = TimeSpan.FromMinutes(5);

    private readonly object gate = new();
    private readonly GoogleMapTilesOptions options;
    private readonly IMapApiKeySource keySource;
    private readonly IMapClock clock;
    private readonly MapHttpExecutor httpExecutor;
    private readonly TimeSpan refreshMargin;
    private MapTileSession? currentSession;
    /// <summary>
    /// Not null only while a creation runs. A finished task left here would be handed out again
    /// whenever no valid session is held, and no new creation could start.
    /// </summary>
    private Task<MapTileSessionResult>? pendingSession;

    public GoogleMapTilesSessionProvider(
        GoogleMapTilesOptions options,
        IMapApiKeySource keySource,
        IMapHttpClient httpClient,
        IMapClock? clock = null,
        MapHttpRetryPolicy? retryPolicy = null,
        TimeSpan? refreshMargin = null,
        string serviceBaseAddress = GoogleMapTilesProvider.DefaultServiceBaseAddress)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(keySource);
        this.options = options;
        this.keySource = keySource;
        this.clock = clock ?? SystemMapClock.Instance;
        httpExecutor = new MapHttpExecutor(httpClient, this.clock, retryPolicy);
        this.refreshMargin = refreshMargin ?? DefaultRefreshMargin;
        CreateSessionEndpoint = GoogleMapTilesProvider.CheckBaseAddress(serviceBaseAddress) + "/v1/createSession";
    }

    public string CreateSessionEndpoint { get; }

    public Task<MapTileSessionResult> GetSessionAsync(CancellationToken cancellationToken)
    {
        lock (gate)
        {
            if (currentSession is not null && currentSession.IsValid(clock.UtcNow, refreshMargin))
            {
                return Task.FromResult(MapTileSessionResult.Success(currentSession));
            }

            // Test and assignment happen under the same lock, so two callers cannot both start a
            // creation.
            return pendingSession ??= CreateAndCacheSessionAsync(cancellationToken);
        }
    }

    public void InvalidateSession()
    {
        lock (gate)
        {
            // A creation already running is not stopped; it stores its session when it succeeds.
            currentSession = null;
        }
    }

    public static MapHttpRequest BuildCreateSessionRequest(GoogleMapTilesOptions options, string apiKey) =>
        BuildCreateSessionRequest(options, apiKey, GoogleMapTilesProvider.DefaultServiceBaseAddress + "/v1/createSession");

    public static bool TryParseImageFormat(string? value, out MapTileImageFormat imageFormat)
    {
        // The out value is Png on failure too, so callers have to go by the return value. Case is
        // ignored but spaces are not: "JPG" gives Jpeg, while null and " png" give false.
        imageFormat = MapTileImageFormat.Png;
        if (string.Equals(value, "png", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (string.Equals(value, "jpeg", StringComparison.OrdinalIgnoreCase) || string.Equals(value, "jpg", StringComparison.OrdinalIgnoreCase))
        {
            imageFormat = MapTileImageFormat.Jpeg;
            return true;
        }

        return false;
    }

    internal async Task<MapTileSessionResult> CreateAndCacheSessionAsync(CancellationToken cancellationToken)
    {
        // Runs after the caller has stored this task and left the lock, so the clean-up below cannot come first.
        await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        try
        {
            // A missing key ends as a failed result before any request is sent.
            if (!keySource.TryGetApiKey(GoogleMapTilesProvider.ProviderIdentifier, out string? apiKey))
            {
                return MapTileSessionResult.Failure(GoogleMapTilesProvider.MissingCredentialError);
            }

            MapHttpResponse response = await httpExecutor.SendAsync(BuildCreateSessionRequest(options, apiKey, CreateSessionEndpoint), cancellationToken)
                .ConfigureAwait(false);
            if (response.StatusCode < 200 || response.StatusCode > 299)
            {
                return MapTileSessionResult.Failure(GoogleMapTilesProvider.SpecializeGoogleError(HttpMapTileLoader.CreateHttpError(response)));
            }

            if (!TryReadSession(response, out MapTileSession? session))
            {
                return Invalid("Google returned an invalid Map Tiles session.");
            }

            // The margin is zero here, unlike in GetSessionAsync. With the default margin, a new
            // session with three minutes left is returned to the waiting callers, but the next
            // GetSessionAsync creates another.
            if (!session.IsValid(clock.UtcNow, TimeSpan.Zero))
            {
                return Invalid("Google returned an already expired Map Tiles session.");
            }

            // Stored before the finally block clears the pending task. In the reverse order a
            // caller arriving between the two steps would find neither and start a second
            // creation.
            lock (gate)
            {
                currentSession = session;
            }

            return MapTileSessionResult.Success(session);
        }
        finally
        {
            // Reached after success, failure, exception and cancellation alike, so a later call
            // can start afresh. Taking the lock also makes this wait until GetSessionAsync has
            // stored the task.
            lock (gate)
            {
                pendingSession = null;
            }
        }
    }

    private static MapHttpRequest BuildCreateSessionRequest(GoogleMapTilesOptions options, string apiKey, string endpoint)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(apiKey))
        {
            throw new ArgumentException("API key is required.", nameof(apiKey));
        }

        var payload = new CreateSessionPayload(
            options.MapTypeValue,
            options.Language,
            options.Region,
            options.ImageFormatValue,
            options.ScaleValue,
            options.HighDpi);
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(payload, MapJsonContext.Default.CreateSessionPayload);
        var headers = new Dictionary<string, string>
        {
            ["Accept"] = "application/json",
            ["Content-Type"] = "application/json",
        };
        // The key travels in the query and not in the JSON body, escaped so that reserved
        // characters in it cannot alter the address.
        return new MapHttpRequest("POST", endpoint + "?key=" + Uri.EscapeDataString(apiKey), headers, body, options.TimeoutSeconds, MapHttpRequest.MaximumJsonResponseBytes);
    }

    /// <summary>
    /// A usable session from the answer, or false: no JSON, a blank token, an expiry that is no whole number of seconds
    /// or lies beyond the calendar, no tile size, an image format other than PNG or JPEG.
    /// </summary>
    private static bool TryReadSession(MapHttpResponse response, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out MapTileSession? session)
    {
        session = null;
        CreateSessionResponse? answer;
        try
        {
            answer = JsonSerializer.Deserialize(response.GetBodyUnsafe(), MapJsonContext.Default.CreateSessionResponse);
        }
        catch (JsonException)
        {
            answer = null;
        }

        // The null test has to stay first, as the later ones read the answer's fields. Expiry
        // arrives as text: "86400" is accepted and "86400.5" is not. A negative number passes
        // here, becomes a date before 1970 and is refused as expired by the caller.
        if (answer is null
            || string.IsNullOrWhiteSpace(answer.Session)
            || !long.TryParse(answer.Expiry, NumberStyles.Integer, CultureInfo.InvariantCulture, out long expirySeconds)
            || answer.TileWidth < 1
            || answer.TileHeight < 1
            || !TryParseImageFormat(answer.ImageFormat, out MapTileImageFormat format))
        {
            return false;
        }

        DateTimeOffset expiresAt;
        try
        {
            // The last second that fits is 253402300799, at the end of the year 9999; one more
            // throws, and the answer is then refused like any other unusable one.
            expiresAt = UnixEpoch.AddSeconds(expirySeconds);
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }

        session = new MapTileSession(answer.Session, expiresAt, answer.TileWidth, answer.TileHeight, format);
        return true;
    }

    private static MapTileSessionResult Invalid(string message) =>
        MapTileSessionResult.Failure(new MapTileError(MapTileErrorKind.InvalidResponse, message, 0, false));
}
