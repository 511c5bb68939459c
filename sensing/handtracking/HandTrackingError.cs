/*
 * Carries a provider's failure as an immutable value compared by content; the controller builds
 * its fallback status label from the code alone, while the text and the recoverable flag give
 * further detail.
 */
namespace DidovavoZE.Interaction.HandTracking;

/// <summary>The last error a provider reports: a code, a detail text (never null) and whether more frames can succeed.</summary>
public readonly struct HandTrackingError : IEquatable<HandTrackingError>
{
    private readonly string? message;

    public HandTrackingError(HandTrackingErrorCode code, string? message, bool isRecoverable)
    {
        Code = code;
        this.message = message ?? string.Empty;
        IsRecoverable = isRecoverable;
    }

    /// <summary>Nothing went wrong.</summary>
    public static HandTrackingError None { get; } = new(HandTrackingErrorCode.None, string.Empty, true);

    public HandTrackingErrorCode Code { get; }

    /// <summary>
    /// Covers default instances, whose field is null because no constructor ran.
    /// </summary>
    public string Message => message ?? string.Empty;

    public bool IsRecoverable { get; }

    /// <summary>
    /// Looks only at the code, so None and a default instance both report no error, yet they are
    /// unequal: None is recoverable, the default is not.
    /// </summary>
    public bool HasError => Code != HandTrackingErrorCode.None;

    public static bool operator ==(HandTrackingError left, HandTrackingError right) => left.Equals(right);

    public static bool operator !=(HandTrackingError left, HandTrackingError right) => !left.Equals(right);

    public bool Equals(HandTrackingError other) =>
        Code == other.Code && IsRecoverable == other.IsRecoverable && string.Equals(Message, other.Message, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is HandTrackingError other && Equals(other);

    /// <summary>
    /// Hashing the text's length keeps equal values on equal hashes without reading the characters.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Code, IsRecoverable, Message.Length);

    /// <summary>
    /// With code None, any message is left out.
    /// </summary>
    public override string ToString() => HasError ? Code + ": " + Message : "None";
}
