/*
 * Checks a workbench that can be set down at one place in one world, tested for nearness, packed
 * up again and saved. Deploy sets the world, position and physical flag together, and Pack clears
 * them together, so a saved state is either fully filled in or fully empty. The validation table
 * at the end enforces that same split, along with ownership and coordinate ranges.
 */
using System.Text.Json;
using DidovavoZE.Crafting;
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Crafting;

public class WorkbenchDeploymentTests
{
    private const string World = "local-sofia-dev";
    private static readonly GeoCoordinate Spot = new(42.6977, 23.3219);

    /// <summary>
    /// Moves the spot north by a distance in metres. One degree of latitude spans the earth radius
    /// times the degrees-to-radians factor, so dividing by that product turns metres into degrees.
    /// Longitude stays fixed, which avoids any correction for latitude.
    /// </summary>
    private static GeoCoordinate North(double meters) =>
        new(Spot.Latitude + (meters / (GeoCoordinate.EarthRadiusMeters * GeoCoordinate.DegreesToRadians)), Spot.Longitude);

    [Fact]
    public void Deploy_and_pack()
    {
        var workbench = new WorkbenchDeployment();
        Assert.False(workbench.IsDeployed);
        // With nothing deployed, no place is near, not even the exact spot used below.
        Assert.False(workbench.IsNear(World, Spot));

        workbench.Deploy(World, Spot, physical: true);

        Assert.True(workbench.IsDeployed);
        Assert.True(workbench.IsPhysical);
        Assert.Equal(Spot, workbench.Position);
        // The reach is 15 metres: 15.0 still counts and 15.1 does not. The world must match as
        // well, so the same coordinates in another world are not near.
        Assert.True(workbench.IsNear(World, North(15.0)));
        Assert.False(workbench.IsNear(World, North(15.1)));
        Assert.False(workbench.IsNear("elsewhere", Spot));

        workbench.Pack();
        Assert.False(workbench.IsPhysical);
        // The full JSON shows that packing resets the world and coordinates too, not just the two
        // flags. It also pins the property names and their order in the saved form.
        Assert.Equal("{\"deployed\":false,\"isPhysical\":false,\"worldId\":null,\"latitude\":0,\"longitude\":0}", JsonSerializer.Serialize(workbench.Capture()));
    }

    [Fact]
    public void Capture_is_a_copy_and_restore_round_trips()
    {
        var workbench = new WorkbenchDeployment();
        workbench.Deploy(World, Spot, physical: false);
        var captured = workbench.Capture();
        // Changing the captured object must not move the live workbench, otherwise holding a
        // snapshot would mean holding its state.
        captured.Latitude = 0;
        Assert.Equal(Spot, workbench.Position);

        var restored = new WorkbenchDeployment();
        var json = JsonSerializer.Serialize(workbench.Capture());
        restored.Restore(JsonSerializer.Deserialize<WorkbenchSnapshot>(json));
        Assert.Equal(json, JsonSerializer.Serialize(restored.Capture()));
        Assert.True(restored.IsDeployed);
        Assert.False(restored.IsPhysical);

        // Restoring null clears a deployed workbench, so a save without one leaves nothing behind
        // from before.
        restored.Restore(null);
        Assert.False(restored.IsDeployed);
    }

    /// <summary>
    /// A packed workbench must carry no leftovers: a world ID, a latitude of 0.0001 or a physical
    /// flag each make it invalid, while a null or empty world ID passes. A deployed one must be
    /// owned, belong to the current world and have coordinates in range. The limits themselves,
    /// such as -90 and 180, are allowed; 91 and NaN are not.
    /// </summary>
    [Theory]
    [InlineData(false, false, null, 0.0, 0.0, false, true)]
    [InlineData(false, false, "", 0.0, 0.0, false, true)]
    [InlineData(false, false, World, 0.0, 0.0, true, false)]
    [InlineData(false, false, null, 0.0001, 0.0, true, false)]
    [InlineData(false, true, null, 0.0, 0.0, true, false)]
    [InlineData(true, true, World, 42.7, 23.3, true, true)]
    [InlineData(true, false, World, -90.0, 180.0, true, true)]
    [InlineData(true, false, World, 42.7, 23.3, false, false)]
    [InlineData(true, false, "elsewhere", 42.7, 23.3, true, false)]
    [InlineData(true, false, World, 91.0, 23.3, true, false)]
    [InlineData(true, false, World, 42.7, double.NaN, true, false)]
    public void Snapshot_validation(bool deployed, bool physical, string? worldId, double lat, double lon, bool owned, bool valid)
    {
        var snapshot = new WorkbenchSnapshot { Deployed = deployed, IsPhysical = physical, WorldId = worldId, Latitude = lat, Longitude = lon };

        Assert.Equal(valid, WorkbenchDeployment.IsValidSnapshot(snapshot, owned, World));
        // A missing snapshot is valid for a player who owns no workbench.
        Assert.True(WorkbenchDeployment.IsValidSnapshot(null, false, World));
    }
}
