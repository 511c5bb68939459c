/*
 * Pairs a submission status with a detail text as an immutable value that compares by content, so
 * a caller can branch on the status and log the text.
 */
namespace DidovavoZE.Interaction.HandTracking;

/// <summary>A provider's answer to one submitted frame: a status and a detail text (never null).</summary>
public readonly struct HandFrameSubmissionResult : IEquatable<HandFrameSubmissionResult>
{
    private readonly string? message;

    public HandFrameSubmissionResult(HandFrameSubmissionStatus status, string? message)
    {
        Status = status;
        this.message = message ?? string.Empty;
    }

    public HandFrameSubmissionStatus Status { get; }

    /// <summary>
    /// A default instance skips the constructor and leaves the field null, so the fallback is
    /// repeated here.
    /// </summary>
    public string Message => message ?? string.Empty;

    /// <summary>
    /// Accepted is 0, so a default instance also counts as accepted.
    /// </summary>
    public bool WasAccepted => Status == HandFrameSubmissionStatus.Accepted;

    public static bool operator ==(HandFrameSubmissionResult left, HandFrameSubmissionResult right) => left.Equals(right);

    public static bool operator !=(HandFrameSubmissionResult left, HandFrameSubmissionResult right) => !left.Equals(right);

    public bool Equals(HandFrameSubmissionResult other) =>
        Status == other.Status && string.Equals(Message, other.Message, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is HandFrameSubmissionResult other && Equals(other);

    /// <summary>
    /// Equal texts have equal lengths, so equal values hash alike; "abc" and "xyz" under one status
    /// collide and Equals separates them.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Status, Message.Length);

    public override string ToString() => Message.Length == 0 ? Status.ToString() : Status + ": " + Message;
}
