using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace DidovavoZE.Maps;

/// <summary>
/// Map requests over the system's HTTP stack. A connection failure, a broken transfer or the request's own timeout
/// is an answer with status 0 and a transport error in fixed words (never the address, which holds keys); only the
/// caller's cancellation raises, and it aborts the transfer. HTTP error statuses are ordinary answers. A body past
/// the request's limit is not read further. Redirects are followed here, up to <see cref="MaximumRedirects"/>, and
/// only on the host, port and https of the request: its address carries the session and the key, and no other host
/// may receive them. A redirect elsewhere is not followed; its 3xx is the answer (a provider error). Thread-agnostic:
/// nothing here touches the game.
/// </summary>
public sealed class WebRequestMapHttpClient : IMapHttpClient
{
    public const int MaximumRedirects = 5;

    // One connection pool for the process; connections are recycled so DNS changes are seen.
    private static readonly HttpClient SharedClient = CreateClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    });

    private readonly HttpClient client;

    public WebRequestMapHttpClient()
        : this(SharedClient)
    {
    }

    /// <summary>Over a handler of the caller's (tests trust their loopback server's certificate through it); the
    /// handler's own redirects are turned off, since they would follow any host.</summary>
    internal WebRequestMapHttpClient(HttpMessageHandler handler)
        : this(CreateClient(NoAutomaticRedirects(handler)))
    {
    }

    private WebRequestMapHttpClient(HttpClient client) => this.client = client;

    public async Task<MapHttpResponse> SendAsync(MapHttpRequest request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        cancellationToken.ThrowIfCancellationRequested();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
        try
        {
            using HttpResponseMessage response = await SendFollowingRedirectsAsync(request, timeout.Token).ConfigureAwait(false);
            IReadOnlyDictionary<string, string> headers = MergeHeaders(response);
            long status = (long)response.StatusCode;
            long? announced = response.Content.Headers.ContentLength;
            if (announced > request.MaximumResponseBytes)
            {
                return MapHttpResponse.Received(status, headers, [], bodyLimitExceeded: true);
            }

            byte[]? body = await ReadBodyAsync(response.Content, request.MaximumResponseBytes, announced, timeout.Token).ConfigureAwait(false);
            return body is null
                ? MapHttpResponse.Received(status, headers, [], bodyLimitExceeded: true)
                : MapHttpResponse.Received(status, headers, body, bodyLimitExceeded: false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return Failed(string.Format(CultureInfo.InvariantCulture, "The request timed out after {0} s.", request.TimeoutSeconds));
        }
        catch (HttpRequestException ex)
        {
            return Failed(Describe(ex));
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            return Failed("The connection broke during the transfer.");
        }
    }

    /// <summary>Whether a redirect to <paramref name="target"/> stays where <paramref name="origin"/> was sent: https, the
    /// same host and the same port.</summary>
    public static bool IsSameOrigin(Uri origin, Uri target)
    {
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(target);
        return target.IsAbsoluteUri
            && string.Equals(target.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase)
            && string.Equals(origin.Scheme, target.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(origin.IdnHost, target.IdnHost, StringComparison.OrdinalIgnoreCase)
            && origin.Port == target.Port;
    }

    // The answer to the request, after the redirects that stay on its origin. 303, and 301 or 302 after a POST, go on
    // as a GET without the body, as browsers do; 307 and 308 repeat the request as it was.
    private async Task<HttpResponseMessage> SendFollowingRedirectsAsync(MapHttpRequest request, CancellationToken cancellationToken)
    {
        string method = request.Method;
        Uri target = request.Uri;
        byte[]? body = request.CopyBody();
        for (int redirects = 0; ; redirects++)
        {
            HttpResponseMessage response;
            using (HttpRequestMessage message = CreateMessage(request, method, target, body))
            {
                response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            }

            int status = (int)response.StatusCode;
            if (redirects >= MaximumRedirects || status is not (301 or 302 or 303 or 307 or 308)
                || response.Headers.Location is not { } location)
            {
                return response;
            }

            Uri next = location.IsAbsoluteUri ? location : new Uri(target, location);
            if (!IsSameOrigin(request.Uri, next))
            {
                return response;
            }

            response.Dispose();
            if (status == 303 || (status is 301 or 302 && method == "POST"))
            {
                method = method == "HEAD" ? method : "GET";
                body = null;
            }

            target = next;
        }
    }

    private static HttpMessageHandler NoAutomaticRedirects(HttpMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (handler is SocketsHttpHandler sockets)
        {
            sockets.AllowAutoRedirect = false;
        }
        else if (handler is HttpClientHandler plain)
        {
            plain.AllowAutoRedirect = false;
        }

        return handler;
    }

    private static HttpClient CreateClient(HttpMessageHandler handler) => new(handler) { Timeout = Timeout.InfiniteTimeSpan };

    private static HttpRequestMessage CreateMessage(MapHttpRequest request, string method, Uri target, byte[]? body)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), target);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
        }

        foreach (KeyValuePair<string, string> header in request.Headers)
        {
            // Content headers (Content-Type) belong to the body; without a body there is nothing to describe.
            if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                message.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
        }

        return message;
    }

    /// <summary>Response and content headers in one map, the cache rules read Expires and Content-Type from it.</summary>
    private static IReadOnlyDictionary<string, string> MergeHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, HeaderStringValues> header in response.Headers.NonValidated)
        {
            headers[header.Key] = header.Value.ToString();
        }

        foreach (KeyValuePair<string, HeaderStringValues> header in response.Content.Headers.NonValidated)
        {
            headers[header.Key] = header.Value.ToString();
        }

        return headers.AsReadOnly();
    }

    /// <summary>The body, or null once it grows past the limit (the rest is never read).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, int limit, long? announced, CancellationToken cancellationToken)
    {
        Stream stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            byte[] buffer = new byte[announced is long length && length > 0 ? (int)length : Math.Min(limit, 16 * 1024)];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length >= limit)
                    {
                        // Full at the limit: one more byte means the body is too large.
                        byte[] probe = new byte[1];
                        return await stream.ReadAsync(probe, cancellationToken).ConfigureAwait(false) == 0 ? buffer : null;
                    }

                    Array.Resize(ref buffer, (int)Math.Min(limit, (long)buffer.Length * 2));
                }

                int read = await stream.ReadAsync(buffer.AsMemory(filled), cancellationToken).ConfigureAwait(false);
                if (read == 0)
                {
                    return filled == buffer.Length ? buffer : buffer[..filled];
                }

                filled += read;
            }
        }
    }

    private static MapHttpResponse Failed(string transportError) => new(0, [], null, transportError);

    private static string Describe(HttpRequestException ex)
    {
        string words = ex.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "The provider's host name could not be resolved",
            HttpRequestError.ConnectionError => "The connection to the provider failed",
            HttpRequestError.SecureConnectionError => "The secure connection to the provider failed",
            HttpRequestError.ResponseEnded => "The connection closed before the answer was complete",
            HttpRequestError.HttpProtocolError or HttpRequestError.InvalidResponse => "The provider's answer broke the HTTP protocol",
            HttpRequestError.ProxyTunnelError => "The proxy refused the connection",
            _ => "The map request failed",
        };
        return ex.InnerException is SocketException socket ? words + " (" + socket.SocketErrorCode + ")." : words + ".";
    }
}
