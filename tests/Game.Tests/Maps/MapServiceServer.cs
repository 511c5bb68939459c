/*
 * Runs a local HTTPS server that plays the map services, so real clients can be tested over real
 * connections. Start creates it, CreateClient gives a client that trusts its certificate, and the
 * test then replaces answers through the settable properties. Handle records each request and
 * passes it by path to the matching property. The static helpers such as Image, Json, Redirect and
 * Status build those answers. Tests read Requests, To and SessionsCreated afterwards to see what
 * the client sent.
 */
using System.Collections.Concurrent;
using System.Globalization;
using DidovavoZE.Maps;
using DidovavoZE.Tests.Loopback;
using Microsoft.AspNetCore.Http;
using SkiaSharp;

namespace DidovavoZE.Tests.Maps;

/// <summary>
/// The map services on a loopback HTTPS server: Google's session, tile and viewport endpoints under the base
/// address and OpenStreetMap's tiles under "/osm". Each answers as the test sets; by default sessions are valid for
/// an hour, tiles are real 256-pixel pictures fresh for an hour, and the viewport has a notice.
/// </summary>
internal sealed class MapServiceServer : IAsyncDisposable
{
    private readonly LoopbackHttpServer server;
    /// <summary>
    /// Requests may be handled in parallel, so this is raised with Interlocked and read with
    /// Volatile.
    /// </summary>
    private int sessions;

    private MapServiceServer()
    {
        // The JSON is built anew for each request, so changing SessionExpiry affects the sessions
        // handed out from then on. This needs the instance and so cannot be a property
        // initializer, and it is set before the server starts so that no request finds it null.
        Session = (context, number) => Json(SessionJson("session-" + number, SessionExpiry))(context);
        server = LoopbackHttpServer.Start(Handle, tls: true);
    }

    public static byte[] JpegTile { get; } = MapAnswers.Picture(SKEncodedImageFormat.Jpeg, 256, 256, new SKColor(40, 90, 160));

    public static byte[] PngTile { get; } = MapAnswers.Picture(SKEncodedImageFormat.Png, 256, 256, new SKColor(200, 220, 180));

    public string BaseAddress => server.BaseAddress;

    public string OpenStreetMapEndpoint => BaseAddress + "/osm";

    /// <summary>
    /// Handlers add to this while tests read it, hence the concurrent queue. Requests for unknown
    /// paths are recorded too.
    /// </summary>
    public ConcurrentQueue<MapServiceRequest> Requests { get; } = new();

    public int SessionsCreated => Volatile.Read(ref sessions);

    /// <summary>The expiry of the sessions handed out.</summary>
    public DateTimeOffset SessionExpiry { get; set; } = DateTimeOffset.UtcNow.AddHours(1);

    /// <summary>Answers the n-th create-session request.</summary>
    public Func<HttpContext, int, Task> Session { get; set; }

    public Func<HttpContext, Task> GoogleTile { get; set; } = Image(JpegTile, "image/jpeg");

    public Func<HttpContext, Task> Viewport { get; set; } = Json("{\"copyright\":\"Map data ©2025 Google\",\"maxZoomRects\":[]}");

    public Func<HttpContext, Task> OpenStreetMapTile { get; set; } = Image(PngTile, "image/png");

    /// <summary>
    /// Evaluated lazily over the live queue, so enumerating the result again later may give more
    /// requests.
    /// </summary>
    public IEnumerable<MapServiceRequest> To(string pathStart) => Requests.Where(r => r.Path.StartsWith(pathStart, StringComparison.Ordinal));

    public static MapServiceServer Start() => new();

    public WebRequestMapHttpClient CreateClient() => new(server.CreateTrustingHandler());

    /// <summary>A client that trusts this server and <paramref name="other"/>, so only the client's rules keep it away.</summary>
    public WebRequestMapHttpClient CreateClientTrusting(MapServiceServer other) => new(LoopbackHttpServer.CreateTrustingHandler(server, other.server));

    public static Func<HttpContext, Task> Redirect(int status, string location) => context =>
    {
        context.Response.StatusCode = status;
        context.Response.Headers.Location = location;
        return Task.CompletedTask;
    };

    /// <summary>
    /// The length is declared before writing, so a client can judge the size from the headers
    /// before it reads the body.
    /// </summary>
    public static Func<HttpContext, Task> Image(byte[] body, string contentType, string cacheControl = "max-age=3600") => async context =>
    {
        context.Response.ContentType = contentType;
        context.Response.Headers.CacheControl = cacheControl;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    };

    public static Func<HttpContext, Task> Json(string json) => async context =>
    {
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(json, context.RequestAborted);
    };

    public static Func<HttpContext, Task> Status(int status, string? retryAfter = null) => context =>
    {
        context.Response.StatusCode = status;
        if (retryAfter is not null)
        {
            context.Response.Headers.RetryAfter = retryAfter;
        }

        return Task.CompletedTask;
    };

    /// <summary>
    /// Doubled braces are how string.Format writes literal ones. The expiry is sent as Unix seconds
    /// inside quotes, so one hour after the epoch becomes "3600". The height stays at 256, and
    /// passing another width gives a tile that is not square.
    /// </summary>
    public static string SessionJson(string token, DateTimeOffset expiry, string format = "jpeg", int width = 256) => string.Format(
        CultureInfo.InvariantCulture,
        "{{\"session\":\"{0}\",\"expiry\":\"{1}\",\"tileWidth\":{2},\"tileHeight\":256,\"imageFormat\":\"{3}\"}}",
        token,
        expiry.ToUnixTimeSeconds(),
        width,
        format);

    public ValueTask DisposeAsync() => server.DisposeAsync();

    private async Task Handle(HttpContext context)
    {
        HttpRequest request = context.Request;
        using var body = new MemoryStream();
        // The body is read in full and the request is recorded before any answer runs, so a test
        // sees the request even if its answer fails or never finishes.
        await request.Body.CopyToAsync(body, context.RequestAborted);
        // Header names are looked up without regard to case, as HTTP requires, but query names
        // must match exactly. Repeated values are joined with commas.
        Requests.Enqueue(new MapServiceRequest(
            request.Method,
            request.Path.Value ?? "",
            request.Query.ToDictionary(q => q.Key, q => q.Value.ToString()),
            request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
            body.ToArray()));
        string path = request.Path.Value ?? "";
        if (path == "/v1/createSession")
        {
            // The counter is raised before the answer runs, so the first request gets number 1 and
            // "session-1". A request the test answers with an error counts as well.
            await Session(context, Interlocked.Increment(ref sessions));
        }
        else if (path.StartsWith("/v1/2dtiles/", StringComparison.Ordinal))
        {
            await GoogleTile(context);
        }
        else if (path == "/tile/v1/viewport")
        {
            await Viewport(context);
        }
        else if (path.StartsWith("/osm/", StringComparison.Ordinal))
        {
            await OpenStreetMapTile(context);
        }
        else
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
        }
    }
}
