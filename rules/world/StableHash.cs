namespace DidovavoZE.World;

/// <summary>
/// The world's own 32-bit string hash and seed combination. Unlike the runtime's string hash they are the
/// same on every run and every machine, which regenerated cells and rolled loot rely on.
/// </summary>
public static class StableHash
{
    /// <summary>h = 23, then h × 31 + c over the UTF-16 code units, wrapping; absent or empty text gives 23.</summary>
    public static int Of(string? text)
    {
        var hash = 23;
        if (text is null)
        {
            return hash;
        }

        unchecked
        {
            foreach (var c in text)
            {
                hash = hash * 31 + c;
            }
        }

        return hash;
    }

    /// <summary>((((H(text) XOR (seed × 397)) × 397) XOR a) × 397) XOR b in wrapping 32-bit arithmetic.</summary>
    public static int Combine(int seed, string? text, int a, int b)
    {
        unchecked
        {
            return ((((Of(text) ^ (seed * 397)) * 397) ^ a) * 397) ^ b;
        }
    }
}
