namespace DidovavoZE.Maps;

/// <summary>
/// An answer: the HTTP status (0 when none was received), headers (names ignoring case, response and content
/// headers together), the body and, when the request never completed, a transport error. A body beyond the
/// request's limit is not kept: <see cref="BodyLimitExceeded"/> says so and the body is empty.
/// </summary>
public sealed class MapHttpResponse
{
    private readonly byte[] body;

    public MapHttpResponse(long statusCode, byte[]? body, IReadOnlyDictionary<string, string>? headers, string? transportError, bool bodyLimitExceeded = false)
    {
        StatusCode = statusCode;
        this.body = body is null ? [] : (byte[])body.Clone();
        Headers = MapHttpRequest.CopyHeaders(headers);
        TransportError = transportError ?? string.Empty;
        BodyLimitExceeded = bodyLimitExceeded;
    }

    private MapHttpResponse(long statusCode, IReadOnlyDictionary<string, string> headers, byte[] ownedBody, bool bodyLimitExceeded)
    {
        StatusCode = statusCode;
        body = ownedBody;
        Headers = headers;
        TransportError = string.Empty;
        BodyLimitExceeded = bodyLimitExceeded;
    }

    public long StatusCode { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    public string TransportError { get; }

    public bool HasTransportError => !string.IsNullOrWhiteSpace(TransportError);

    public bool BodyLimitExceeded { get; }

    public int BodyLength => body.Length;

    public bool TryGetHeader(string name, out string value) => HttpCacheMetadata.TryGetHeader(Headers, name, out value);

    public byte[] CopyBody() => (byte[])body.Clone();

    /// <summary>The body itself, without a copy; the caller must not change it.</summary>
    public byte[] GetBodyUnsafe() => body;

    /// <summary>An answer over a body and headers the client made for it alone: no copies.</summary>
    internal static MapHttpResponse Received(long statusCode, IReadOnlyDictionary<string, string> headers, byte[] body, bool bodyLimitExceeded) =>
        new(statusCode, headers, body, bodyLimitExceeded);
}
