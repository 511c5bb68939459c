using System.Numerics;

namespace DidovavoZE.Tests.Field;

/// <summary>
/// The night street's open space and what stands in it, from the street's own measures (world frame: the fallback rig
/// stands at the origin): the road between the kerbs and the pavements up to the facades, along the road's length,
/// and the solid blocks of the two building rows (with their plinths, boxes and lamps at the foot of the facades) and of
/// the skyline, which nothing may stand in or be seen through.
/// </summary>
internal static class OpenStreet
{
    /// <summary>The open street runs across to the foot of the facades.</summary>
    public const float FacadeFoot = 5.84f;

    public const float RoadNearEnd = -38f;
    public const float RoadFarEnd = 112f;

    private static readonly (float X0, float X1, float Z0, float Z1)[] Blocks = MakeBlocks();

    /// <summary>Whether a thing <paramref name="radius"/> metres across its centre stands in the open street.</summary>
    public static bool Stands(Vector3 p, float radius) =>
        MathF.Abs(p.X) + radius <= FacadeFoot && p.Z >= RoadNearEnd && p.Z <= RoadFarEnd
        && !Blocks.Any(b => p.X + radius > b.X0 && p.X - radius < b.X1 && p.Z + radius > b.Z0 && p.Z - radius < b.Z1);

    /// <summary>Whether nothing solid stands between the eye and the point (seen from above: every block is taller than both).</summary>
    public static bool Sees(Vector3 eye, Vector3 p) => !Blocks.Any(b => Crosses(new Vector2(eye.X, eye.Z), new Vector2(p.X, p.Z), b));

    /// <summary>A point's place in the street, for a failure message.</summary>
    public static string Describe(Vector3 p) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:F2}, {p.Z:F2})");

    private static (float, float, float, float)[] MakeBlocks()
    {
        var blocks = new List<(float, float, float, float)>();
        for (int side = -1; side <= 1; side += 2)
        {
            for (int k = 0; k <= 7; k++)
            {
                float z = (9.3f * k) - 4f;
                (float a, float b) = side < 0 ? (-11.95f, -FacadeFoot) : (FacadeFoot, 11.95f);
                blocks.Add((a, b, z - 4.53f, z + 4.53f));
            }
        }

        for (int i = 0; i <= 10; i++)
        {
            float x = (6.8f * i) - 34f;
            float z = (4f * (i % 3)) + 94f;
            blocks.Add((x - 2.95f, x + 2.95f, z - 3.5f, z + 3.5f));
        }

        return [.. blocks];
    }

    // Clips the segment against the rectangle; true when some part of it lies inside.
    private static bool Crosses(Vector2 from, Vector2 to, (float X0, float X1, float Z0, float Z1) b)
    {
        float t0 = 0f;
        float t1 = 1f;
        Vector2 d = to - from;
        return Clip(-d.X, from.X - b.X0, ref t0, ref t1) && Clip(d.X, b.X1 - from.X, ref t0, ref t1)
            && Clip(-d.Y, from.Y - b.Z0, ref t0, ref t1) && Clip(d.Y, b.Z1 - from.Y, ref t0, ref t1);
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-7f)
        {
            return q >= 0f;
        }

        float r = q / p;
        if (p < 0f)
        {
            if (r > t1)
            {
                return false;
            }

            t0 = MathF.Max(t0, r);
        }
        else
        {
            if (r < t0)
            {
                return false;
            }

            t1 = MathF.Min(t1, r);
        }

        return true;
    }
}
