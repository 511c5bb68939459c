/*
 * Scores one picture for four surroundings and names the strongest. Analyze walks a grid spaced by
 * SampleStep, counts colour and brightness traits per sample, turns the counts into shares and the
 * shares into four scores clamped by Unit. The best score becomes the confidence, and SuggestedTag
 * pairs the winning class with a tag. Nothing is kept between calls, so the same pixels and size
 * give the same answer.
 */
using DidovavoZE.Templates;

namespace DidovavoZE.SceneUnderstanding;

/// <summary>
/// A fixed colour-statistics classifier over a coarse grid of one camera picture (about 4096 samples whatever its
/// size): green means vegetation, neutral ground means street, neutral walls mean a building, darkness means indoors.
/// </summary>
public static class EnvironmentVisualAnalyzer
{
    /// <summary>
    /// A target that sets the grid step, not a hard cap: 640 × 480 gives √75 ≈ 8.66, floored to 8,
    /// so 80 × 60 = 4800 samples are read.
    /// </summary>
    public const int MaximumSamples = 4096;

    private const float MinimumScore = 0.34f;

    public static EnvironmentObservation Unknown() => new(EnvironmentVisualClass.Unknown, 0f, EnvironmentTag.Street);

    /// <summary>Classifies RGBA pixels (alpha ignored), width × height of them, rows from the bottom of the picture up.</summary>
    public static EnvironmentObservation Analyze(ReadOnlySpan<byte> pixels, int width, int height)
    {
        // The long product cannot overflow as an int would, and the length check keeps each index
        // below inside the span.
        if (width < 4 || height < 4 || pixels.Length / 4 < (long)width * height)
        {
            return Unknown();
        }

        int step = SampleStep(width, height);
        // The two bands overlap on purpose of the scores: with a height of 480, ground is rows 0
        // to 239 and wall is rows 168 up, so rows 168 to 239 count in both.
        float groundTop = 0.5f * height;
        float wallBottom = 0.35f * height;
        int samples = 0, green = 0, blue = 0, dark = 0;
        int groundSamples = 0, groundNeutral = 0, wallSamples = 0, wallNeutral = 0;
        for (int row = 0; row < height; row += step)
        {
            bool ground = row < groundTop;
            bool wall = row >= wallBottom;
            int rowStart = row * width;
            for (int column = 0; column < width; column += step)
            {
                int i = (rowStart + column) * 4;
                float r = pixels[i] / 255f;
                float g = pixels[i + 1] / 255f;
                float b = pixels[i + 2] / 255f;
                float luma = (0.2126f * r) + (0.7152f * g) + (0.0722f * b);
                float max = MathF.Max(r, MathF.Max(g, b));
                float min = MathF.Min(r, MathF.Min(g, b));
                // Pure black would divide zero by zero, so near-black counts as unsaturated.
                float saturation = max <= 0.001f ? 0f : (max - min) / max;
                bool neutral = saturation < 0.24f && luma >= 0.16f && luma <= 0.72f;
                samples++;
                if (luma < 0.22f)
                {
                    dark++;
                }

                if (g > 0.18f && g > 1.08f * r && g > 1.04f * b)
                {
                    green++;
                }

                if (b > 0.28f && b > 1.12f * r && b > 1.03f * g)
                {
                    blue++;
                }

                if (ground)
                {
                    groundSamples++;
                    groundNeutral += neutral ? 1 : 0;
                }

                if (wall)
                {
                    wallSamples++;
                    wallNeutral += neutral ? 1 : 0;
                }
            }
        }

        // At least one sample exists because both sides are 4 or more; the float also keeps the
        // divisions below from truncating to 0.
        float n = samples;
        float greenShare = green / n;
        float blueShare = blue / n;
        float darkShare = dark / n;
        float groundNeutralShare = groundSamples == 0 ? 0f : (float)groundNeutral / groundSamples;
        float wallNeutralShare = wallSamples == 0 ? 0f : (float)wallNeutral / wallSamples;

        // Saturates once about a third of the samples are green (1 / 3.1 ≈ 0.32).
        float vegetation = Unit(3.1f * greenShare);
        float street = Unit((0.18f * blueShare) + (1.25f * groundNeutralShare) - (0.15f * vegetation));
        float building = Unit((0.18f * groundNeutralShare) + (1.12f * wallNeutralShare) - (0.22f * darkShare));
        // A picture with no blue, dark or green still gets 0.18 here, which stays under
        // MinimumScore and so cannot win alone.
        float indoor = Unit((1.25f * darkShare) + (0.18f * (1f - blueShare)) - (0.25f * vegetation));

        float best = MathF.Max(MathF.Max(vegetation, street), MathF.Max(building, indoor));
        if (best < MinimumScore)
        {
            return Unknown();
        }

        // Comparisons are strict, so ties keep the earlier choice: a uniform mid-grey picture
        // clamps street and building both to 1 and stays Street. An even street and vegetation
        // score gives Vegetation.
        EnvironmentVisualClass classification = street > vegetation ? EnvironmentVisualClass.Street : EnvironmentVisualClass.Vegetation;
        float outdoor = MathF.Max(street, vegetation);
        if (building > outdoor)
        {
            classification = EnvironmentVisualClass.BuildingExterior;
        }

        if (indoor > MathF.Max(building, outdoor))
        {
            classification = EnvironmentVisualClass.Indoor;
        }

        return new EnvironmentObservation(classification, best, SuggestedTag(classification));
    }

    /// <summary>The grid step for a picture size: every step-th column of every step-th row is sampled.</summary>
    public static int SampleStep(int width, int height) =>
        Math.Max(1, (int)MathF.Floor(MathF.Sqrt((float)width * height / MaximumSamples)));

    /// <summary>
    /// Unknown does not reach this switch, since Analyze returns before it; the default arm
    /// therefore serves Indoor.
    /// </summary>
    private static EnvironmentTag SuggestedTag(EnvironmentVisualClass classification) => classification switch
    {
        EnvironmentVisualClass.Street => EnvironmentTag.Roadside,
        EnvironmentVisualClass.Vegetation => EnvironmentTag.Trees,
        EnvironmentVisualClass.BuildingExterior => EnvironmentTag.BuildingExterior,
        _ => EnvironmentTag.Indoor,
    };

    private static float Unit(float value) => Math.Clamp(value, 0f, 1f);
}
