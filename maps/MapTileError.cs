namespace DidovavoZE.Maps;

/// <summary>Why a tile, session or attribution load failed: a kind, a fixed sentence, the HTTP status (0 when none applies) and whether trying again may help.</summary>
public sealed class MapTileError
{
    public MapTileError(MapTileErrorKind kind, string? message, long httpStatusCode, bool isTransient)
    {
        Kind = kind;
        Message = message ?? string.Empty;
        HttpStatusCode = httpStatusCode;
        IsTransient = isTransient;
    }

    public static MapTileError None { get; } = new(MapTileErrorKind.None, string.Empty, 0, false);

    public MapTileErrorKind Kind { get; }

    public string Message { get; }

    public long HttpStatusCode { get; }

    public bool IsTransient { get; }

    public override string ToString() => Kind + ": " + Message;
}
