using System.Diagnostics.CodeAnalysis;

namespace DidovavoZE.Location;

/// <summary>
/// The download request for one region cell: a GET of the Overpass interpreter with the region query as "data",
/// the game's User-Agent and an XML Accept header. The transfer itself runs elsewhere, with <see cref="Timeout"/>,
/// no redirects and the body capped at <see cref="MaxResponseBytes"/>.
/// </summary>
public sealed class OverpassRequest
{
    /// <summary>A public Overpass API instance; the endpoint is a setting.</summary>
    public const string DefaultEndpoint = "https://overpass-api.de/api/interpreter";

    public const string AcceptHeader = "application/xml, text/xml";

    /// <summary>The transfer is aborted as soon as the body would exceed this many bytes.</summary>
    public const int MaxResponseBytes = RegionPackReader.MaxBytes;

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(40);

    private OverpassRequest(Uri uri, string userAgent)
    {
        Uri = uri;
        UserAgent = userAgent;
    }

    /// <summary>The endpoint followed by "?data=" and the percent-encoded query.</summary>
    public Uri Uri { get; }

    /// <summary>"DidovavoZE/" + app version + " (+" + contact address + ")".</summary>
    public string UserAgent { get; }

    /// <summary>
    /// The request for <paramref name="region"/>; false when the endpoint is not an absolute https address.
    /// An invalid region raises the argument error of <see cref="RegionPackReader.BuildQuery"/>.
    /// </summary>
    public static bool TryCreate(string? endpoint, RegionBounds region, string appVersion, string contactAddress,
        [NotNullWhen(true)] out OverpassRequest? request)
    {
        request = null;
        if (!TryParseEndpoint(endpoint, out var endpointUri))
        {
            return false;
        }

        var query = RegionPackReader.BuildQuery(region);
        var uri = new Uri(endpointUri.AbsoluteUri + "?data=" + EncodeQuery(query));
        request = new OverpassRequest(uri, "DidovavoZE/" + appVersion + " (+" + contactAddress + ")");
        return true;
    }

    public static bool TryParseEndpoint(string? endpoint, [NotNullWhen(true)] out Uri? uri) =>
        Uri.TryCreate(endpoint, UriKind.Absolute, out uri) && uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>Every character but ASCII letters, digits and "-_.~" as %XX escapes of its UTF-8 bytes.</summary>
    public static string EncodeQuery(string query) => Uri.EscapeDataString(query);

    /// <summary>A GET message carrying the headers exactly as built.</summary>
    public HttpRequestMessage CreateMessage()
    {
        var message = new HttpRequestMessage(HttpMethod.Get, Uri);
        message.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
        message.Headers.TryAddWithoutValidation("Accept", AcceptHeader);
        return message;
    }

    /// <summary>A client that follows no redirect and gives up after <see cref="Timeout"/>.</summary>
    public static HttpClient CreateClient() =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout };
}
