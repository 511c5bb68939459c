using System.Globalization;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Safety;

namespace DidovavoZE.Desktop;

/// <summary>
/// What a track needs before device emulation can give the game a fix it trusts: a phone reports with each position
/// how accurate it is, its speed and how accurate that is, and the game trusts only a fix that has all three (an
/// accuracy of at most 15 m). Ordinary GPX files carry none of them, so their fixes would never count; a track none
/// of whose points has them is refused with what it needs, and one where only some have them is played with a
/// warning.
/// </summary>
public static class DeviceEmulationTrack
{
    public const string ExamplePath = "docs/device-emulation.gpx";

    /// <summary>What each point of a track needs, in a sentence.</summary>
    public static readonly string Requirement = string.Create(CultureInfo.InvariantCulture,
        $"Each <trkpt> needs its <time>, and for a fix the game trusts <accuracy> (horizontal, metres, at most {StationaryMotionVerifier.MaxAccuracyMeters:F0}), <speed> and <speedAccuracy> (m/s) inside it, in its <extensions> for instance, one point a second or so; {ExamplePath} is an example.");

    /// <summary>Whether a point can give a trusted fix.</summary>
    public static bool IsUsable(GpxTrackPoint point) =>
        point.AccuracyMeters is > 0f and var accuracy && accuracy <= StationaryMotionVerifier.MaxAccuracyMeters
        && point.SpeedMetersPerSecond.HasValue && point.SpeedAccuracyMetersPerSecond.HasValue;

    /// <summary>
    /// Null when the track can be played, with <paramref name="warning"/> set when some of its points can give no
    /// trusted fix; otherwise the sentence that says why none can and what a track needs.
    /// </summary>
    public static string? Check(GpxTrack track, string path, out string? warning)
    {
        ArgumentNullException.ThrowIfNull(track);
        int usable = track.Points.Count(IsUsable);
        int count = track.Points.Count;
        warning = null;
        if (usable == 0)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"The track \"{path}\" gives no fix the game trusts: none of its {count} points has <accuracy> of at most {StationaryMotionVerifier.MaxAccuracyMeters:F0} m, <speed> and <speedAccuracy>. {Requirement}");
        }

        if (usable < count)
        {
            warning = string.Create(CultureInfo.InvariantCulture,
                $"DidovavoZE device emulation: {count - usable} of the {count} points of \"{path}\" have no <accuracy> of at most {StationaryMotionVerifier.MaxAccuracyMeters:F0} m, <speed> or <speedAccuracy>; while they play the game waits for a trusted fix. {Requirement}");
        }

        return null;
    }
}
