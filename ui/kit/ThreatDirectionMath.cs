using System.Numerics;

namespace DidovavoZE.UI;

/// <summary>
/// Whether a threat shows on screen and, when it does not, where its edge indicator goes and which word names its
/// direction. Viewport positions run from (0, 0) at the bottom left to (1, 1) at the top right with z the depth in
/// front of the camera; offsets are in the camera's own axes in metres (x right, y up, z forward); HUD positions are
/// design units from the screen centre, y up.
/// </summary>
public static class ThreatDirectionMath
{
    public const float EdgeHalfWidth = 414f;
    public const float EdgeHalfHeight = 520f;
    public const string Behind = "BEHIND";
    public const string Left = "LEFT";
    public const string Right = "RIGHT";
    public const string Above = "ABOVE";
    public const string Ahead = "AHEAD";

    /// <summary>In front of the camera and inside the inner frame x 0.08..0.92, y 0.18..0.82 (bounds included).</summary>
    public static bool IsOnScreen(Vector3 viewport) =>
        viewport.Z > 0f && viewport.X >= 0.08f && viewport.X <= 0.92f && viewport.Y >= 0.18f && viewport.Y <= 0.82f;

    /// <summary>The unit direction of the edge indicator: sideways and down for a threat behind, toward the viewport
    /// position for one in front (straight up at the centre).</summary>
    public static Vector2 EdgeDirection(Vector3 cameraLocalOffset, Vector3 viewport)
    {
        if (cameraLocalOffset.Z <= 0f)
        {
            return Vector2.Normalize(new Vector2(cameraLocalOffset.X, MathF.Min(cameraLocalOffset.Z, -0.25f)));
        }

        var d = new Vector2(viewport.X - 0.5f, viewport.Y - 0.5f);
        return d.LengthSquared() > 0.0001f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    /// <summary>Where the ray from the centre along <paramref name="direction"/> leaves the 828 by 1040 rectangle; (0, 0) for no direction.</summary>
    public static Vector2 EdgePosition(Vector2 direction)
    {
        float sx = MathF.Abs(direction.X) <= 0.001f ? float.PositiveInfinity : EdgeHalfWidth / MathF.Abs(direction.X);
        float sy = MathF.Abs(direction.Y) <= 0.001f ? float.PositiveInfinity : EdgeHalfHeight / MathF.Abs(direction.Y);
        float s = MathF.Min(sx, sy);
        return float.IsPositiveInfinity(s) ? Vector2.Zero : direction * s;
    }

    public static string DirectionLabel(Vector3 cameraLocalOffset)
    {
        float ax = MathF.Abs(cameraLocalOffset.X);
        if (cameraLocalOffset.Z < -0.7f * ax)
        {
            return Behind;
        }

        if (ax > 0.35f * MathF.Abs(cameraLocalOffset.Z))
        {
            return cameraLocalOffset.X < 0f ? Left : Right;
        }

        return cameraLocalOffset.Y > 0.8f ? Above : Ahead;
    }
}
