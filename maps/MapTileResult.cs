/*
 * Carries a tile load's outcome as a value, so callers check IsSuccess instead of catching
 * exceptions. The private constructor leaves Success and Failure as the ways in, and they keep
 * image and error from both being set.
 */
namespace DidovavoZE.Maps;

/// <summary>The outcome of one tile load: an image and where it came from, or an error.</summary>
public sealed class MapTileResult
{
    private MapTileResult(MapTileCoordinate coordinate, MapTileImage? image, MapTileLoadSource source, MapTileError? error)
    {
        Coordinate = coordinate;
        Image = image;
        Source = source;
        Error = error ?? MapTileError.None;
    }

    public MapTileCoordinate Coordinate { get; }

    public MapTileImage? Image { get; }

    public MapTileLoadSource Source { get; }

    public MapTileError Error { get; }

    public bool IsSuccess => Image is not null && Error.Kind == MapTileErrorKind.None;

    public static MapTileResult Success(MapTileCoordinate coordinate, MapTileImage image, MapTileLoadSource source)
    {
        ArgumentNullException.ThrowIfNull(image);
        return new MapTileResult(coordinate, image, source, MapTileError.None);
    }

    public static MapTileResult Failure(MapTileCoordinate coordinate, MapTileError error)
    {
        // An error of kind None would give a result with neither image nor reason, so it is
        // refused like null.
        if (error is null || error.Kind == MapTileErrorKind.None)
        {
            throw new ArgumentException("A failed tile result requires an error.", nameof(error));
        }

        // Network is only a filler here; Source means something on success alone.
        return new MapTileResult(coordinate, null, MapTileLoadSource.Network, error);
    }
}
