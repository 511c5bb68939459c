using System.Numerics;

namespace DidovavoZE.UI;

// The result of the safe-area layout rule.
public sealed partial class UiSafeAreaFitter
{
    /// <summary>Where the design root goes (its anchored position in canvas units) and its uniform scale.</summary>
    public readonly record struct SafeAreaLayout(Vector2 Center, float Scale);
}
