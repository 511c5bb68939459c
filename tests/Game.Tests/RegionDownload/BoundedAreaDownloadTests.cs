/*
 * Feeds byte chunks straight into BoundedAreaDownload, without a network, to check its size limit
 * and its UTF-8 decoding.
 */
using DidovavoZE.Location;

namespace DidovavoZE.Tests.RegionDownload;

public class BoundedAreaDownloadTests
{
    [Fact]
    public void The_body_is_taken_up_to_the_limit_and_refused_one_byte_beyond()
    {
        var body = new RegionDownloadDriver.BoundedAreaDownload();
        var chunk = new byte[body.ReceiveBuffer.Length];
        Array.Fill(chunk, (byte)'a');

        // The chunk length must divide MaxBytes evenly, or the loop would stop short of the limit
        // and the equality below would fail.
        for (var i = 0; i < RegionDownloadDriver.BoundedAreaDownload.MaxBytes / chunk.Length; i++)
        {
            Assert.True(body.ReceiveData(chunk, chunk.Length));
        }

        Assert.Equal(8_388_608, body.ReceivedBytes);
        Assert.False(body.ExceededLimit);
        // Null or empty chunks are accepted and add nothing, even with the body already full.
        Assert.True(body.ReceiveData(null, 10));
        Assert.True(body.ReceiveData(chunk, 0));

        Assert.False(body.ReceiveData(chunk, 1));
        Assert.True(body.ExceededLimit);
        Assert.Equal(8_388_608, body.ReceivedBytes);
    }

    [Fact]
    public void The_text_is_the_received_bytes_as_utf8()
    {
        var body = new RegionDownloadDriver.BoundedAreaDownload();
        // The 17 bytes before the name are ASCII and each Cyrillic letter takes two, so a cut
        // after byte 20 splits the second letter.
        var bytes = "<osm><node name=\"Борисова градина\"/></osm>"u8.ToArray();

        // A character split across two chunks decodes whole.
        Assert.True(body.ReceiveData(bytes[..20], 20));
        Assert.True(body.ReceiveData(bytes[20..], bytes.Length - 20));

        Assert.Equal("<osm><node name=\"Борисова градина\"/></osm>", body.ReadText());
    }
}
