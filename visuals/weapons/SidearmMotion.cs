using System.Numerics;

namespace DidovavoZE.UI;

/// <summary>
/// The sidearm's reload curve over a normalised progress: the weapon lowers over the first 18 % and comes
/// back over the last 24 %; the magazine and the support hand go out between 18 % and 43 % and come back
/// between 61 % and 83 %. The carbine reuses it.
/// </summary>
public static class SidearmMotion
{
    /// <summary>The reload pose: lowering 0..1, the magazine's and the support hand's offsets in metres, the hand's roll in degrees.</summary>
    public readonly record struct Pose(float Lowering, Vector3 MagazineOffset, Vector3 SupportOffset, float SupportRoll);

    public static Pose Reload(float progress)
    {
        float p = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
        float lowering = SmoothRange(0f, 0.18f, p) * (1f - SmoothRange(0.76f, 1f, p));
        float c = SmoothRange(0.18f, 0.43f, p) * (1f - SmoothRange(0.61f, 0.83f, p));
        var magazine = new Vector3(0f, -0.135f * c, -0.032f * c);
        return new Pose(lowering, magazine, magazine + new Vector3(-0.008f * c, -0.004f * c, 0.004f * c), -5f * c);
    }

    /// <summary>The smooth step of where <paramref name="value"/> lies between two bounds; 0 for equal bounds.</summary>
    public static float SmoothRange(float from, float to, float value) =>
        from == to ? 0f : Smooth((value - from) / (to - from));

    /// <summary>3c² − 2c³ of the value clamped to [0, 1].</summary>
    public static float Smooth(float x)
    {
        float c = Math.Clamp(x, 0f, 1f);
        return c * c * (3f - (2f * c));
    }
}
