/*
 * Runs the HTTP client, and the tile loader above it, against a real HTTPS server on the loopback
 * address. A test usually replaces a route handler with the behaviour it needs, sends a
 * MapHttpRequest, and then inspects the answer and, where it matters, the server's log of
 * requests. Refused connections and timeouts come back as responses with status 0 and a transport
 * error, while the caller's own cancellation is thrown. The loader turns responses into tile
 * results, and its waits between attempts are recorded by a fake clock.
 */
using System.Net;
using System.Net.Sockets;
using DidovavoZE.Maps;
using Microsoft.AspNetCore.Http;

namespace DidovavoZE.Tests.Maps;

/// <summary>The system HTTP client against a loopback HTTPS server.</summary>
public sealed class WebRequestClientTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which the test framework awaits before each test on a fresh
    /// instance, so tests share neither routes nor the request log.
    /// </summary>
    private MapServiceServer server = null!;

    public Task InitializeAsync()
    {
        server = MapServiceServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task An_answer_brings_its_status_body_and_response_and_content_headers_together()
    {
        server.OpenStreetMapTile = async context =>
        {
            context.Response.Headers.ETag = "\"t1\"";
            context.Response.Headers.Expires = "Sun, 01 Jun 2025 13:00:00 GMT";
            await MapServiceServer.Image(MapServiceServer.PngTile, "image/png", "public, max-age=600")(context);
        };
        var request = new MapHttpRequest(
            "get",
            server.OpenStreetMapEndpoint + "/3/1/2.png",
            new Dictionary<string, string> { ["Accept"] = "image/png", ["User-Agent"] = "DidovavoZE/tests (+https://example.org)" },
            null,
            5);

        MapHttpResponse response = await server.CreateClient().SendAsync(request, default);

        Assert.Equal((200L, false, false), (response.StatusCode, response.HasTransportError, response.BodyLimitExceeded));
        Assert.Equal(MapServiceServer.PngTile, response.GetBodyUnsafe());
        // .NET keeps Content-Type and Expires with the content headers, and ETag and Cache-Control
        // with the response headers. Here one dictionary holds them, and its lookup ignores case.
        Assert.Equal("image/png", response.Headers["content-type"]);
        Assert.Equal("Sun, 01 Jun 2025 13:00:00 GMT", response.Headers["Expires"]);
        Assert.Equal(("public, max-age=600", "\"t1\""), (response.Headers["Cache-Control"], response.Headers["ETag"]));
        MapServiceRequest received = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/osm/3/1/2.png", "image/png", "DidovavoZE/tests (+https://example.org)"), (received.Method, received.Path, received.Headers["Accept"], received.Headers["User-Agent"]));
    }

    [Fact]
    public async Task A_refused_connection_is_a_transient_network_failure_whose_words_carry_no_address()
    {
        int closedPort = ClosedPort();
        var request = new MapHttpRequest("GET", $"https://127.0.0.1:{closedPort}/v1/2dtiles/1/0/0?session=TOKEN&key=SECRET", null, null, 5);

        MapHttpResponse response = await server.CreateClient().SendAsync(request, default);
        Assert.Equal((0L, true), (response.StatusCode, response.HasTransportError));
        // System connection errors can include the host and port, and a message that quoted the
        // URL would carry the key and session into logs, so the text must hold none of them.
        Assert.DoesNotContain("SECRET", response.TransportError, StringComparison.Ordinal);
        Assert.DoesNotContain("TOKEN", response.TransportError, StringComparison.Ordinal);
        Assert.DoesNotContain(closedPort.ToString(System.Globalization.CultureInfo.InvariantCulture), response.TransportError, StringComparison.Ordinal);

        var clock = new FakeMapClock();
        MapTileResult result = await new HttpMapTileLoader(server.CreateClient(), clock: clock).LoadAsync(new MapTileCoordinate(1, 0, 0), "k", request, default);
        Assert.Equal((MapTileErrorKind.Network, true, 0L), (result.Error.Kind, result.Error.IsTransient, result.Error.HttpStatusCode));
        // Two waits, doubling from 0.5 s, come before the loader gives up and returns the failure.
        Assert.Equal([0.5, 1], clock.Waits.Select(w => w.TotalSeconds));
    }

    [Fact]
    public async Task A_slow_answer_times_out_as_a_network_failure_not_as_the_callers_cancellation()
    {
        server.OpenStreetMapTile = async context => await Task.Delay(TimeSpan.FromSeconds(20), context.RequestAborted);
        var request = new MapHttpRequest("GET", server.OpenStreetMapEndpoint + "/1/0/0.png", null, null, 1);

        var started = DateTime.UtcNow;
        MapHttpResponse response = await server.CreateClient().SendAsync(request, default);
        // The lower bound shows that the 1 s limit was really waited for, the upper that the 20 s
        // answer was not.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(10));
        Assert.Equal((0L, "The request timed out after 1 s."), (response.StatusCode, response.TransportError));
        Assert.True(MapHttpExecutor.IsTransient(response));
    }

    [Fact]
    public async Task The_callers_cancellation_aborts_the_transfer_and_raises()
    {
        // Continuations run asynchronously, so completing these inside the server's handler does
        // not run the test's code on the handler's thread.
        var aborted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OpenStreetMapTile = async context =>
        {
            context.RequestAborted.Register(() => aborted.TrySetResult());
            arrived.TrySetResult();
            await Task.Delay(TimeSpan.FromSeconds(20), context.RequestAborted);
        };
        using var cancellation = new CancellationTokenSource();
        // The 30 s limit is longer than the handler's 20 s delay, so a timeout cannot be taken for
        // the cancellation.
        Task<MapHttpResponse> send = server.CreateClient().SendAsync(new MapHttpRequest("GET", server.OpenStreetMapEndpoint + "/1/0/0.png", null, null, 30), cancellation.Token);
        // Cancelling before the request has arrived could leave the handler unentered and the
        // abort signal never set.
        await arrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
        cancellation.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => send);
        // The server sees the connection drop, so the transfer itself was stopped and the caller
        // did not merely stop waiting.
        await aborted.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// The limit is 1000 bytes and includes 1000 itself. Each size is sent both with a
    /// Content-Length, which tells the client the size in advance, and without one, where the
    /// excess only shows while the body arrives.
    /// </summary>
    [Theory]
    [InlineData(5000, true, true)]
    [InlineData(5000, false, true)]
    [InlineData(1000, true, false)]
    [InlineData(1000, false, false)]
    public async Task A_body_past_the_limit_is_not_read_and_is_refused(int size, bool announced, bool refused)
    {
        server.OpenStreetMapTile = async context =>
        {
            context.Response.ContentType = "image/png";
            if (announced)
            {
                context.Response.ContentLength = size;
            }

            byte[] chunk = new byte[100];
            // The signature lets the loader accept the 1000-byte body as a PNG; the rest need not
            // be a real picture.
            MapAnswers.PngSignature.CopyTo(chunk, 0);
            for (int sent = 0; sent < size; sent += chunk.Length)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        };
        var request = new MapHttpRequest("GET", server.OpenStreetMapEndpoint + "/1/0/0.png", null, null, 5, maximumResponseBytes: 1000);

        MapHttpResponse response = await server.CreateClient().SendAsync(request, default);
        // A refused body leaves the status at 200 but keeps none of the bytes, so callers must
        // look at BodyLimitExceeded and not at the status alone.
        Assert.Equal((200L, refused, refused ? 0 : size), (response.StatusCode, response.BodyLimitExceeded, response.BodyLength));

        MapTileResult tile = await new HttpMapTileLoader(server.CreateClient()).LoadAsync(new MapTileCoordinate(1, 0, 0), "k", request, default);
        Assert.Equal(refused ? MapTileErrorKind.InvalidResponse : MapTileErrorKind.None, tile.Error.Kind);
    }

    [Fact]
    public async Task Retry_after_answers_and_not_modified_come_through_the_loader()
    {
        int served = 0;
        // The first load uses answers 1 to 3 and the second load answer 4. That last one is 304
        // only when the stored tag is sent back; otherwise the 500 makes the test fail.
        server.OpenStreetMapTile = context => Interlocked.Increment(ref served) switch
        {
            1 => MapServiceServer.Status(503, "1")(context),
            2 => MapServiceServer.Status(429, "2")(context),
            3 => Tagged(context),
            _ => context.Request.Headers.IfNoneMatch == "\"v7\"" ? MapServiceServer.Status(304)(context) : MapServiceServer.Status(500)(context),
        };
        var clock = new FakeMapClock();
        var loader = new HttpMapTileLoader(server.CreateClient(), new MemoryMapTileCache(), clock);
        var request = new MapHttpRequest("GET", server.OpenStreetMapEndpoint + "/1/0/0.png", null, null, 5);

        MapTileResult first = await loader.LoadAsync(new MapTileCoordinate(1, 0, 0), "k", request, default);
        MapTileResult second = await loader.LoadAsync(new MapTileCoordinate(1, 0, 0), "k", request, default);

        // These waits follow the two Retry-After values, not the usual 0.5 s and 1 s.
        Assert.Equal([1, 2], clock.Waits.Select(w => w.TotalSeconds));
        // The format comes from the bytes, as the declared type is only application/octet-stream.
        Assert.Equal((MapTileLoadSource.Network, MapTileImageFormat.Png), (first.Source, first.Image!.Format));
        Assert.Equal(MapTileLoadSource.RevalidatedCache, second.Source);
        // A 304 has no body, so the cached image itself is handed back.
        Assert.Same(first.Image, second.Image);
        Assert.Equal(4, served);

        static Task Tagged(HttpContext context)
        {
            context.Response.Headers.ETag = "\"v7\"";
            // The no-cache directive allows storing but demands a check with the server before
            // reuse, which forces the fourth request.
            return MapServiceServer.Image(MapServiceServer.PngTile, "application/octet-stream", "no-cache")(context);
        }
    }

    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_redirect_to_another_host_is_not_followed_so_the_key_and_session_stay_with_the_provider(int status)
    {
        await using MapServiceServer other = MapServiceServer.Start();
        // The target repeats the path and query, so following it would hand the session and key to
        // the other server.
        server.GoogleTile = context => MapServiceServer.Redirect(status, other.BaseAddress + context.Request.Path + context.Request.QueryString)(context);
        server.OpenStreetMapTile = context => MapServiceServer.Redirect(status, other.OpenStreetMapEndpoint + "/1/0/0.png")(context);
        // Trusting the other server matters: otherwise a failed handshake could leave its log
        // empty even if the client did follow.
        WebRequestMapHttpClient client = server.CreateClientTrusting(other);
        var tile = new MapHttpRequest("GET", server.BaseAddress + "/v1/2dtiles/1/0/0?session=TOKEN&key=SECRET", null, null, 5);

        MapHttpResponse response = await client.SendAsync(tile, default);
        MapTileResult osm = await new OpenStreetMapTileProvider(client, tileEndpoint: server.OpenStreetMapEndpoint).LoadTileAsync(new MapTileCoordinate(1, 0, 0), default);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal((MapTileErrorKind.InvalidResponse, (long)status), (HttpMapTileLoader.CreateHttpError(response).Kind, response.StatusCode));
        Assert.False(osm.IsSuccess);
        Assert.Empty(other.Requests);
    }

    [Fact]
    public async Task A_redirect_on_the_same_host_is_followed_and_a_see_other_after_a_post_becomes_a_get()
    {
        server.GoogleTile = context => context.Request.Path.Value switch
        {
            "/v1/2dtiles/1/0/0" => MapServiceServer.Redirect(301, "/v1/2dtiles/1/0/1" + context.Request.QueryString)(context),
            _ => MapServiceServer.Image(MapServiceServer.JpegTile, "image/jpeg")(context),
        };
        server.Session = (context, _) => MapServiceServer.Redirect(303, server.BaseAddress + "/v1/2dtiles/9/9/9")(context);
        WebRequestMapHttpClient client = server.CreateClient();

        MapHttpResponse tile = await client.SendAsync(new MapHttpRequest("GET", server.BaseAddress + "/v1/2dtiles/1/0/0?session=S&key=K", null, null, 5), default);
        MapHttpResponse seeOther = await client.SendAsync(new MapHttpRequest("POST", server.BaseAddress + "/v1/createSession?key=K", null, [1, 2, 3], 5), default);

        Assert.Equal((200L, MapServiceServer.JpegTile.Length), (tile.StatusCode, tile.BodyLength));
        Assert.Equal(200L, seeOther.StatusCode);
        Assert.Equal(
            ["GET /v1/2dtiles/1/0/0", "GET /v1/2dtiles/1/0/1", "POST /v1/createSession", "GET /v1/2dtiles/9/9/9"],
            server.Requests.Select(r => r.Method + " " + r.Path));
        Assert.Equal("K", server.Requests.ElementAt(1).Query["key"]);
        // The POST's three bytes are not sent again with the GET that follows a 303.
        Assert.Empty(server.Requests.Last().Body);
    }

    [Fact]
    public void Only_https_on_the_same_host_and_port_is_the_same_origin()
    {
        // No port means 443 for https, and host names ignore case. The last address below only
        // begins with the same host name, so a prefix comparison would wrongly accept it.
        var origin = new Uri("https://tile.example.org/v1/2dtiles/1/0/0?key=K");

        Assert.True(WebRequestMapHttpClient.IsSameOrigin(origin, new Uri("https://TILE.example.org:443/other")));
        Assert.False(WebRequestMapHttpClient.IsSameOrigin(origin, new Uri("http://tile.example.org/other")));
        Assert.False(WebRequestMapHttpClient.IsSameOrigin(origin, new Uri("https://tile.example.org:8443/other")));
        Assert.False(WebRequestMapHttpClient.IsSameOrigin(origin, new Uri("https://tile.example.org.evil.test/other")));
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port, and stopping the listener leaves
    /// nothing answering there, so a connection is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
