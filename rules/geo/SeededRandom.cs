namespace DidovavoZE.Location;

/// <summary>
/// The deterministic generator behind every repeatable roll of the rules: Knuth's subtractive method with a
/// 55-entry table, all integer arithmetic 32-bit with wrap-around. The same seed always gives the same sequence.
/// </summary>
public sealed class SeededRandom
{
    private const int Modulus = int.MaxValue;
    private const int SeedBase = 161_803_398;
    private const double Reciprocal = 1d / Modulus;

    private readonly int[] table = new int[56];
    private int first;
    private int second = 21;

    public SeededRandom(int seed)
    {
        unchecked
        {
            var magnitude = seed == int.MinValue ? Modulus : Math.Abs(seed);
            var m = SeedBase - magnitude;
            table[55] = m;
            var k = 1;
            for (var n = 1; n < 55; n++)
            {
                var p = 21 * n % 55;
                table[p] = k;
                k = m - k;
                if (k < 0)
                {
                    k += Modulus;
                }

                m = table[p];
            }

            for (var pass = 0; pass < 4; pass++)
            {
                for (var n = 1; n < 56; n++)
                {
                    table[n] -= table[1 + (n + 30) % 55];
                    if (table[n] < 0)
                    {
                        table[n] += Modulus;
                    }
                }
            }
        }
    }

    /// <summary>One sample in [0, 1).</summary>
    public double NextDouble()
    {
        unchecked
        {
            if (++first >= 56)
            {
                first = 1;
            }

            if (++second >= 56)
            {
                second = 1;
            }

            var value = table[first] - table[second];
            if (value == Modulus)
            {
                value--;
            }

            if (value < 0)
            {
                value += Modulus;
            }

            table[first] = value;
            return value * Reciprocal;
        }
    }

    /// <summary>A value in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>) from one sample.</summary>
    public int Next(int minInclusive, int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minInclusive, maxExclusive);
        long range = (long)maxExclusive - minInclusive;
        return (int)((long)(NextDouble() * range) + minInclusive);
    }

    /// <summary>A value in [0, <paramref name="maxExclusive"/>) from one sample (0 when the bound is 0).</summary>
    public int Next(int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxExclusive);
        return (int)(NextDouble() * maxExclusive);
    }
}
