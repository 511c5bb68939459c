namespace DidovavoZE.Maps;

/// <summary>How often and how patiently a transient failure is tried again: base × 2^attempt unless the server says when.</summary>
public sealed class MapHttpRetryPolicy
{
    public MapHttpRetryPolicy(int maximumRetries, double baseDelaySeconds, double maximumDelaySeconds)
    {
        if (maximumRetries < 0 || maximumRetries > 5)
        {
            throw new ArgumentOutOfRangeException(nameof(maximumRetries), maximumRetries, "Between 0 and 5 retries are allowed.");
        }

        if (!HttpCacheMetadata.TryToDuration(baseDelaySeconds, out TimeSpan baseDelay))
        {
            throw new ArgumentOutOfRangeException(nameof(baseDelaySeconds), baseDelaySeconds, "The base delay must be a finite number of seconds, not negative.");
        }

        if (!HttpCacheMetadata.TryToDuration(maximumDelaySeconds, out TimeSpan maximumDelay) || maximumDelay <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(maximumDelaySeconds), maximumDelaySeconds, "The maximum delay must be a finite, positive number of seconds.");
        }

        MaximumRetries = maximumRetries;
        BaseDelay = baseDelay;
        MaximumDelay = maximumDelay;
    }

    /// <summary>2 retries, 0.5 s base, 30 s at most: a request is sent at most 3 times.</summary>
    public static MapHttpRetryPolicy Default { get; } = new(2, 0.5, 30);

    public int MaximumRetries { get; }

    public TimeSpan BaseDelay { get; }

    public TimeSpan MaximumDelay { get; }
}
