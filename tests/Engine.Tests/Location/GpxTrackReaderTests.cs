/*
 * Exercises the GPX track reader through two entries: `GpxTrackReader.Read`, which throws
 * `InvalidDataException`, and `TryReadFile`, which returns false with a message instead. Tests on
 * text go through the local `Read`, which turns a string into a UTF-8 stream; those about track
 * points first wrap their fragment with `Gpx`. Exact error texts are compared, line numbers
 * included, so changing a message or the wrapper's line layout breaks these tests. The file tests
 * work in a temporary folder of their own and delete it in a `finally` block.
 */
using System.Text;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Tests.Shared;

namespace DidovavoZE.Tests.Location;

public class GpxTrackReaderTests
{
    private static GpxTrack Read(string xml) => GpxTrackReader.Read(new MemoryStream(Encoding.UTF8.GetBytes(xml)));

    private static string Gpx(string points) =>
        "<?xml version=\"1.0\"?>\n<gpx version=\"1.1\" xmlns=\"http://www.topografix.com/GPX/1/1\" "
        + "xmlns:x=\"urn:example:logger\"><trk><trkseg>\n" + points + "\n</trkseg></trk></gpx>";

    [Fact]
    public void Reads_time_position_and_the_optional_speed_and_accuracies()
    {
        // The three points vary the input on purpose. The first has its optional values in a
        // foreign namespace under `extensions`. The second has padded, exponent-form latitude, a
        // +02:00 time and a plain `speed` element. The third sits on the upper limits 90 and 180
        // and repeats the second point's instant, so equal times must be accepted.
        GpxTrack track = Read(Gpx("""
            <trkpt lat="42.6977" lon="23.3219"><ele>550</ele><time>2026-05-01T10:00:00Z</time>
              <extensions><x:accuracy>4.5</x:accuracy><x:speed>1.25</x:speed><x:speedAccuracy>0.3</x:speedAccuracy></extensions></trkpt>
            <trkpt lat=" -1e-3 " lon="-180"><time>2026-05-01T12:00:02+02:00</time><speed>0</speed></trkpt>
            <trkpt lat="90" lon="180"><time>2026-05-01T10:00:02Z</time></trkpt>
            """));

        Assert.Equal(3, track.Points.Count);
        Assert.Equal(new GpxTrackPoint(new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.Zero), 42.6977, 23.3219, 1.25f, 4.5f, 0.3f),
            track.Points[0]);
        // 12:00:02+02:00 is the instant 10:00:02 UTC, and `DateTimeOffset` equality compares
        // instants. A stated speed of 0 must stay 0, while the absent accuracies become null.
        Assert.Equal(new GpxTrackPoint(new DateTimeOffset(2026, 5, 1, 10, 0, 2, TimeSpan.Zero), -0.001, -180, 0f, null, null),
            track.Points[1]);
        Assert.Null(track.Points[2].SpeedMetersPerSecond);
        Assert.Equal(TimeSpan.FromSeconds(2), track.Duration);
    }

    [Theory]
    [InlineData("<trkpt lon=\"1\"><time>2026-05-01T10:00:00Z</time></trkpt>", "The track point at line 3 has no \"lat\" attribute.")]
    [InlineData("<trkpt lat=\"NaN\" lon=\"1\"><time>2026-05-01T10:00:00Z</time></trkpt>",
        "The track point at line 3 has an invalid \"lat\" value \"NaN\".")]
    [InlineData("<trkpt lat=\"1\" lon=\"180.5\"><time>2026-05-01T10:00:00Z</time></trkpt>",
        "The track point at line 3 has an invalid \"lon\" value \"180.5\".")]
    [InlineData("<trkpt lat=\"1,5\" lon=\"1\"><time>2026-05-01T10:00:00Z</time></trkpt>",
        "The track point at line 3 has an invalid \"lat\" value \"1,5\".")]
    [InlineData("<trkpt lat=\"1\" lon=\"1\">\n<ele>3</ele>\n</trkpt>", "The track point at line 3 has no time.")]
    [InlineData("<trkpt lat=\"1\" lon=\"1\"><time>yesterday</time></trkpt>", "The track point at line 3 has an unreadable time \"yesterday\".")]
    [InlineData("<trkpt lat=\"1\" lon=\"1\"><time>2026-05-01T10:00:00Z</time><speed>-1</speed></trkpt>",
        "The track point at line 3 has an invalid speed \"-1\".")]
    [InlineData("<trkpt lat=\"1\" lon=\"1\"><time>2026-05-01T10:00:00Z</time><extensions><accuracy>Infinity</accuracy></extensions></trkpt>",
        "The track point at line 3 has an invalid accuracy \"Infinity\".")]
    [InlineData("<trkpt lat=\"1\" lon=\"1\"><time>2026-05-01T10:00:05Z</time></trkpt>\n<trkpt lat=\"1\" lon=\"1\"><time>2026-05-01T10:00:04Z</time></trkpt>",
        "The track point at line 4 is earlier than the point before it.")]
    [InlineData("", "The GPX file has no track points.")]
    public void Bad_points_are_refused_with_the_line_and_the_fault(string points, string message)
    {
        // `Assert.Throws` accepts this exact exception type only, so an `XmlException` or
        // `FormatException` escaping from the reader fails the test.
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => Read(Gpx(points)));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Only a fragment of the message is checked here. The first row's entity would expand to 8 ×
    /// 10 = 80 characters, but the refusal must mention the DTD. The `kml` row also has a point
    /// without a time, yet the root element is what must be reported.
    /// </summary>
    [Theory]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE gpx [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]><gpx>&b;</gpx>",
        "DTD")]
    [InlineData("<gpx><trk><trkseg><trkpt lat=\"1\" lon=\"1\"><time>2026-05-01T10:00:00Z</time>", "not readable XML")]
    [InlineData("", "not readable XML")]
    [InlineData("<kml><trkpt lat=\"1\" lon=\"1\"/></kml>", "its root element is \"kml\", not \"gpx\"")]
    [InlineData("<gpx><trk><trkseg><trkpt lat=\"1\" lon=\"1\"><time><b>x</b></time></trkpt></trkseg></trk></gpx>", "not readable XML")]
    public void Documents_that_are_no_gpx_or_carry_a_dtd_are_refused(string xml, string fragment)
    {
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => Read(xml));
        Assert.Contains(fragment, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unclosed_deep_document_is_refused_in_one_short_sentence_with_its_line()
    {
        var xml = new StringBuilder("<gpx>\n");
        for (int i = 0; i < 200_000; i++)
        {
            xml.Append("<a>");
        }

        InvalidDataException error = Assert.Throws<InvalidDataException>(() => Read(xml.ToString()));

        Assert.StartsWith("The GPX file is not readable XML at line 2, position ", error.Message, StringComparison.Ordinal);
        // A message that listed the unclosed elements would grow with the depth of the document,
        // so the length is bounded. Splitting at a full stop and space must give one piece, which
        // means one sentence.
        Assert.InRange(error.Message.Length, 1, 240);
        Assert.Single(error.Message.Split(". "));
    }

    [Theory]
    [InlineData("fifo", "is a named pipe, not a file.")]
    [InlineData("zero", "is a device, not a file.")]
    [InlineData("folder", "is a folder, not a file.")]
    public void A_track_that_is_no_file_is_refused_at_once_in_one_sentence(string kind, string problem)
    {
        string folder = Directory.CreateTempSubdirectory("dz-gpx").FullName;
        try
        {
            // The path returned by `Make` is the one read and the one expected in the message, so
            // it must be used in place of the path passed in.
            string path = OddFiles.Make(kind, Path.Combine(folder, "walk.gpx"));

            (bool read, string error) = OddFiles.ReadWithin(() => (GpxTrackReader.TryReadFile(path, out _, out string e), e));

            Assert.False(read);
            Assert.Equal("The track file \"" + path + "\" " + problem, error);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TryReadFile_reports_missing_oversized_and_bad_files_without_throwing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "didovavoze-gpx-" + Path.GetRandomFileName());
        Directory.CreateDirectory(folder);
        try
        {
            string missing = Path.Combine(folder, "missing.gpx");
            Assert.False(GpxTrackReader.TryReadFile(missing, out GpxTrack? track, out string error));
            Assert.Null(track);
            Assert.Equal("The track file \"" + missing + "\" does not exist.", error);

            string big = Path.Combine(folder, "big.gpx");
            // The stream must be closed before the read, because `File.Create` opens the file
            // without sharing. `SetLength` makes it one byte too long without writing any content,
            // and the size must be reported rather than the unreadable XML.
            using (FileStream stream = File.Create(big))
            {
                stream.SetLength(GpxTrackReader.MaxTrackBytes + 1);
            }

            Assert.False(GpxTrackReader.TryReadFile(big, out _, out error));
            Assert.EndsWith("is larger than 16 MiB.", error, StringComparison.Ordinal);

            string bad = Path.Combine(folder, "bad.gpx");
            File.WriteAllText(bad, Gpx("<trkpt lat=\"1\" lon=\"1\"/>"));
            Assert.False(GpxTrackReader.TryReadFile(bad, out _, out error));
            Assert.EndsWith("The track point at line 3 has no time.", error, StringComparison.Ordinal);

            string good = Path.Combine(folder, "good.gpx");
            File.WriteAllText(good, Gpx("<trkpt lat=\"1\" lon=\"2\"><time>2026-05-01T10:00:00Z</time></trkpt>"));
            // `track` and `error` still hold the results of earlier calls, so success has to
            // overwrite both, leaving the error empty. Latitude 1 and longitude 2 differ so that
            // swapped coordinates would show.
            Assert.True(GpxTrackReader.TryReadFile(good, out track, out error));
            Assert.Equal("", error);
            Assert.Equal(2, track!.Points[0].Longitude);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
