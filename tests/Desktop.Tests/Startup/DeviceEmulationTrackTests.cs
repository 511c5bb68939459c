/*
 * Checks which GPX tracks device emulation accepts, from the bare rule up to the program's exit
 * code. DeviceEmulationTrack.Check returns a problem when no point can be trusted, only a warning
 * when some can, and neither when all can. The example track is also replayed through the location
 * provider, with StepClock supplying the time so that no real seconds pass. The last test runs
 * DesktopApp in this process and catches its error text.
 */
using DidovavoZE.Desktop;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Startup;

/// <summary>Device emulation plays only a track that can give the game a fix it trusts, and says what one needs.</summary>
public sealed class DeviceEmulationTrackTests
{
    /// <summary>
    /// Serves both as the time of the first generated point and as the moment StepClock counts
    /// from.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2024, 5, 1, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The number is how many of the three points are complete. With 3 the track plays silently,
    /// with 1 it plays with a warning, and with 0 it is refused unless the row's own values
    /// suffice, which none here do: in the third row the missing speed accuracy alone is enough for
    /// a refusal.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 3, false, false)]
    [InlineData(null, null, null, 0, true, false)] // an ordinary GPX: positions and times only
    [InlineData(4f, 0f, null, 0, true, false)]
    [InlineData(20f, 0f, 0.2f, 0, true, false)] // too coarse to trust
    [InlineData(null, null, null, 1, false, true)]
    public void A_track_none_of_whose_points_can_be_trusted_is_refused_and_one_with_some_is_played_with_a_warning(
        float? accuracy, float? speed, float? speedAccuracy, int complete, bool refused, bool warned)
    {
        // The first points are complete; the others carry what the row gives.
        var points = Enumerable.Range(0, 3).Select(s => s < complete
            ? new GpxTrackPoint(Start.AddSeconds(s), 42.6977, 23.3219, 0f, 4f, 0.2f)
            : new GpxTrackPoint(Start.AddSeconds(s), 42.6977, 23.3219, speed, accuracy, speedAccuracy));

        string? problem = DeviceEmulationTrack.Check(new GpxTrack([.. points]), "walk.gpx", out string? warning);

        Assert.Equal(refused, problem is not null);
        Assert.Equal(warned, warning is not null);
        // OfType drops the nulls, so only messages that were really given are checked; the row
        // with three complete points gives none.
        foreach (string said in new[] { problem, warning }.OfType<string>())
        {
            Assert.Contains("walk.gpx", said, StringComparison.Ordinal);
            Assert.EndsWith(DeviceEmulationTrack.Requirement, said, StringComparison.Ordinal);
        }

        if (refused)
        {
            Assert.StartsWith("The track \"walk.gpx\" gives no fix the game trusts: none of its 3 points", problem, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_example_track_is_played_and_gives_a_fix_the_game_trusts()
    {
        string path = Path.Combine(RepositoryRoot(), DeviceEmulationTrack.ExamplePath);
        Assert.True(GpxTrackReader.TryReadFile(path, out GpxTrack? track, out string error), error);
        Assert.Null(DeviceEmulationTrack.Check(track!, path, out string? warning));
        Assert.Null(warning);

        var clock = new StepClock();
        var device = new DeviceLocationProvider(new GpxReplayDeviceLocationPlatform(track!, clock), new GeoCoordinate(0, 0));
        device.Start();
        for (int second = 0; second < 5; second++)
        {
            // The clock and the tick must advance by the same second: the replay takes its time
            // from the clock, while the provider is told the elapsed time through Tick. Five turns
            // make 5 seconds of standing still.
            clock.Elapsed += TimeSpan.FromSeconds(1);
            device.Tick(1f);
        }

        Assert.True(device.HasTrustedPhysicalFix, device.StatusMessage);
        Assert.Equal("Device GPS stationary check ready, approx accuracy 4m.", device.StatusMessage);
    }

    [Fact]
    public void The_program_refuses_an_ordinary_track_with_what_a_track_needs_and_exit_code_2()
    {
        string dir = Directory.CreateTempSubdirectory("dz-track").FullName;
        string path = Path.Combine(dir, "walk.gpx");
        File.WriteAllText(path, """
            <gpx version="1.1" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg>
            <trkpt lat="42.6977" lon="23.3219"><time>2024-05-01T08:00:00Z</time></trkpt>
            <trkpt lat="42.6978" lon="23.3219"><time>2024-05-01T08:00:01Z</time></trkpt>
            </trkseg></trk></gpx>
            """);
        var errors = new StringWriter();
        TextWriter original = Console.Error;
        Console.SetError(errors);
        try
        {
            // The track is read before the window opens, so this needs no display.
            DesktopOptions options = DesktopOptions.Parse(["--device-emulation", path, "--data-dir", dir], out string? refused)!;
            // Parsing accepts the option, because the track's content is judged only in Run.
            Assert.Null(refused);
            Assert.Equal(2, new DesktopApp(options, DateTime.Now).Run());
        }
        finally
        {
            Console.SetError(original);
            Directory.Delete(dir, recursive: true);
        }

        Assert.StartsWith("DidovavoZE cannot start device emulation. The track \"" + path + "\" gives no fix the game trusts", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains(DeviceEmulationTrack.Requirement, errors.ToString(), StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file, so the
        // example track is found whatever the build's folder depth. Past the drive's root Parent
        // is null and the loop ends in the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "DidovavoZE.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("The repository's root was not found.");
    }

    /// <summary>
    /// A clock that moves only when Elapsed is set. GetTimestamp returns ticks and
    /// TimestampFrequency says there are 10,000,000 of them per second, so one second added to
    /// Elapsed measures as one second; the two must agree or elapsed times come out scaled.
    /// </summary>
    private sealed class StepClock : TimeProvider
    {
        public TimeSpan Elapsed { get; set; }

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Elapsed.Ticks;

        public override DateTimeOffset GetUtcNow() => Start + Elapsed;
    }
}
