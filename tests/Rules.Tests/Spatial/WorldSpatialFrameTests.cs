/*
 * Checks how the spatial frame turns geographic coordinates and compass bearings into world
 * points. Initialize fixes a geographic origin, a world origin and the north and east axes, taken
 * from the camera's flat forward and the heading it faces; the projections then measure along
 * those axes. The last test covers the frame before calibration and after a reset.
 */
using System.Numerics;
using DidovavoZE.Location;
using DidovavoZE.Spatial;

namespace DidovavoZE.Tests.Spatial;

public class WorldSpatialFrameTests
{
    private static readonly GeoCoordinate Origin = new(42.6977, 23.3219);

    /// <summary>
    /// The heading tells which compass direction the camera faces. Facing +Z at heading 90 makes +Z
    /// east, which puts north a quarter turn to the left at -X.
    /// </summary>
    [Theory]
    // camera forward x, y, z, heading → north x, z and east x, z
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 90f, -1f, 0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f, 90f, 0f, 1f, 1f, 0f)]
    [InlineData(0f, 0.5f, 1f, 180f, 0f, -1f, -1f, 0f)]
    // Looking straight down: the flat forward is too short, so it calibrates as world forward.
    [InlineData(0.001f, -1f, 0.001f, 0f, 0f, 1f, 1f, 0f)]
    public void Calibration_places_north_and_east_from_the_camera_and_heading(
        float fx, float fy, float fz, float heading, float northX, float northZ, float eastX, float eastZ)
    {
        var frame = new WorldSpatialFrame();
        frame.Initialize(Origin, new Vector3(2, 1, 3), new Vector3(fx, fy, fz), heading);

        Assert.True(frame.IsInitialized);
        AssertNear(new Vector3(northX, 0, northZ), frame.NorthForward);
        AssertNear(new Vector3(eastX, 0, eastZ), frame.EastRight);
    }

    [Fact]
    public void Projection_measures_from_the_origin_along_north()
    {
        var frame = new WorldSpatialFrame();
        frame.Initialize(Origin, new Vector3(2, 1, 3), new Vector3(0, 0, 1), 90f);

        // The height adds to the world origin's y, 1 + 0.5 = 1.5; left out, it counts as zero.
        AssertNear(new Vector3(2, 1.5f, 3), frame.Project(Origin, 0.5f));
        // North is world -X with heading 90.
        AssertNear(new Vector3(-8, 1, 3), frame.Project(Origin.OffsetMeters(10, 0)), 0.001f);
        // With +Z as east, 10 m east takes z from 3 to 13.
        AssertNear(new Vector3(2, 1, 13), frame.Project(Origin.OffsetMeters(0, 10), 0f), 0.01f);
    }

    [Fact]
    public void Bearing_projections_add_lateral_offsets_to_the_right_and_clamp_negative_distances()
    {
        var frame = new WorldSpatialFrame();
        frame.Initialize(Origin, Vector3.Zero, new Vector3(0, 0, 1), 0f);

        // Facing east (+X), the right is south (-Z).
        AssertNear(new Vector3(5, 2, -1), frame.ProjectBearingDistance(90f, 5f, 1f, 2f));
        // The distance -4 becomes 0, yet the lateral metre and the height still apply.
        AssertNear(new Vector3(1, 0.5f, 0), frame.ProjectBearingDistance(0f, -4f, 1f, 0.5f));
        AssertNear(new Vector3(10, 0, 3), frame.ProjectFromWorldPoint(new Vector3(10, 0, 0), 0f, 3f, 0f, 0f));
        // The start is 10 m north of the origin and the bearing adds 4 m further north, hence z =
        // 14.
        AssertNear(new Vector3(0, 0, 14), frame.ProjectBearingDistanceFrom(Origin.OffsetMeters(10, 0), 0f, 4f, 0f, 0f), 0.001f);
    }

    [Fact]
    public void An_uncalibrated_or_reset_frame_refuses_to_project()
    {
        var frame = new WorldSpatialFrame();
        var error = Assert.Throws<InvalidOperationException>(() => frame.Project(Origin, 0f));
        Assert.Equal("The world spatial frame has not been initialized.", error.Message);

        frame.Initialize(Origin, new Vector3(4, 0, 4), new Vector3(1, 0, 0), 30f);
        frame.Reset();

        // Reset clears the calibration and puts the axes back to +Z and +X, but the world origin
        // keeps its last value.
        Assert.False(frame.IsInitialized);
        Assert.Equal(Vector3.UnitZ, frame.NorthForward);
        Assert.Equal(Vector3.UnitX, frame.EastRight);
        Assert.Equal(new Vector3(4, 0, 4), frame.WorldOrigin);
        Assert.Throws<InvalidOperationException>(() => frame.ProjectBearingDistance(0f, 1f, 0f, 0f));
        // Starting from a given world point needs no calibration, so this projection still works
        // on the default axes.
        Assert.Equal(new Vector3(0, 0, 1), frame.ProjectFromWorldPoint(Vector3.Zero, 0f, 1f, 0f, 0f));
    }

    /// <summary>
    /// Compares by straight-line distance with the tolerance included. A NaN component makes the
    /// comparison false, so it fails the assertion. PoseRulesTests uses this helper too.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.0001f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
