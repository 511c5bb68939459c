/*
 * Exercises PhysicalPlaceFrame, which keeps doorway poses, site volumes and marked covers only
 * while the player's presence and tracking hold. PlaceFrameFixture supplies the frame together
 * with its places and spatial calibration; tests align a doorway, feed observations, and then read
 * poses, volumes, sight or door answers. SyncSiteGeometry carries the state of a place into the
 * frame, so it has to follow a change to the door or panels. Revision and InvalidationReason show
 * whether held state was dropped and why.
 */
using System.Numerics;
using DidovavoZE.Location;
using DidovavoZE.Places;
using DidovavoZE.Spatial;

namespace DidovavoZE.Tests.Spatial;

public class PhysicalPlaceFrameTests
{
    private const string PositionChanged = "Position changed. Align the doorway again.";
    private const string FreshGps = "Fresh precise GPS is required for this place.";
    private const string TrackingInterrupted = "Tracking interrupted. Align the doorway again.";

    private static readonly Vector3 CoverSize = new(1, 1, 1);

    /// <summary>
    /// The limits are inclusive at 5 s, and a jump of 34 m is still tolerated while 36 m is not.
    /// Time that runs backwards or is NaN counts as a break in presence, not as a zero gap.
    /// </summary>
    [Theory]
    [InlineData(5.0, 0.0, true, "")]
    [InlineData(5.1, 0.0, false, PositionChanged)]
    [InlineData(1.0, 34.0, true, "")]
    [InlineData(1.0, 36.0, false, PositionChanged)]
    [InlineData(-0.5, 0.0, false, PositionChanged)]
    [InlineData(double.NaN, 0.0, false, PositionChanged)]
    public void Alignments_survive_only_continuous_presence(double seconds, double jumpMeters, bool kept, string reason)
    {
        var session = new PlaceFrameFixture();
        session.AlignedMain(PlaceFrameFixture.Planks);
        int revision = session.Frame.Revision;

        session.Observe(seconds, PlaceFrameFixture.Origin.OffsetMeters(jumpMeters, 0));

        Assert.Equal(kept, session.Frame.TryGetDoorPose("main", out _));
        Assert.Equal(kept, session.Frame.HasKnownCover);
        Assert.Equal(reason, session.Frame.InvalidationReason);
        // Losing the doorway pose and its blocking volumes together counts as one change, so the
        // revision rises by exactly one.
        Assert.Equal(kept ? revision : revision + 1, session.Frame.Revision);
    }

    /// <summary>
    /// An accuracy of 15 m still passes, while 0 is refused instead of being read as perfect. In
    /// the last row the fix stays fresh and only tracking fails, so the alignment goes with a
    /// different reason.
    /// </summary>
    [Theory]
    [InlineData(15.0f, true, true, true, "")]
    [InlineData(15.1f, true, false, false, FreshGps)]
    [InlineData(0f, true, false, false, FreshGps)]
    [InlineData(5f, false, true, false, TrackingInterrupted)]
    public void A_phone_place_needs_tracking_and_a_fresh_precise_fix(float accuracy, bool tracking, bool fresh, bool kept, string reason)
    {
        var session = new PlaceFrameFixture(simulator: false);
        session.AlignedMain(PlaceFrameFixture.Planks);

        session.Observe(accuracy: accuracy, tracking: tracking);

        Assert.Equal(fresh, session.Frame.HasFreshPhysicalPresence);
        Assert.Equal(kept, session.Frame.IsNearAligned(session.Places.Main, 15));
        Assert.Equal(kept, session.Frame.TryGetDoorPose("main", out _));
        Assert.Equal(reason, session.Frame.InvalidationReason);
    }

    [Fact]
    public void A_phone_jump_or_a_switch_of_coordinate_source_drops_alignments()
    {
        var session = new PlaceFrameFixture(simulator: false);
        session.AlignedMain();
        session.Observe(phone: PlaceFrameFixture.Origin.OffsetMeters(0, 36));
        Assert.False(session.Frame.TryGetDoorPose("main", out _));
        Assert.Equal(PositionChanged, session.Frame.InvalidationReason);

        // The doorway is aligned again first, so that the next loss can only come from switching
        // the coordinate source and not from the earlier jump.
        Assert.True(session.Frame.AlignDoor("main", WorldPose.Identity));
        session.Simulator = true;
        session.Observe();
        Assert.False(session.Frame.TryGetDoorPose("main", out _));
        Assert.Equal(PositionChanged, session.Frame.InvalidationReason);
    }

    [Fact]
    public void Aligning_stores_an_upright_doorway_and_refinements_keep_the_revision()
    {
        var session = new PlaceFrameFixture();
        Assert.Equal("Align the doorway this visit.", new PhysicalPlaceFrame().InvalidationReason);
        // The 0.4 rad pitch is applied first and the 90 degree yaw second, which turns forward (0,
        // 0, 1) into about (0.92, -0.39, 0). Storing the doorway upright removes the vertical
        // part, so the expected forward is exactly +X.
        Quaternion tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);

        Assert.True(session.Frame.AlignDoor("camp-1", new WorldPose(new Vector3(1, 0.1f, 2), tilted)));
        Assert.Equal(1, session.Frame.Revision);
        Assert.Equal("", session.Frame.InvalidationReason);
        Assert.True(session.Frame.TryGetDoorPose("camp-1", out WorldPose door));
        Assert.Equal(new Vector3(1, 0.1f, 2), door.Position);
        WorldSpatialFrameTests.AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, door.Rotation));

        // Refining a held pose replaces it without touching the revision. The same call for
        // camp-2, which was never aligned, must not create an entry, as the failed lookup below
        // confirms.
        session.Frame.UpdateDoorPose("camp-1", new WorldPose(new Vector3(1.2f, 0.1f, 2), Quaternion.Identity));
        session.Frame.UpdateDoorPose("camp-2", WorldPose.Identity);
        Assert.Equal(1, session.Frame.Revision);
        Assert.True(session.Frame.TryGetDoorPose("camp-1", out door));
        Assert.Equal(Quaternion.Identity, door.Rotation);
        Assert.False(session.Frame.TryGetDoorPose("camp-2", out _));
        // The distance is horizontal, from the observer at x 0, z -1 to the door at x 1.2, z 2:
        // the square root of 1.2² + 3² is 3.2311. An unaligned door answers positive infinity, so
        // a "closer than" comparison with it fails.
        Assert.Equal(3.2311f, session.Frame.DistanceToDoor("camp-1"), 3);
        Assert.Equal(float.PositiveInfinity, session.Frame.DistanceToDoor("camp-2"));
    }

    [Fact]
    public void Aligning_is_refused_without_tracking_an_id_or_a_rotation()
    {
        var session = new PlaceFrameFixture();
        Assert.False(session.Frame.AlignDoor("", WorldPose.Identity));
        // A quaternion this close to zero length holds no usable direction, so it is refused
        // rather than normalized.
        Assert.False(session.Frame.AlignDoor("main", new WorldPose(Vector3.Zero, new Quaternion(0, 0, 0, 0.03f))));
        Assert.False(session.Frame.AlignDoor("main", new WorldPose(new Vector3(float.NaN, 0, 0), Quaternion.Identity)));

        // The observer stands at z -1, so a doorway at z 8 is 9 m away and passes, while z 9.5 is
        // 10.5 m away and breaks the 10 m limit.
        Assert.True(session.Frame.CanAlignDoorPose(new WorldPose(new Vector3(0, 0, 8), Quaternion.Identity), out string reason));
        Assert.Equal("", reason);
        Assert.False(session.Frame.CanAlignDoorPose(new WorldPose(new Vector3(0, 0, 9.5f), Quaternion.Identity), out reason));
        Assert.Equal("Keep the doorway within 10 m and wait for stable tracking.", reason);

        session.Frame.ObserveTracking(false);
        Assert.False(session.Frame.AlignDoor("main", WorldPose.Identity));
        Assert.False(session.Frame.CanAlignDoorPose(WorldPose.Identity, out _));
        // Refused alignments leave the revision alone, and so does losing tracking while nothing
        // is held, although the reason text still changes.
        Assert.Equal(0, session.Frame.Revision);
        Assert.Equal(TrackingInterrupted, session.Frame.InvalidationReason);
    }

    [Fact]
    public void Invalidating_raises_the_revision_only_when_something_was_held()
    {
        var session = new PlaceFrameFixture();
        // With nothing held the revision stays at 0, and a null reason is replaced by the default
        // message.
        session.Frame.Invalidate(null);
        Assert.Equal(0, session.Frame.Revision);
        Assert.Equal("Align the doorway again.", session.Frame.InvalidationReason);

        session.AlignedMain(PlaceFrameFixture.Planks);
        Assert.True(session.Frame.TryAddCover(WorldPose.Identity, CoverSize, out _));
        int revision = session.Frame.Revision;
        // Dropping one site removes its door volume but leaves the marked cover, which belongs to
        // the session and not to the site. That is why HasKnownCover stays true until the full
        // Invalidate below, which raises the revision a second time.
        session.Frame.InvalidateSite("main");
        Assert.Equal(revision + 1, session.Frame.Revision);
        Assert.Empty(session.Frame.GetSiteVolumes("main"));
        Assert.True(session.Frame.HasKnownCover);

        session.Frame.Invalidate("Session changed.");
        Assert.Equal(revision + 2, session.Frame.Revision);
        Assert.Empty(session.Frame.CoverVolumes);
        Assert.Equal("Session changed.", session.Frame.InvalidationReason);
    }

    [Fact]
    public void Covers_are_bounded_in_number_size_and_distance()
    {
        var session = new PlaceFrameFixture();
        // Seen from the observer at z -1 this is exactly 12 m away, the largest distance allowed;
        // z 11.1 below is just past it.
        var far = new WorldPose(new Vector3(0, 1.6f, 11), Quaternion.Identity);
        string reason;
        Assert.False(session.Frame.TryAddCover(WorldPose.Identity, new Vector3(0.39f, 1, 1), out reason));
        Assert.Equal("Mark cover within 12 m, with dimensions between 0.4 and 6 m (height up to 4 m).", reason);
        Assert.False(session.Frame.TryAddCover(WorldPose.Identity, new Vector3(1, 4.1f, 1), out _));
        Assert.False(session.Frame.TryAddCover(new WorldPose(new Vector3(0, 1.6f, 11.1f), Quaternion.Identity), CoverSize, out _));
        Assert.False(session.Frame.TryAddCover(new WorldPose(Vector3.Zero, default), CoverSize, out _));

        // Width, height, depth and distance all sit on their limits at once here, which shows that
        // the limits are inclusive.
        Assert.True(session.Frame.TryAddCover(far, new Vector3(6, 4, 0.4f), out reason));
        Assert.Equal("Cover marked for this session. Only this box blocks zombie sight.", reason);
        // This cover is the first, so the loop adds numbers 2 to 16 and fills the session. Each
        // accepted cover raises the revision by one and refused ones do not, which makes the final
        // revision 16.
        for (int count = 2; count <= 16; count++)
        {
            Assert.True(session.Frame.TryAddCover(WorldPose.Identity, CoverSize, out _));
        }

        Assert.False(session.Frame.TryAddCover(WorldPose.Identity, CoverSize, out reason));
        Assert.Equal("This session already has 16 marked cover volumes.", reason);
        Assert.Equal(16, session.Frame.Revision);
        PlaceBlockingVolume first = session.Frame.CoverVolumes[0];
        // The pose marks the foot of the box and Center is relative to it, so a height of 4 puts
        // the centre at y 2.
        Assert.Equal(("cover-1", new Vector3(0, 2, 0), false), (first.Id, first.Center, first.IsDoor));
        Assert.Equal("cover-16", session.Frame.CoverVolumes[15].Id);
    }

    [Fact]
    public void Covers_need_tracking_and_a_fresh_fix_on_a_phone()
    {
        var session = new PlaceFrameFixture(simulator: false);
        // A 20 m accuracy is over the 15 m limit for a phone, so the fix does not count as fresh.
        // The plain Observe below restores it, and after that losing tracking alone is enough to
        // refuse a cover.
        session.Observe(accuracy: 20f);
        Assert.False(session.Frame.TryAddCover(WorldPose.Identity, CoverSize, out string reason));
        Assert.Equal("Tracking and a fresh physical location are required.", reason);

        session.Observe();
        Assert.True(session.Frame.TryAddCover(WorldPose.Identity, CoverSize, out _));
        session.Frame.ObserveTracking(false);
        Assert.False(session.Frame.TryAddCover(WorldPose.Identity, CoverSize, out _));
    }

    [Fact]
    public void A_marked_cover_blocks_sight_until_tracking_is_lost()
    {
        var session = new PlaceFrameFixture();
        GeoCoordinate zombie = PlaceFrameFixture.At(0, 8);
        GeoCoordinate player = PlaceFrameFixture.At(0, -1);
        Assert.True(session.Frame.EvaluateVisibility(zombie, player));
        Assert.False(session.Frame.HasKnownCover);

        // The box spans x -1 to 1 around z 4. The line from z 8 to z -1 at x 0 passes through it,
        // while the parallel line at x 3 passes beside it.
        Assert.True(session.Frame.TryAddCover(new WorldPose(new Vector3(0, 0, 4), Quaternion.Identity), new Vector3(2, 2, 0.5f), out _));
        Assert.True(session.Frame.HasKnownCover);
        Assert.False(session.Frame.EvaluateVisibility(zombie, player));
        Assert.True(session.Frame.EvaluateVisibility(PlaceFrameFixture.At(3, 8), PlaceFrameFixture.At(3, -1)));

        // Without tracking the frame answers that sight is clear, instead of trusting a box whose
        // place in the world is no longer known.
        session.Frame.ObserveTracking(false);
        Assert.True(session.Frame.EvaluateVisibility(zombie, player));
        Assert.False(session.Frame.HasKnownCover);
        Assert.False(session.Frame.BlocksSegment(new Vector3(0, 1.4f, 8), new Vector3(0, 1.4f, -1)));
    }

    [Fact]
    public void Sight_is_clear_without_a_calibrated_spatial_frame()
    {
        var session = new PlaceFrameFixture();
        Assert.True(session.Frame.TryAddCover(new WorldPose(new Vector3(0, 0, 4), Quaternion.Identity), new Vector3(2, 2, 0.5f), out _));
        // Resetting the calibration breaks only the step from map to world: ProjectSight gives a
        // non-finite point and map-based sight counts as clear. The cover itself is kept, so a
        // segment already given in world coordinates is still blocked.
        session.Spatial.Reset();

        Assert.True(session.Frame.EvaluateVisibility(PlaceFrameFixture.At(0, 8), PlaceFrameFixture.At(0, -1)));
        Assert.False(float.IsFinite(session.Frame.ProjectSight(PlaceFrameFixture.At(0, 8)).X));
        Assert.True(session.Frame.BlocksSegment(new Vector3(0, 1.4f, 8), new Vector3(0, 1.4f, -1)));
        // Sight runs at a fixed height of 1.4, so the input height of -7 is replaced while x and z
        // pass through.
        Assert.Equal(new Vector3(3, 1.4f, 5), session.Frame.ProjectWorldSight(new Vector3(3, -7, 5)));
    }

    [Fact]
    public void An_intact_door_and_wall_panels_make_the_site_geometry()
    {
        var session = new PlaceFrameFixture();
        session.AlignedMain(PlaceFrameFixture.Planks, PlaceFrameFixture.Wall(5, 0), PlaceFrameFixture.Wall(-3, 2, 90));
        // The calibrated width and height become the door volume's size, and its centre sits at
        // half the height, 1.2. The planks get no volume of their own; the door volume stands for
        // them.
        Assert.True(session.Places.TryCalibrateSite("main", 1.2f, 2.4f, out _));
        PlaceSite main = session.Places.Main!;
        session.Frame.SyncSiteGeometry(main, true);

        IReadOnlyList<PlaceBlockingVolume> volumes = session.Frame.GetSiteVolumes("main");
        Assert.Equal(["main:door", "main:piece-2", "main:piece-3"], volumes.Select(volume => volume.Id));
        PlaceBlockingVolume door = volumes[0];
        Assert.True(door.IsDoor);
        Assert.Equal(new Vector3(0, 1.2f, 0), door.Center);
        Assert.Equal(new Vector3(1.2f, 2.4f, 0.22f), door.Size);
        PlaceBlockingVolume wall = volumes[2];
        Assert.False(wall.IsDoor);
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(1.2f, 2, 0.16f)), (wall.Center, wall.Size));
        // The panel is turned by 90 degrees, so its thin side lies along x and its 1.2 m width
        // covers z 1.4 to 2.6. A line along x at z 2 therefore hits it, and one at z 4 misses.
        WorldSpatialFrameTests.AssertNear(new Vector3(-3, 0, 2), wall.Pose.Position);
        WorldSpatialFrameTests.AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, wall.Pose.Rotation));

        Assert.False(session.Frame.EvaluateVisibility(PlaceFrameFixture.At(-6, 2), PlaceFrameFixture.At(-1, 2)));
        Assert.True(session.Frame.EvaluateVisibility(PlaceFrameFixture.At(-6, 4), PlaceFrameFixture.At(-1, 4)));

        // A breached door leaves only the wall panels; with neither the entry disappears.
        session.Frame.SyncSiteGeometry(main, false);
        Assert.Equal(["main:piece-2", "main:piece-3"], session.Frame.GetSiteVolumes("main").Select(volume => volume.Id));
        Assert.True(session.Places.TryRemovePiece("main", "main:piece-2", out _));
        Assert.True(session.Places.TryRemovePiece("main", "main:piece-3", out _));
        session.Frame.SyncSiteGeometry(session.Places.Main, false);
        Assert.Empty(session.Frame.GetSiteVolumes("main"));
        Assert.False(session.Frame.HasKnownCover);
    }

    /// <summary>
    /// The panel at x 3 covers x 2.4 to 3.6, so a line at x 1.8 slips between door and panel. A
    /// breach opens the line at x 0 but not the one at x 3. Lines along x are blocked only in the
    /// wall's own plane, z 0, and not half a metre in front of it.
    /// </summary>
    [Theory]
    // breached, zombie x, z, player x, z → clear sight
    [InlineData(false, 0f, 5f, 0f, -3f, false)]
    [InlineData(true, 0f, 5f, 0f, -3f, true)]
    [InlineData(false, 1.8f, 5f, 1.8f, -3f, true)]
    [InlineData(true, 3f, 5f, 3f, -3f, false)]
    [InlineData(false, -4f, 0.5f, 4f, 0.5f, true)]
    [InlineData(false, -4f, 0f, 4f, 0f, false)]
    public void Intact_doors_and_wall_panels_block_sight(bool breached, float zombieX, float zombieZ, float playerX, float playerZ, bool clear)
    {
        var session = new PlaceFrameFixture();
        session.AlignedMain(PlaceFrameFixture.Planks, PlaceFrameFixture.Wall(3, 0));
        if (breached)
        {
            // The breach is recorded in Places; the frame learns of it through the sync, which
            // receives whether the door still blocks.
            Assert.True(session.Places.TryCommitDoorBreach("main", out _));
            session.Frame.SyncSiteGeometry(session.Places.Main, session.Places.GetDefense("main").BlocksDoor);
        }

        Assert.Equal(clear, session.Frame.EvaluateVisibility(PlaceFrameFixture.At(zombieX, zombieZ), PlaceFrameFixture.At(playerX, playerZ)));
    }

    [Fact]
    public void Geometry_is_dropped_away_from_the_place_or_without_a_doorway()
    {
        var session = new PlaceFrameFixture();
        PlaceSite main = session.AlignedMain(PlaceFrameFixture.Planks);
        Assert.Single(session.Frame.GetSiteVolumes("main"));

        session.Observe(gameplay: PlaceFrameFixture.At(0, 31));
        session.Frame.SyncSiteGeometry(main, true);
        Assert.Empty(session.Frame.GetSiteVolumes("main"));
        Assert.False(session.Frame.TryGetDoorPose("main", out _));

        // Coming back within range does not restore the volumes. The pose was dropped along with
        // them at 31 m, so the doorway has to be aligned again before a sync can build anything.
        session.Observe(gameplay: PlaceFrameFixture.At(0, 29));
        session.Frame.SyncSiteGeometry(main, true);
        Assert.Empty(session.Frame.GetSiteVolumes("main"));
    }

    [Fact]
    public void A_moved_doorway_rebuilds_geometry_with_the_same_revision()
    {
        var session = new PlaceFrameFixture();
        PlaceSite main = session.AlignedMain(PlaceFrameFixture.Planks);
        // UpdateDoorPose leaves the revision as it was, so the sync cannot rely on the revision to
        // notice a moved doorway; it must follow the pose itself.
        session.Frame.UpdateDoorPose("main", new WorldPose(new Vector3(0.5f, 0, 0), Quaternion.Identity));

        session.Frame.SyncSiteGeometry(main, true);

        Assert.Equal(new Vector3(0.5f, 0, 0), session.Frame.GetSiteVolumes("main")[0].Pose.Position);
    }

    /// <summary>
    /// The door stops an attack only when it lies between the two and they are close to it. At 2.5
    /// m the attacker is too far, at 1.9 m near enough. The line from (2.1, 1) to (-2.1, -1)
    /// crosses the door's centre, but its ends are 2.33 m away. With both on one side nothing is
    /// stopped, and the last row shows that the door works in either direction.
    /// </summary>
    [Theory]
    // attacker x, z; player x, z → stopped
    [InlineData(0f, 2.5f, 0f, -1f, false)]
    [InlineData(0.4f, 1f, 0f, -1f, true)]
    [InlineData(0f, 1.9f, 0f, -1f, true)]
    [InlineData(2.1f, 1f, -2.1f, -1f, false)]
    [InlineData(1.4f, 1f, -1.4f, -1f, true)]
    [InlineData(0f, 1f, 0f, 0.5f, false)]
    [InlineData(-0.3f, -1f, 0f, 1f, true)]
    public void An_intact_aligned_door_stops_attackers_right_at_it(float attackerX, float attackerZ, float playerX, float playerZ, bool stopped)
    {
        var session = new PlaceFrameFixture();
        PlaceSite main = session.AlignedMain(PlaceFrameFixture.Planks);
        // World and map positions must describe the same spot, since the frame is given the player
        // both ways.
        session.Frame.ObservePlayerWorldPosition(new Vector3(playerX, 1.6f, playerZ));

        bool result = session.Frame.DoorStopsAttack(main, PlaceFrameFixture.At(attackerX, attackerZ), PlaceFrameFixture.At(playerX, playerZ));

        Assert.Equal(stopped, result);
    }

    [Fact]
    public void A_door_stops_nobody_once_breached_unaligned_or_out_of_reach()
    {
        var session = new PlaceFrameFixture();
        PlaceSite main = session.AlignedMain(PlaceFrameFixture.Planks);
        GeoCoordinate attacker = PlaceFrameFixture.At(0, 1);
        GeoCoordinate player = PlaceFrameFixture.At(0, -1);
        Assert.True(session.Frame.DoorStopsAttack(main, attacker, player));

        Assert.True(session.Places.TryCommitDoorBreach("main", out _));
        session.Frame.SyncSiteGeometry(session.Places.Main, session.Places.GetDefense("main").BlocksDoor);
        Assert.False(session.Frame.DoorStopsAttack(session.Places.Main, attacker, player));

        // A wall panel near the doorway is not enough: without planks there is no intact door to
        // stop anyone.
        var walled = new PlaceFrameFixture();
        main = walled.AlignedMain(PlaceFrameFixture.Wall(0, 2));
        Assert.False(walled.Frame.DoorStopsAttack(main, attacker, player));

        var distant = new PlaceFrameFixture();
        main = distant.AlignedMain(PlaceFrameFixture.Planks);
        // Attacker and player are still passed as standing at the door; only the observed presence
        // moves 16 m away, and that alone ends the protection.
        distant.Observe(gameplay: PlaceFrameFixture.At(0, 16));
        Assert.False(distant.Frame.DoorStopsAttack(main, attacker, player));
    }

    [Fact]
    public void Map_positions_and_world_points_relate_through_one_calibration()
    {
        var frame = new PhysicalPlaceFrame();
        var spatial = new WorldSpatialFrame();
        var gameplay = new GeoCoordinate(48.1, 11.5);
        frame.ObservePresence(gameplay, gameplay, false, true, true, 10, 5);
        // With no spatial frame bound, a world point cannot be converted, so the answer is the
        // current gameplay position whatever the point.
        Assert.Equal(gameplay, frame.WorldToGameplay(new Vector3(40, 0, 40)));

        // The off-origin position, sloping view direction and 37 degree heading make a swapped
        // axis or wrong sign show up in the round trip, which must return within 1 cm.
        spatial.Initialize(PlaceFrameFixture.Origin, new Vector3(3, 1.5f, -2), new Vector3(0.3f, -0.2f, 1), 37f);
        frame.BindSpatialFrame(spatial);
        foreach ((double north, double east) in new[] { (0.0, 0.0), (10.0, 0.0), (-25.0, 40.0), (3.5, -7.25) })
        {
            GeoCoordinate coordinate = PlaceFrameFixture.Origin.OffsetMeters(north, east);
            GeoCoordinate back = frame.WorldToGameplay(spatial.Project(coordinate, 1f));
            Assert.True(coordinate.DistanceToMeters(back) < 0.01, $"{north}, {east}: {coordinate.DistanceToMeters(back)} m");
        }
    }

    [Fact]
    public void Phone_measured_coordinates_keep_their_offset_in_the_gameplay_frame()
    {
        var frame = new PhysicalPlaceFrame();
        var gameplay = new GeoCoordinate(48.1, 11.5);
        GeoCoordinate phone = PlaceFrameFixture.Origin;
        frame.ObservePresence(gameplay, phone, true, true, false, 10, 5);

        // The offset of 6 m north and 8 m west is 10 m long at a bearing of about 306.9 degrees.
        // It is carried over to the gameplay position, although the two coordinates lie far apart.
        GeoCoordinate carried = frame.PhysicalToGameplay(phone.OffsetMeters(6, -8));

        Assert.Equal(10, gameplay.DistanceToMeters(carried), 3);
        Assert.InRange(gameplay.BearingToDegrees(carried), 306.5, 307.3);
    }

    [Fact]
    public void The_calibrated_floor_is_the_height_of_the_nearest_doorway_in_reach()
    {
        var session = new PlaceFrameFixture();
        session.Frame.AlignDoor("main", new WorldPose(new Vector3(0, -0.4f, 0), Quaternion.Identity));
        session.Frame.AlignDoor("camp-1", new WorldPose(new Vector3(4, 0.3f, 0), Quaternion.Identity));

        // Height is ignored when looking for a doorway: the point is 9 m up, yet main counts as 1
        // m away. At x 2 both doorways are 2 m away and camp-1's floor is expected. At x 10 the
        // nearer one is 6 m off, beyond the reach of 5, and the floor is set to 0.
        Assert.True(session.Frame.TryGetCalibratedFloor(new Vector3(1, 9, 0), out float floor, 5));
        Assert.Equal(-0.4f, floor);
        Assert.True(session.Frame.TryGetCalibratedFloor(new Vector3(2, 0, 0), out floor, 5));
        Assert.Equal(0.3f, floor);
        Assert.False(session.Frame.TryGetCalibratedFloor(new Vector3(10, 0, 0), out floor, 5));
        Assert.Equal(0f, floor);
        Assert.False(session.Frame.TryGetCalibratedFloor(Vector3.Zero, out _, -1));
        session.Frame.ObserveTracking(false);
        Assert.False(session.Frame.TryGetCalibratedFloor(Vector3.Zero, out _, 5));
    }

    [Fact]
    public void Nearness_is_measured_from_the_source_of_the_anchor()
    {
        var session = new PlaceFrameFixture(simulator: false);
        GeoCoordinate place = PlaceFrameFixture.At(0, 12);
        PlaceAnchor physical = PlaceFrameFixture.AnchorAt(place, PlaceCoordinateMode.Physical);
        PlaceAnchor simulated = PlaceFrameFixture.AnchorAt(place);
        session.Observe(gameplay: PlaceFrameFixture.At(0, 40), phone: PlaceFrameFixture.Origin);

        // The physical anchor is measured from the phone, 12 m away, and not from the gameplay
        // position. The simulated anchor is refused on a phone whatever the radius, as are a
        // negative or NaN radius and a latitude of 91.
        Assert.True(session.Frame.IsNear(physical, 15));
        Assert.False(session.Frame.IsNear(physical, 11));
        Assert.False(session.Frame.IsNear(simulated, 1000));
        Assert.False(session.Frame.IsNear(physical, -1));
        Assert.False(session.Frame.IsNear(physical, float.NaN));
        Assert.False(session.Frame.IsNear(new PlaceAnchor(PlaceCoordinateMode.Physical, 91, 0), 1e9f));

        Assert.True(session.Places.TryEstablishMain(physical, out _));
        Assert.False(session.Frame.IsNearAligned(session.Places.Main, 15));
        // Once aligned, the distance to the doorway decides: z 13.5 is 14.5 m from the observer,
        // so a radius of 14 fails although the place's own anchor is only 12 m away.
        session.Frame.AlignDoor("main", new WorldPose(new Vector3(0, 0, 13.5f), Quaternion.Identity));
        Assert.True(session.Frame.IsNearAligned(session.Places.Main, 15));
        Assert.False(session.Frame.IsNearAligned(session.Places.Main, 14));
    }
}
