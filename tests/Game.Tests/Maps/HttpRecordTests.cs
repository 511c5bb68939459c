/*
 * Covers the HTTP layer beneath the tile providers: the request and response records, the mapping
 * of answers to MapTileError, and the recognition of tile images. The record tests change their
 * inputs after construction to show that copies were taken. The two tables feed
 * HttpMapTileLoader's static helpers directly, while the last test runs whole loads through a
 * scripted client to see which error comes out. Answers and headers are built by MapAnswers.
 */
using DidovavoZE.Maps;
using static DidovavoZE.Tests.Maps.MapAnswers;

namespace DidovavoZE.Tests.Maps;

public class HttpRecordTests
{
    /// <summary>
    /// Each row breaks a single rule and keeps the other arguments valid, so the reported parameter
    /// name can come only from that rule.
    /// </summary>
    [Theory]
    [InlineData(" ", "https://a.example/x", 5, "method")]
    [InlineData("GET", "http://a.example/x", 5, "url")]
    [InlineData("GET", "/relative/x", 5, "url")]
    [InlineData("GET", "ftp://a.example/x", 5, "url")]
    [InlineData("GET", "https://a.example/x", 0, "timeoutSeconds")]
    public void Requests_refuse_a_blank_method_a_non_https_address_and_no_timeout(string method, string url, int timeout, string parameter)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => new MapHttpRequest(method, url, null, null, timeout));
        Assert.Equal(parameter, error.ParamName);
    }

    [Fact]
    public void Requests_copy_their_headers_ignoring_case_and_describe_themselves_without_the_query()
    {
        // This dictionary compares names exactly and so holds two entries. The request's copy
        // ignores case, which merges them into one, and the later value "b" stays.
        var source = new Dictionary<string, string> { ["accept"] = "a", ["ACCEPT"] = "b" };
        byte[] body = [1, 2];
        var request = new MapHttpRequest("post", "HTTPS://tile.example.org/v1/createSession?key=SECRET&session=TOKEN", source, body, 9);
        // Changing the caller's dictionary and array after construction would show up in the
        // assertions below if the request had kept references to them.
        source["x-late"] = "no";
        body[0] = 9;

        Assert.Equal(("POST", "b", 1, false), (request.Method, request.Headers["Accept"], request.Headers.Count, request.Headers.ContainsKey("x-late")));
        Assert.Equal([1, 2], request.CopyBody());
        // The description drops the whole query, because the key and the session token travel
        // there and descriptions may end up in logs. The scheme also comes out in lower case.
        Assert.Equal("POST https://tile.example.org/v1/createSession", request.GetSafeDescription());
        Assert.DoesNotContain("SECRET", request.ToString(), StringComparison.Ordinal);

        // WithHeader returns a new request. "ACCEPT" replaces the existing entry and If-None-Match
        // adds a second one, giving 2 headers, while the timeout of 9 carries over and the first
        // request still says "b".
        MapHttpRequest conditional = request.WithHeader("ACCEPT", "c").WithHeader("If-None-Match", "\"v1\"");
        Assert.Equal(("c", 2, 9, "b"), (conditional.Headers["accept"], conditional.Headers.Count, conditional.TimeoutSeconds, request.Headers["Accept"]));
    }

    [Fact]
    public void Responses_keep_copies_and_look_headers_up_ignoring_case()
    {
        byte[] body = [5];
        var response = new MapHttpResponse(200, body, Headers(("Content-Type", "image/png")), null);
        body[0] = 6;

        Assert.Equal((byte)5, response.GetBodyUnsafe()[0]);
        Assert.True(response.TryGetHeader("content-type", out string type));
        Assert.Equal("image/png", type);
        Assert.False(response.HasTransportError);
        // A null body counts as zero bytes, and a blank error text does not count as a transport
        // error even though the status is 0.
        Assert.Equal((0, false), (new MapHttpResponse(0, null, null, " ").BodyLength, new MapHttpResponse(0, null, null, " ").HasTransportError));
    }

    /// <summary>
    /// Rows are answer, kind, message and whether a retry may help. Retrying is worthwhile for no
    /// answer, 408, 429 and server errors, with 500 and 599 marking both ends of that range. Status
    /// 402, 425 and 302 have no case of their own and fall to the general InvalidResponse. Status 0
    /// counts as a network failure even without an error text.
    /// </summary>
    public static TheoryData<MapHttpResponse, MapTileErrorKind, string, bool> Errors => new()
    {
        { Transport(), MapTileErrorKind.Network, "The map request could not reach the provider.", true },
        { Status(0), MapTileErrorKind.Network, "The map request could not reach the provider.", true },
        { Status(400), MapTileErrorKind.InvalidRequest, "The map provider rejected the request.", false },
        { Status(401), MapTileErrorKind.Unauthorized, "The map provider rejected the credential.", false },
        { Status(403), MapTileErrorKind.Forbidden, "The map provider denied access.", false },
        { Status(404), MapTileErrorKind.NotFound, "The requested map tile is unavailable.", false },
        { Status(408), MapTileErrorKind.Network, "The map request timed out.", true },
        { Status(429), MapTileErrorKind.RateLimited, "The map provider rate limit was reached.", true },
        { Status(500), MapTileErrorKind.Server, "The map provider is temporarily unavailable.", true },
        { Status(599), MapTileErrorKind.Server, "The map provider is temporarily unavailable.", true },
        { Status(402), MapTileErrorKind.InvalidResponse, "The map provider returned an unexpected response.", false },
        { Status(425), MapTileErrorKind.InvalidResponse, "The map provider returned an unexpected response.", false },
        { Status(302), MapTileErrorKind.InvalidResponse, "The map provider returned an unexpected response.", false },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Answers_map_to_errors_that_carry_their_status(MapHttpResponse response, MapTileErrorKind kind, string message, bool transient)
    {
        MapTileError error = HttpMapTileLoader.CreateHttpError(response);
        // The error repeats the response's status in each case, including 0 when no answer came.
        Assert.Equal((kind, message, transient, response.StatusCode), (error.Kind, error.Message, error.IsTransient, error.HttpStatusCode));
    }

    /// <summary>
    /// A null format means the body is refused. The signature is looked at before the declared
    /// type, so PNG bytes labelled as JPEG are PNG. With no full signature the type decides, which
    /// is why two arbitrary bytes pass as image/png, but a single byte is refused in spite of its
    /// type. A PNG signature needs its full 8 bytes, so 4 of them under text/plain give nothing.
    /// </summary>
    public static TheoryData<string, string?, byte[], MapTileImageFormat?> Bodies => new()
    {
        { "PNG by type", "image/png", [1, 2], MapTileImageFormat.Png },
        { "PNG served as an octet stream", "application/octet-stream", PngLike, MapTileImageFormat.Png },
        { "JPEG by signature, no type", null, [0xFF, 0xD8, 0xFF], MapTileImageFormat.Jpeg },
        { "JPEG by type in capitals", "IMAGE/JPEG; charset=x", [1, 2], MapTileImageFormat.Jpeg },
        { "PNG signature beats a JPEG type", "image/jpeg", PngLike, MapTileImageFormat.Png },
        { "a PNG signature cut to 4 bytes is no PNG", "text/plain", [0x89, 0x50, 0x4E, 0x47], null },
        { "one byte", "image/png", [0x89], null },
        { "HTML", "text/html", "<html>"u8.ToArray(), null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Tile_images_are_recognised_by_type_or_signature(string name, string? contentType, byte[] body, MapTileImageFormat? format)
    {
        // The name serves only to label the row in the test output.
        _ = name;
        var response = new MapHttpResponse(200, body, contentType is null ? null : Headers(("Content-Type", contentType)), null);
        bool recognised = HttpMapTileLoader.TryCreateImage(response, out MapTileImage? image);
        // Turning a refusal into null lets one comparison check both whether an image was
        // recognised and its format.
        Assert.Equal(format, recognised ? image!.Format : null);
    }

    [Fact]
    public async Task A_2xx_body_that_is_no_image_or_too_large_is_an_invalid_response()
    {
        var tile = new MapTileCoordinate(1, 0, 0);
        var clock = new FakeMapClock();
        // A status of 200 is not enough for success: the one-byte body fails recognition, and the
        // error still reports the 200 it came with.
        MapTileResult tiny = await new HttpMapTileLoader(ScriptedMapHttpClient.Answering(new MapHttpResponse(200, [0x89], Headers(("Content-Type", "image/png")), null)), clock: clock)
            .LoadAsync(tile, "k", TileRequest(), default);
        Assert.Equal((MapTileErrorKind.InvalidResponse, "The map provider did not return a supported tile image.", 200L), (tiny.Error.Kind, tiny.Error.Message, tiny.Error.HttpStatusCode));

        // The body is empty here as well, so the size limit has to be judged before the image
        // check. In the other order the message would speak of an unsupported image.
        MapTileResult large = await new HttpMapTileLoader(ScriptedMapHttpClient.Answering(new MapHttpResponse(200, [], null, null, bodyLimitExceeded: true)), clock: clock)
            .LoadAsync(tile, "k", TileRequest(), default);
        Assert.Equal((MapTileErrorKind.InvalidResponse, false), (large.Error.Kind, large.Error.IsTransient));
        Assert.Equal("The map provider returned a tile larger than allowed.", large.Error.Message);
    }
}
