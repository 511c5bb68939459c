/*
 * Checks how downloaded map tiles become textures the engine can draw. A tile result goes through
 * the texture factory, which takes raw pixels directly or hands encoded bytes to an image decoder,
 * and gives back either a texture or an error explaining its absence. The batch form yields the
 * whole set or nothing. Destruction goes through the scene, so a texture outlives the call and
 * goes when the frame ends. One real decoder is shared, and a recording wrapper surrounds it where
 * its calls matter.
 */
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services.Imaging;
using DidovavoZE.Maps;
using SkiaSharp;

namespace DidovavoZE.Tests.Maps;

public class TileTextureTests
{
    private static readonly SkiaImageDecoder Decoder = new();
    private static readonly MapTileCoordinate Tile = new(17, 74027, 48312);

    [Fact]
    public void Raw_tiles_become_named_clamped_bilinear_textures_with_the_north_row_on_top()
    {
        byte[] pixels = new byte[2 * 2 * 4];
        pixels[0] = 200; // top-left red
        // The second row starts at byte 8, after two pixels of four bytes, and blue is the third
        // byte of a pixel.
        pixels[8 + 2] = 100; // bottom-left blue
        MapTileResult tile = MapTileResult.Success(Tile, MapTileImage.FromRgba32(pixels, 2, 2), MapTileLoadSource.Offline);

        Assert.True(MapTileTextureFactory.TryCreateTexture(tile, Decoder, out Texture2D? texture, out MapTileError error));
        Assert.Same(MapTileError.None, error);
        Assert.Equal(("Basemap Tile 17/74027/48312", WrapMode.Clamp, FilterMode.Bilinear), (texture.Name, texture.Wrap, texture.Filter));
        // Texture row 0 is the bottom one, so the first row of the source is read at y = 1.
        // Without the flip, tiles would appear upside down.
        Assert.Equal(200, texture.GetPixel(0, 1).R);
        Assert.Equal(100, texture.GetPixel(0, 0).B);
    }

    [Fact]
    public void Encoded_tiles_are_decoded_up_to_1024_pixels_and_refused_beyond_from_their_header()
    {
        byte[] jpeg = MapAnswers.Picture(SKEncodedImageFormat.Jpeg, 256, 256, new SKColor(250, 10, 10));
        Assert.True(MapTileTextureFactory.TryCreateTexture(Success(MapTileImageFormat.Jpeg, jpeg), Decoder, out Texture2D? texture, out _));
        Assert.Equal((256, 256), (texture.Width, texture.Height));
        // JPEG is lossy, so red is checked as a range around 250.
        Assert.InRange(texture.GetPixel(128, 128).R, 240, 255);

        // One pixel past the width limit; the height is well inside, so the width alone causes the
        // refusal.
        byte[] large = MapAnswers.Picture(SKEncodedImageFormat.Png, 1025, 8, SKColors.White);
        Assert.False(MapTileTextureFactory.TryCreateTexture(Success(MapTileImageFormat.Png, large), Decoder, out _, out MapTileError refused));
        Assert.Equal((MapTileErrorKind.Decode, "The tile image could not be decoded.", 0L, false), (refused.Kind, refused.Message, refused.HttpStatusCode, refused.IsTransient));
        Assert.True(MapTileTextureFactory.TryCreateTexture(Success(MapTileImageFormat.Png, MapAnswers.Picture(SKEncodedImageFormat.Png, 1024, 4, SKColors.White)), Decoder, out _, out _));
        Assert.False(MapTileTextureFactory.TryCreateTexture(Success(MapTileImageFormat.Png, MapAnswers.PngLike), Decoder, out _, out _));
    }

    [Fact]
    public void A_missing_or_failed_tile_gives_no_texture_and_says_why()
    {
        Assert.False(MapTileTextureFactory.TryCreateTexture(null, Decoder, out Texture2D? none, out MapTileError error));
        Assert.Null(none);
        Assert.Equal((MapTileErrorKind.Decode, "A successful tile is required to create a texture."), (error.Kind, error.Message));

        var notFound = new MapTileError(MapTileErrorKind.NotFound, "The requested map tile is unavailable.", 404, false);
        Assert.False(MapTileTextureFactory.TryCreateTexture(MapTileResult.Failure(Tile, notFound), Decoder, out _, out MapTileError own));
        // The tile's own error is passed on as the same object, not replaced by a decode error.
        Assert.Same(notFound, own);
    }

    [Fact]
    public async Task A_batch_fails_whole_and_destroys_what_it_made()
    {
        MapTileResult good = Success(MapTileImageFormat.Png, MapAnswers.Picture(SKEncodedImageFormat.Png, 4, 4, SKColors.Green));
        MapTileResult broken = Success(MapTileImageFormat.Png, MapAnswers.PngLike);
        var recorder = new RecordingDecoder(Decoder);

        // The broken tile sits at index 2, counted from zero. Work stops there, so the good tile
        // after it yields no texture. The two already made are destroyed, because the caller
        // receives none and could not release them.
        MapTileTextureBatch failed = await MapTileTextureFactory.CreateTexturesAsync([good, good, broken, good], recorder, default);
        Assert.Equal((false, 2, MapTileErrorKind.Decode), (failed.IsSuccess, failed.FailedIndex, failed.Error.Kind));
        Assert.Empty(failed.Textures);
        Assert.Equal(2, recorder.Made.Count);
        Assert.All(recorder.Made, t => Assert.True(t.IsDestroyed));
        Assert.NotEqual(Environment.CurrentManagedThreadId, recorder.DecodeThread);

        MapTileTextureBatch made = await MapTileTextureFactory.CreateTexturesAsync([good, good], Decoder, default);
        Assert.Equal(2, made.Textures.Count);
        Assert.All(made.Textures, t => Assert.False(t.IsDestroyed));
    }

    [Fact]
    public void A_texture_goes_at_the_end_of_the_frame_while_the_game_plays()
    {
        var host = new HeadlessHost();
        var texture = new Texture2D(2, 2);
        // The texture is still alive inside the callback, after the request to destroy it, and is
        // gone once the step is over.
        host.Runtime.MainThread.Post(() =>
        {
            MapTileTextureFactory.DestroyTexture(host.Runtime.Scene, texture);
            Assert.False(texture.IsDestroyed);
        });
        host.Step();
        Assert.True(texture.IsDestroyed);
        MapTileTextureFactory.DestroyTexture(host.Runtime.Scene, null);
    }

    /// <summary>
    /// Wraps the bytes without decoding them, so even undecodable data counts as a successful
    /// download until a texture is made.
    /// </summary>
    private static MapTileResult Success(MapTileImageFormat format, byte[] bytes) =>
        MapTileResult.Success(Tile, MapTileImage.FromEncoded(format, bytes), MapTileLoadSource.Network);

    /// <summary>The real decoder, noting what it made and on which thread.</summary>
    private sealed class RecordingDecoder(IImageDecoder inner) : IImageDecoder
    {
        public List<Texture2D> Made { get; } = [];

        /// <summary>
        /// Overwritten by each decode, so it holds the thread of the last one.
        /// </summary>
        public int DecodeThread { get; private set; }

        public bool TryReadInfo(ReadOnlySpan<byte> encoded, out ImageInfo info, out string error) => inner.TryReadInfo(encoded, out info, out error);

        public bool TryDecode(ReadOnlySpan<byte> encoded, ImageDecodeLimits limits, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Texture2D? texture, out string error)
        {
            DecodeThread = Environment.CurrentManagedThreadId;
            // The factory must pass its size limit down, since the decoder is what refuses an
            // oversized picture.
            Assert.Equal(1024, limits.MaxWidth);
            if (!inner.TryDecode(encoded, limits, out texture, out error))
            {
                return false;
            }

            // Only successful decodes are noted, so the list holds exactly the textures that
            // someone must destroy.
            Made.Add(texture);
            return true;
        }
    }
}
