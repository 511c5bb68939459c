namespace DidovavoZE.UI;

/// <summary>Wrapping of indices, phases and cycles that never goes negative, whatever the sign of the input.</summary>
public static class CycleMath
{
    /// <summary><paramref name="value"/> modulo <paramref name="modulus"/> in [0, modulus); 0 for a modulus of 0 or less.</summary>
    public static int Mod(int value, int modulus)
    {
        if (modulus <= 0)
        {
            return 0;
        }

        int r = value % modulus;
        return r < 0 ? r + modulus : r;
    }

    /// <summary><paramref name="value"/> wrapped into [0, length); 0 for a length of 0 or less or a value that is not finite.</summary>
    public static float Repeat(float value, float length)
    {
        if (!(length > 0f) || !float.IsFinite(value))
        {
            return 0f;
        }

        float r = value - (MathF.Floor(value / length) * length);
        return r >= length || r < 0f ? 0f : r;
    }
}
