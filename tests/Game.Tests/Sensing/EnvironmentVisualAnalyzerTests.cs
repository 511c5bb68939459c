/*
 * Checks the picture classifier with synthetic RGBA pictures whose right answer is known in
 * advance. Flat colours and two-band pictures fix the class, confidence and suggested tag, while
 * other tests fix which inputs are refused, how far apart samples lie and how the status label is
 * written. Paint writes one pixel and PaintRows fills bands with it; the controller tests use
 * PaintRows too. Stored row 0 is the bottom of the picture, so low row numbers are ground.
 */
using DidovavoZE.SceneUnderstanding;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.Sensing;

public sealed class EnvironmentVisualAnalyzerTests
{
    /// <summary>
    /// The same grey that is a certain street at 64 × 64 is unknown at 3 × 3, so the size decides
    /// there and not the colour. An unknown answer still carries a tag, Street.
    /// </summary>
    public static TheoryData<string, int, int, byte, byte, byte, EnvironmentVisualClass, float, EnvironmentTag> ReferencePictures() => new()
    {
        { "black", 64, 64, 0, 0, 0, EnvironmentVisualClass.Indoor, 1f, EnvironmentTag.Indoor },
        { "grey 128", 64, 64, 128, 128, 128, EnvironmentVisualClass.Street, 1f, EnvironmentTag.Roadside },
        { "green", 64, 64, 0, 200, 0, EnvironmentVisualClass.Vegetation, 1f, EnvironmentTag.Trees },
        { "white", 64, 64, 255, 255, 255, EnvironmentVisualClass.Unknown, 0f, EnvironmentTag.Street },
        { "3 × 3 grey", 3, 3, 128, 128, 128, EnvironmentVisualClass.Unknown, 0f, EnvironmentTag.Street },
        { "1280 × 720 black", 1280, 720, 0, 0, 0, EnvironmentVisualClass.Indoor, 1f, EnvironmentTag.Indoor },
    };

    [Theory]
    [MemberData(nameof(ReferencePictures))]
    public void Reference_pictures_classify_as_expected(string picture, int width, int height, byte r, byte g, byte b, EnvironmentVisualClass expected, float confidence, EnvironmentTag tag)
    {
        EnvironmentObservation observation = EnvironmentVisualAnalyzer.Analyze(Pictures.Fill(width, height, (r, g, b)), width, height);
        // Asserted with a message, so that a failing row names its picture and the class it got.
        Assert.True(expected == observation.Classification, picture + ": " + observation.Classification);
        Assert.Equal(confidence, observation.Confidence, 5);
        Assert.Equal(tag, observation.SuggestedTag);
    }

    [Fact]
    public void Grey_walls_over_coloured_ground_are_a_building_exterior()
    {
        // The lowest 35 % of the picture (the first stored rows) saturated red, everything above neutral grey.
        byte[] pixels = Pictures.Fill(40, 100, (128, 128, 128));
        PaintRows(pixels, 40, 0, 35, (200, 30, 30));
        // The red band covers rows 0 to 34, so no ground pixel is neutral and the grey above it
        // decides.
        EnvironmentObservation observation = EnvironmentVisualAnalyzer.Analyze(pixels, 40, 100);
        Assert.Equal((EnvironmentVisualClass.BuildingExterior, 1f, EnvironmentTag.BuildingExterior), (observation.Classification, observation.Confidence, observation.SuggestedTag));

        // The same picture upside down has neutral ground and coloured walls: a street.
        byte[] flipped = Pictures.Fill(40, 100, (128, 128, 128));
        // Rows 65 to 99 are the top of the picture, which leaves the ground rows grey.
        PaintRows(flipped, 40, 65, 100, (200, 30, 30));
        Assert.Equal(EnvironmentVisualClass.Street, EnvironmentVisualAnalyzer.Analyze(flipped, 40, 100).Classification);
    }

    [Fact]
    public void Missing_or_short_pixels_are_unknown()
    {
        Assert.Equal(EnvironmentVisualAnalyzer.Unknown(), EnvironmentVisualAnalyzer.Analyze(null, 64, 64));
        // 64 × 64 pixels need 16,384 bytes; this buffer is one byte short.
        Assert.Equal(EnvironmentVisualAnalyzer.Unknown(), EnvironmentVisualAnalyzer.Analyze(new byte[(64 * 64 * 4) - 1], 64, 64));
        // The 64 bytes are more than the 48 that 4 × 3 needs, so it is the height of 3 that is
        // refused.
        Assert.Equal(EnvironmentVisualAnalyzer.Unknown(), EnvironmentVisualAnalyzer.Analyze(new byte[64], 4, 3));
    }

    [Theory]
    [InlineData(64, 64, 1)]
    [InlineData(1280, 720, 15)]
    [InlineData(128, 128, 2)]
    [InlineData(4, 4, 1)]
    [InlineData(1920, 1080, 22)]
    public void About_4096_samples_are_taken_whatever_the_size(int width, int height, int step)
    {
        // The expected steps follow the square root of the area over 4096: 921,600 ÷ 4096 = 225
        // gives 15, and 506.25 gives 22.5, expected as 22. Small pictures such as 4 × 4 keep a
        // step of 1, since a step of 0 would never advance.
        Assert.Equal(step, EnvironmentVisualAnalyzer.SampleStep(width, height));
    }

    [Fact]
    public void A_1280_by_720_picture_is_read_on_every_fifteenth_column_and_row_only()
    {
        // The two pictures are opposites: green only on the sampled points, then white only on
        // them. A sampler starting at another offset or using another step would mostly read the
        // background colour.
        byte[] onGrid = Pictures.Fill(1280, 720, (255, 255, 255));
        byte[] offGrid = Pictures.Fill(1280, 720, (0, 200, 0));
        for (int row = 0; row < 720; row += 15)
        {
            for (int column = 0; column < 1280; column += 15)
            {
                Paint(onGrid, 1280, column, row, (0, 200, 0));
                Paint(offGrid, 1280, column, row, (255, 255, 255));
            }
        }

        // Full confidence for the few green points shows that the white around them did not count.
        Assert.Equal((EnvironmentVisualClass.Vegetation, 1f), Summary(EnvironmentVisualAnalyzer.Analyze(onGrid, 1280, 720)));
        // Here almost the whole picture is green, yet the answer is unknown because the sampled
        // points are white.
        Assert.Equal((EnvironmentVisualClass.Unknown, 0f), Summary(EnvironmentVisualAnalyzer.Analyze(offGrid, 1280, 720)));
    }

    [Theory]
    [InlineData(EnvironmentVisualClass.Street, 0.6f, "STREET 60%")]
    [InlineData(EnvironmentVisualClass.BuildingExterior, 0.995f, "BUILDINGEXTERIOR 100%")]
    [InlineData(EnvironmentVisualClass.Vegetation, 0.605f, "VEGETATION 61%")]
    [InlineData(EnvironmentVisualClass.Unknown, 0f, "UNKNOWN 0%")]
    public void The_status_is_the_class_in_capitals_and_whole_percent_with_no_space(EnvironmentVisualClass classification, float confidence, string expected)
    {
        // Each row passes the tag Street, so the label must come from the class. Halves go up:
        // 0.605 shows as 61 and 0.995 as 100.
        Assert.Equal(expected, EnvironmentSensingController.FormatStatus(new EnvironmentObservation(classification, confidence, EnvironmentTag.Street)));
    }

    /// <summary>
    /// Paints from fromRow up to but not including toRow, so 0 and 35 cover 35 rows. The array is
    /// changed in place.
    /// </summary>
    internal static void PaintRows(byte[] pixels, int width, int fromRow, int toRow, (byte R, byte G, byte B) colour)
    {
        for (int row = fromRow; row < toRow; row++)
        {
            for (int column = 0; column < width; column++)
            {
                Paint(pixels, width, column, row, colour);
            }
        }
    }

    private static void Paint(byte[] pixels, int width, int column, int row, (byte R, byte G, byte B) colour)
    {
        // Four bytes a pixel, rows stored one after another: column 2 of row 1 in a picture 40
        // wide starts at (40 + 2) × 4 = 168. The fourth byte is left as it was.
        int i = ((row * width) + column) * 4;
        (pixels[i], pixels[i + 1], pixels[i + 2]) = colour;
    }

    /// <summary>
    /// Leaves out the suggested tag, so the comparison covers class and confidence alone.
    /// </summary>
    private static (EnvironmentVisualClass, float) Summary(EnvironmentObservation o) => (o.Classification, o.Confidence);
}
