using DidovavoZE.Engine.Render;

namespace DidovavoZE.UI;

/// <summary>
/// The picture of one particle of drifting smoke, made in code: white, fullest at the middle and fading smoothly to
/// nothing well inside its square, its rim wavering a little, so a particle tinted by it reads as a soft puff at any
/// turn instead of a flat square.
/// </summary>
public static class SmokePuffTexture
{
    public const string Name = "Smoke puff";
    public const int Size = 64;

    /// <summary>A new texture (owned by the caller), bilinear and clamped at its edges.</summary>
    public static Texture2D Create()
    {
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int o = ((y * Size) + x) * 4;
                pixels[o] = 255;
                pixels[o + 1] = 255;
                pixels[o + 2] = 255;
                pixels[o + 3] = (byte)MathF.Round(255f * Alpha(((x + 0.5f) / Size * 2f) - 1f, ((y + 0.5f) / Size * 2f) - 1f));
            }
        }

        return new Texture2D(Size, Size, pixels) { Name = Name, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
    }

    /// <summary>The cover at a point of the square from −1 to 1 on each axis: a smooth fall from the middle to 0 at
    /// radius 1, the rim wavering a little.</summary>
    public static float Alpha(float u, float v)
    {
        float r = MathF.Sqrt((u * u) + (v * v));
        float angle = MathF.Atan2(v, u);
        float rim = 1f - (0.08f * (1f + MathF.Sin((3f * angle) + 0.7f))) - (0.05f * (1f + MathF.Sin((5f * angle) + 2.1f)));
        float t = Math.Clamp(r / rim, 0f, 1f);
        float fall = 1f - (t * t * (3f - (2f * t)));
        return fall * fall;
    }
}
