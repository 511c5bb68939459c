/*
 * Tags a preference's text, so reading it as another kind yields the fallback.
 */
namespace DidovavoZE.Engine.Services;

public enum PreferenceKind
{
    String = 0,
    Int = 1,
    Float = 2,
}
