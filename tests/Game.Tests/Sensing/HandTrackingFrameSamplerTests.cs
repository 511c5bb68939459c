/*
 * Checks the pure functions that turn a camera picture into a small hand-tracking frame: the
 * output size, the rotation and the nearest-pixel shrinking. The size and rotation tests are
 * tables of boundary values. The shrinking test writes each source pixel's own position into its
 * colour, so every output pixel tells where it was read from. It then passes the result back in to
 * check when the buffer is reused.
 */
using DidovavoZE.Engine.Services;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.Tests.Sensing;

public sealed class HandTrackingFrameSamplerTests
{
    [Theory]
    [InlineData(1280, 720, 224, 126)]
    [InlineData(720, 1280, 126, 224)]
    [InlineData(100, 50, 100, 50)]
    [InlineData(1000, 3, 224, 1)]
    [InlineData(224, 224, 224, 224)]
    public void Output_sizes_fit_the_longer_side_and_never_enlarge(int width, int height, int outWidth, int outHeight)
    {
        // 1280 × 720 scales by 224 ÷ 1280 = 0.175, and 720 × 0.175 = 126. For 1000 × 3 the short
        // side comes to 0.672 and must still be 1, since a picture cannot have zero rows. 100 × 50
        // already fits and is kept.
        Assert.Equal((outWidth, outHeight), HandTrackingFrameSampler.CalculateOutputDimensions(width, height, 224));
    }

    [Theory]
    [InlineData(0, 1, 224, "sourceWidth")]
    [InlineData(1, 0, 224, "sourceHeight")]
    [InlineData(1, 1, 0, "maximumDimension")]
    public void Output_sizes_refuse_empty_sources_and_limits(int width, int height, int maximum, string parameter)
    {
        Assert.Equal(parameter, Assert.Throws<ArgumentOutOfRangeException>(() => HandTrackingFrameSampler.CalculateOutputDimensions(width, height, maximum)).ParamName);
    }

    [Theory]
    [InlineData(-90, HandTrackingFrameRotation.Rotate270)]
    [InlineData(44, HandTrackingFrameRotation.Rotate0)]
    [InlineData(45, HandTrackingFrameRotation.Rotate90)]
    [InlineData(224, HandTrackingFrameRotation.Rotate180)]
    [InlineData(225, HandTrackingFrameRotation.Rotate270)]
    [InlineData(315, HandTrackingFrameRotation.Rotate0)]
    [InlineData(720, HandTrackingFrameRotation.Rotate0)]
    [InlineData(-405, HandTrackingFrameRotation.Rotate0)]
    [InlineData(-100, HandTrackingFrameRotation.Rotate270)]
    public void Rotations_from_degrees_take_the_nearest_quarter(int degrees, HandTrackingFrameRotation expected)
    {
        // Angles are first brought into one turn, then halves go up: 45 gives 90, and 225 gives
        // 270. So -100 is 260, nearest to 270, and -405 is 315, which rounds up to a full turn and
        // so to 0.
        Assert.Equal(expected, HandTrackingFrameSampler.RotationFromDegrees(degrees));
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, HandTrackingFrameRotation.Rotate90)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, HandTrackingFrameRotation.Rotate270)]
    [InlineData(ScreenOrientation.LandscapeLeft, HandTrackingFrameRotation.Rotate0)]
    [InlineData(ScreenOrientation.LandscapeRight, HandTrackingFrameRotation.Rotate180)]
    [InlineData(ScreenOrientation.Unknown, HandTrackingFrameRotation.Rotate0)]
    [InlineData((ScreenOrientation)9, HandTrackingFrameRotation.Rotate0)]
    public void Rotations_for_the_screen_orientation(ScreenOrientation orientation, HandTrackingFrameRotation expected)
    {
        // Unknown, and a number the enum does not define, must both fall back to no rotation
        // instead of throwing.
        Assert.Equal(expected, HandTrackingFrameSampler.RotationForScreenOrientation(orientation));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shrinking_takes_the_nearest_pixel_and_turns_bottom_first_rows_top_first(bool mirrored)
    {
        // 448 × 4, each pixel coded with its column and stored row.
        const int width = 448, height = 4;
        var source = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            for (int column = 0; column < width; column++)
            {
                // The column needs two bytes because 448 exceeds 255: column 300 is stored as red
                // 44 and green 1. Blue holds the stored row.
                int i = ((row * width) + column) * 4;
                (source[i], source[i + 1], source[i + 2], source[i + 3]) = ((byte)(column % 256), (byte)(column / 256), (byte)row, 255);
            }
        }

        // No limit is passed, and 448 shrinks to 224, so both sides are halved.
        byte[] output = HandTrackingFrameSampler.DownsampleRgba32(source, width, height, mirrored, null, out int outWidth, out int outHeight);
        Assert.Equal((224, 2), (outWidth, outHeight));

        // Output row 0 is the top of the picture: the last stored row, unless the camera delivers it mirrored.
        int[] storedRows = mirrored ? [1, 3] : [2, 0];
        for (int i = 0; i < outHeight; i++)
        {
            for (int j = 0; j < outWidth; j++)
            {
                int o = ((i * outWidth) + j) * 4;
                // Output column j reads source column 2j + 1, where the middle of the output pixel
                // falls: (j + 0.5) × 2. Column 0 reads 1 and column 223 reads 447.
                Assert.Equal((2 * j) + 1, output[o] + (256 * output[o + 1]));
                // Vertically the same rule picks rows 1 and 3. Counted from the top of a
                // bottom-first picture these are stored rows 3 - 1 = 2 and 3 - 3 = 0; a mirrored
                // picture uses 1 and 3 directly.
                Assert.Equal(storedRows[i], output[o + 2]);
            }
        }

        // A buffer of the right size, here 224 × 2 × 4 = 1792 bytes, is filled again and returned,
        // so its earlier contents are overwritten. One of 10 bytes is replaced by a new array.
        Assert.Same(output, HandTrackingFrameSampler.DownsampleRgba32(source, width, height, mirrored, output, out _, out _));
        Assert.NotSame(output, HandTrackingFrameSampler.DownsampleRgba32(source, width, height, mirrored, new byte[10], out _, out _));
    }

    [Fact]
    public void Shrinking_refuses_pixels_that_do_not_match_the_size()
    {
        // A 2 × 2 picture needs 16 bytes, and 15 is one short.
        var error = Assert.Throws<ArgumentException>(() => HandTrackingFrameSampler.DownsampleRgba32(new byte[15], 2, 2, false, null, out _, out _));
        Assert.StartsWith("Source pixels do not match the declared frame size.", error.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => HandTrackingFrameSampler.DownsampleRgba32(null, 2, 2, false, null, out _, out _));
        // An empty array does match 0 × 2 pixels, so this shows that a zero width is refused for
        // itself.
        Assert.Throws<ArgumentException>(() => HandTrackingFrameSampler.DownsampleRgba32([], 0, 2, false, null, out _, out _));
    }
}
