using System.Drawing;
using System.Numerics;

namespace DidovavoZE.UI;

/// <summary>
/// Spreads circular map markers so they do not overlap: a marker takes its desired place when free, else the first
/// free place on rings around it, each ring 7 units wider than a marker, starting straight above and running
/// clockwise. Every marker stays inside the square map.
/// </summary>
public static class TacticalMarkerLayout
{
    public const int Rings = 20;
    public const int CandidatesPerRing = 16;
    public const float RingGap = 7f;
    public const float Margin = 5f;

    /// <summary>
    /// Where a marker of <paramref name="diameter"/> goes, given its desired position, the squares already taken
    /// and the half-size of the map; the square it takes (with a 2.5-unit margin) is added to
    /// <paramref name="occupied"/>. Always answers: on a crowded map the clamped desired position.
    /// </summary>
    public static Vector2 Place(Vector2 desired, float diameter, List<RectangleF> occupied, float extent)
    {
        ArgumentNullException.ThrowIfNull(occupied);
        float limit = extent - (diameter * 0.5f);
        float spacing = diameter + RingGap;
        float side = diameter + Margin;
        for (int ring = 0; ring < Rings; ring++)
        {
            int count = ring == 0 ? 1 : CandidatesPerRing;
            for (int i = 0; i < count; i++)
            {
                float a = 2f * MathF.PI * i / CandidatesPerRing;
                Vector2 candidate = Clamp(desired + (ring * spacing * new Vector2(MathF.Sin(a), MathF.Cos(a))), limit);
                RectangleF square = Square(candidate, side);
                if (IsFree(square, occupied))
                {
                    occupied.Add(square);
                    return candidate;
                }
            }
        }

        Vector2 fallback = Clamp(desired, limit);
        occupied.Add(Square(fallback, diameter));
        return fallback;
    }

    /// <summary>Each coordinate clamped to −extent..extent (a negative extent counts as 0).</summary>
    public static Vector2 Clamp(Vector2 position, float extent)
    {
        float e = extent > 0f ? extent : 0f;
        return new Vector2(Math.Clamp(position.X, -e, e), Math.Clamp(position.Y, -e, e));
    }

    private static RectangleF Square(Vector2 center, float side) =>
        new(center.X - (side * 0.5f), center.Y - (side * 0.5f), side, side);

    // Only interiors count: squares that touch along an edge are both free.
    private static bool IsFree(RectangleF square, List<RectangleF> occupied)
    {
        for (int i = 0; i < occupied.Count; i++)
        {
            RectangleF o = occupied[i];
            if (square.Left < o.Right && o.Left < square.Right && square.Top < o.Bottom && o.Top < square.Bottom)
            {
                return false;
            }
        }

        return true;
    }
}
