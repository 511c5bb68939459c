namespace DidovavoZE.Location;

/// <summary>How an area download ended: whether the whole body arrived with a success status, and the server's
/// Retry-After header as sent (null when there was none or no answer at all).</summary>
internal sealed record RegionAreaAnswer(bool Succeeded, string? RetryAfter);
