namespace DidovavoZE.Engine.Render;

/// <summary>Colour and alpha keys over 0..1, blended linearly and held flat beyond the first and last keys.</summary>
public sealed class Gradient
{
    private (Color Color, float Time)[] colorKeys = [(Color.White, 0f), (Color.White, 1f)];
    private (float Alpha, float Time)[] alphaKeys = [(1f, 0f), (1f, 1f)];

    /// <summary>Sets the keys; each list needs at least one key and is sorted by time.</summary>
    public void SetKeys((Color Color, float Time)[] colors, (float Alpha, float Time)[] alphas)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(alphas);
        if (colors.Length == 0 || alphas.Length == 0)
        {
            throw new ArgumentException("A gradient needs at least one colour key and one alpha key.");
        }

        colorKeys = [.. colors.OrderBy(static k => k.Time)];
        alphaKeys = [.. alphas.OrderBy(static k => k.Time)];
    }

    /// <summary>The colour at <paramref name="time"/>; its alpha comes from the alpha keys.</summary>
    public Color Evaluate(float time)
    {
        (Color Color, float Time)[] c = colorKeys;
        Color rgb = c[^1].Color;
        if (time <= c[0].Time)
        {
            rgb = c[0].Color;
        }
        else
        {
            for (int i = 1; i < c.Length; i++)
            {
                if (time <= c[i].Time)
                {
                    float span = c[i].Time - c[i - 1].Time;
                    rgb = Color.Lerp(c[i - 1].Color, c[i].Color, span <= 0f ? 1f : (time - c[i - 1].Time) / span);
                    break;
                }
            }
        }

        (float Alpha, float Time)[] a = alphaKeys;
        float alpha = a[^1].Alpha;
        if (time <= a[0].Time)
        {
            alpha = a[0].Alpha;
        }
        else
        {
            for (int i = 1; i < a.Length; i++)
            {
                if (time <= a[i].Time)
                {
                    float span = a[i].Time - a[i - 1].Time;
                    float t = span <= 0f ? 1f : (time - a[i - 1].Time) / span;
                    alpha = a[i - 1].Alpha + ((a[i].Alpha - a[i - 1].Alpha) * t);
                    break;
                }
            }
        }

        return rgb.WithAlpha(alpha);
    }
}
