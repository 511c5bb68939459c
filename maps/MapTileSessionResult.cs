/*
 * Carries either a tile session or the error that prevented one, built through Success or Failure.
 */
namespace DidovavoZE.Maps;

public sealed class MapTileSessionResult
{
    private MapTileSessionResult(MapTileSession? session, MapTileError? error)
    {
        Session = session;
        Error = error ?? MapTileError.None;
    }

    public MapTileSession? Session { get; }

    public MapTileError Error { get; }

    public bool IsSuccess => Session is not null && Error.Kind == MapTileErrorKind.None;

    public static MapTileSessionResult Success(MapTileSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        return new MapTileSessionResult(session, MapTileError.None);
    }

    /// <summary>
    /// A null error becomes None, yet IsSuccess stays false because the session is null; test
    /// IsSuccess, not Error alone.
    /// </summary>
    public static MapTileSessionResult Failure(MapTileError? error) => new(null, error);
}
