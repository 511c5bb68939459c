/*
 * Sorts load failures by cause; None, the zero value, is what result types require for success.
 */
namespace DidovavoZE.Maps;

public enum MapTileErrorKind
{
    None = 0,
    InvalidRequest = 1,
    MissingCredential = 2,
    Unauthorized = 3,
    Forbidden = 4,
    NotFound = 5,
    RateLimited = 6,
    ProviderUnavailable = 7,
    Network = 8,
    Server = 9,
    InvalidResponse = 10,
    Decode = 11,
    Unexpected = 12,
}
