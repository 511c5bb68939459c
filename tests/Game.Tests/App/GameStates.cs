using DidovavoZE.App;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;

namespace DidovavoZE.Tests.App;

/// <summary>Game states for tests: the start-up's seed and origin, an in-memory writer always installed, and warnings
/// collected instead of printed.</summary>
public static class GameStates
{
    public const int Seed = 90210;

    public static readonly GeoCoordinate Origin = new(42.6977, 23.3219);

    /// <summary>A new state in Boot on a desktop (no device location, no motion check).</summary>
    public static (AppState State, RecordingWriter Writer) New(
        IDeviceLocationPlatform? platform = null,
        bool? physicalDevice = null,
        bool requireMotionCheck = false,
        List<string>? warnings = null)
    {
        var state = new AppState(Seed, Origin, requireMotionCheck, physicalDevice, platform);
        var writer = new RecordingWriter().InstallOn(state);
        var sink = warnings ?? [];
        state.WarningSink = sink.Add;
        return (state, writer);
    }

    /// <summary>A new state with the safety notice accepted, in Patrol.</summary>
    public static (AppState State, RecordingWriter Writer) Patrol(List<string>? warnings = null)
    {
        var (state, writer) = New(warnings: warnings);
        state.AcceptSafety();
        return (state, writer);
    }
}
