using System.Numerics;
using DidovavoZE.Location;
using DidovavoZE.Places;
using DidovavoZE.Spatial;

namespace DidovavoZE.Tests.Spatial;

/// <summary>
/// A calibrated session: the spatial frame's origin is <see cref="Origin"/> at world (0, 0, 0), north
/// along world +Z and east along +X, and the player presence is observed once a second.
/// </summary>
internal sealed class PlaceFrameFixture
{
    public static readonly GeoCoordinate Origin = new(42.6977, 23.3219);

    public PlaceFrameFixture(bool simulator = true)
    {
        Spatial.Initialize(Origin, Vector3.Zero, Vector3.UnitZ, 0f);
        Frame.BindSpatialFrame(Spatial);
        Frame.ObservePlayerWorldPosition(new Vector3(0, 1.6f, -1));
        Simulator = simulator;
        Observe();
    }

    public PhysicalPlaceFrame Frame { get; } = new();

    public WorldSpatialFrame Spatial { get; } = new();

    public PlaceState Places { get; } = new();

    public bool Simulator { get; set; }

    public double Now { get; private set; } = 1_000;

    /// <summary>The coordinate of a world point on the floor (east = x, north = z).</summary>
    public static GeoCoordinate At(float x, float z) => Origin.OffsetMeters(z, x);

    public static PlaceAnchor AnchorAt(GeoCoordinate position, PlaceCoordinateMode mode = PlaceCoordinateMode.Simulator) =>
        new(mode, position.Latitude, position.Longitude);

    public void Observe(double seconds = 1, GeoCoordinate? gameplay = null, GeoCoordinate? phone = null, bool tracking = true, float accuracy = 5f)
    {
        Now += seconds;
        GeoCoordinate position = gameplay ?? Origin;
        Frame.ObservePresence(position, phone ?? position, !Simulator, tracking, Simulator, Now, accuracy);
    }

    public PlaceSite Main(params (PlacePieceKind Kind, PlaceLocalPose Pose)[] pieces)
    {
        PlaceCoordinateMode mode = Simulator ? PlaceCoordinateMode.Simulator : PlaceCoordinateMode.Physical;
        Assert.True(Places.TryEstablishMain(AnchorAt(Origin, mode), out _));
        foreach ((PlacePieceKind kind, PlaceLocalPose pose) in pieces)
        {
            Assert.True(Places.TryAddPiece(PlaceState.MainSiteId, kind, pose, out _, out string reason), reason);
        }

        return Places.Main!;
    }

    /// <summary>Aligns the main base's doorway at the world origin facing north and builds its geometry.</summary>
    public PlaceSite AlignedMain(params (PlacePieceKind Kind, PlaceLocalPose Pose)[] pieces)
    {
        PlaceSite main = Main(pieces);
        Assert.True(Frame.AlignDoor(main.Id, WorldPose.Identity));
        Frame.SyncSiteGeometry(main, Places.GetDefense(main.Id).BlocksDoor);
        return main;
    }

    public static (PlacePieceKind, PlaceLocalPose) Planks => (PlacePieceKind.DoorPlanks, default);

    public static (PlacePieceKind, PlaceLocalPose) Wall(float x, float z, float yaw = 0) => (PlacePieceKind.WallPanel, new PlaceLocalPose(x, 0, z, yaw));
}
