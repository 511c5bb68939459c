/*
 * Pairs an attribution with an error, built only through Success, which demands a complete
 * attribution, or Failure, which accepts a missing one.
 */
namespace DidovavoZE.Maps;

/// <summary>A grid's attribution, or an error beside the provider's base attribution so a screen can still show the brand.</summary>
public sealed class BasemapAttributionResult
{
    private BasemapAttributionResult(BasemapAttribution? attribution, MapTileError? error)
    {
        Attribution = attribution;
        Error = error ?? MapTileError.None;
    }

    public BasemapAttribution? Attribution { get; }

    public MapTileError Error { get; }

    /// <summary>
    /// Worked out from the contents, so a base attribution carried beside a real error doesn't
    /// count as success.
    /// </summary>
    public bool IsSuccess => Attribution is not null && Attribution.HasRequiredDataNotice && Error.Kind == MapTileErrorKind.None;

    public static BasemapAttributionResult Success(BasemapAttribution attribution)
    {
        // An attribution that requires a dynamic notice but has a blank one is refused here.
        if (attribution is null || !attribution.HasRequiredDataNotice)
        {
            throw new ArgumentException("Attribution is incomplete.", nameof(attribution));
        }

        return new BasemapAttributionResult(attribution, MapTileError.None);
    }

    public static BasemapAttributionResult Failure(BasemapAttribution? baseAttribution, MapTileError? error) => new(baseAttribution, error);
}
