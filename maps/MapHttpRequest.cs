namespace DidovavoZE.Maps;

/// <summary>
/// One map request: an HTTPS address, a method, headers (names ignoring case), an optional body, a timeout and
/// the largest answer body accepted. Headers and body are private copies. The address carries session tokens
/// and keys in its query, so it is never logged: <see cref="GetSafeDescription"/> leaves the query out.
/// </summary>
public sealed class MapHttpRequest
{
    /// <summary>A tile of up to 1024 by 1024 pixels fits with room to spare.</summary>
    public const int MaximumTileResponseBytes = 4 * 1024 * 1024;

    /// <summary>Session and viewport answers are a few hundred bytes.</summary>
    public const int MaximumJsonResponseBytes = 64 * 1024;

    private readonly byte[]? body;

    public MapHttpRequest(
        string method,
        string url,
        IReadOnlyDictionary<string, string>? headers,
        byte[]? body,
        int timeoutSeconds,
        int maximumResponseBytes = MaximumTileResponseBytes)
    {
        if (string.IsNullOrWhiteSpace(method))
        {
            throw new ArgumentException("HTTP method is required.", nameof(method));
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || !string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("Map requests require an absolute HTTPS URL.", nameof(url));
        }

        if (timeoutSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "The timeout must be positive.");
        }

        if (maximumResponseBytes <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maximumResponseBytes), maximumResponseBytes, "The answer size limit must be positive.");
        }

        Method = method.ToUpperInvariant();
        Url = url;
        Uri = uri;
        Headers = CopyHeaders(headers);
        this.body = body is null ? null : (byte[])body.Clone();
        TimeoutSeconds = timeoutSeconds;
        MaximumResponseBytes = maximumResponseBytes;
    }

    public string Method { get; }

    public string Url { get; }

    public Uri Uri { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    public int TimeoutSeconds { get; }

    /// <summary>A larger answer body is not read to its end; the answer is refused instead.</summary>
    public int MaximumResponseBytes { get; }

    public bool HasBody => body is not null;

    /// <summary>A copy of the headers with names compared ignoring case; of names differing only in case the later wins.</summary>
    public static IReadOnlyDictionary<string, string> CopyHeaders(IEnumerable<KeyValuePair<string, string>>? source)
    {
        var copy = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (source is not null)
        {
            foreach (KeyValuePair<string, string> header in source)
            {
                if (header.Key is not null)
                {
                    copy[header.Key] = header.Value ?? string.Empty;
                }
            }
        }

        return copy.AsReadOnly();
    }

    public byte[]? CopyBody() => body is null ? null : (byte[])body.Clone();

    /// <summary>The same request with one header set, replacing a header of that name in any case.</summary>
    public MapHttpRequest WithHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var headers = new Dictionary<string, string>(Headers, StringComparer.OrdinalIgnoreCase)
        {
            [name] = value ?? string.Empty,
        };
        return new MapHttpRequest(Method, Url, headers, body, TimeoutSeconds, MaximumResponseBytes);
    }

    /// <summary>Method, scheme, host and path: never the query, which holds the session and the key.</summary>
    public string GetSafeDescription() => Method + " " + Uri.Scheme + "://" + Uri.Host + Uri.AbsolutePath;

    public override string ToString() => GetSafeDescription();
}
