using System.Globalization;

namespace DidovavoZE.Maps;

/// <summary>
/// Sends a request and tries transient failures again (transport errors, 408, 425, 429, 5xx) after a Retry-After
/// delay or exponential back-off, giving up at once when the wait would exceed the policy's maximum.
/// Exceptions of the client pass through unchanged.
/// </summary>
public sealed class MapHttpExecutor
{
    private readonly IMapHttpClient httpClient;
    private readonly IMapClock clock;
    private readonly MapHttpRetryPolicy retryPolicy;

    public MapHttpExecutor(IMapHttpClient httpClient, IMapClock? clock = null, MapHttpRetryPolicy? retryPolicy = null)
    {
        ArgumentNullException.ThrowIfNull(httpClient);
        this.httpClient = httpClient;
        this.clock = clock ?? SystemMapClock.Instance;
        this.retryPolicy = retryPolicy ?? MapHttpRetryPolicy.Default;
    }

    public async Task<MapHttpResponse> SendAsync(MapHttpRequest request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        for (int attempt = 0; ; attempt++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            MapHttpResponse response = await httpClient.SendAsync(request, cancellationToken).ConfigureAwait(false);
            if (attempt >= retryPolicy.MaximumRetries || !IsTransient(response))
            {
                return response;
            }

            TimeSpan delay = ResolveDelay(response, attempt);
            if (delay > retryPolicy.MaximumDelay)
            {
                return response;
            }

            if (delay > TimeSpan.Zero)
            {
                await clock.DelayAsync(delay, cancellationToken).ConfigureAwait(false);
            }
        }
    }

    public static bool IsTransient(MapHttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        long status = response.StatusCode;
        return response.HasTransportError || status is 408 or 425 or 429 || status >= 500;
    }

    /// <summary>
    /// Retry-After in seconds or as a date, else base × 2^attempt. A number that cannot be held as a duration
    /// (huge, infinite) counts as unparsable.
    /// </summary>
    public TimeSpan ResolveDelay(MapHttpResponse response, int attempt)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.TryGetHeader("Retry-After", out string retryAfter))
        {
            if (double.TryParse(retryAfter, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                && seconds >= 0
                && HttpCacheMetadata.TryToDuration(seconds, out TimeSpan delay))
            {
                return delay;
            }

            if (HttpCacheMetadata.TryParseHttpDate(retryAfter, out DateTimeOffset date))
            {
                DateTimeOffset now = clock.UtcNow;
                return date > now ? date - now : TimeSpan.Zero;
            }
        }

        return HttpCacheMetadata.TryToDuration(retryPolicy.BaseDelay.TotalSeconds * Math.Pow(2, attempt), out TimeSpan backOff)
            ? backOff
            : TimeSpan.MaxValue;
    }
}
