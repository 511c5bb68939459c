namespace DidovavoZE.Tests.App;

/// <summary>The wall clock that matches a <see cref="PhoneRig"/>'s fixes, so they read as fresh to place presence.</summary>
public static class PlacesClock
{
    // PhoneRig stamps each fix at 1,800,000,000 s plus the receiver's elapsed time, 0.2 s before the tick.
    public static double UtcSeconds(PhoneRig rig) => 1_800_000_000d + (rig.Platform.ElapsedRealtimeNanos / 1e9);
}
