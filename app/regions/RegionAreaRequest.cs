using System.Net;

namespace DidovavoZE.Location;

/// <summary>
/// One area download in progress: a GET that follows no redirect, gives up after its timeout (headers and body
/// together) and streams the body into a <see cref="RegionDownloadDriver.BoundedAreaDownload"/>, aborting once that
/// refuses a chunk. The transfer task touches only this request's own objects and never faults: every transfer
/// error ends in a failed <see cref="RegionAreaAnswer"/>.
/// </summary>
internal sealed class RegionAreaRequest : IDisposable
{
    private readonly HttpClient client;
    private readonly CancellationTokenSource abort;

    private RegionAreaRequest(Uri uri, string userAgent, TimeSpan timeout)
    {
        client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
        abort = new CancellationTokenSource(timeout);
        var message = new HttpRequestMessage(HttpMethod.Get, uri);
        message.Headers.TryAddWithoutValidation("User-Agent", userAgent);
        message.Headers.TryAddWithoutValidation("Accept", OverpassRequest.AcceptHeader);
        Transfer = Task.Run(() => ReceiveAsync(message, abort.Token));
    }

    public RegionDownloadDriver.BoundedAreaDownload Body { get; } = new();

    /// <summary>Completes once the answer is in, refused, cut off or failed.</summary>
    public Task<RegionAreaAnswer> Transfer { get; }

    public static RegionAreaRequest Start(Uri uri, string userAgent, TimeSpan timeout) => new(uri, userAgent, timeout);

    /// <summary>Stops the transfer; it then ends as a failure.</summary>
    public void Abort()
    {
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already disposed: nothing left to stop.
        }
    }

    public void Dispose()
    {
        Abort();
        client.Dispose();
        abort.Dispose();
    }

    private async Task<RegionAreaAnswer> ReceiveAsync(HttpRequestMessage message, CancellationToken token)
    {
        string? retryAfter = null;
        try
        {
            using (message)
            using (var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                if (response.Headers.NonValidated.TryGetValues("Retry-After", out var values))
                {
                    retryAfter = values.ToString();
                }

                if (!response.IsSuccessStatusCode)
                {
                    return new RegionAreaAnswer(false, retryAfter);
                }

                var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await using (stream.ConfigureAwait(false))
                {
                    var buffer = Body.ReceiveBuffer;
                    int read;
                    while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                    {
                        if (!Body.ReceiveData(buffer, read))
                        {
                            return new RegionAreaAnswer(false, retryAfter);
                        }
                    }
                }

                return new RegionAreaAnswer(true, retryAfter);
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or ObjectDisposedException
            or InvalidOperationException or WebException)
        {
            return new RegionAreaAnswer(false, retryAfter);
        }
    }
}
