using System.Globalization;
using System.Numerics;
using DidovavoZE.Location;
using DidovavoZE.Places;

namespace DidovavoZE.Spatial;

/// <summary>
/// Where the player's places stand in the augmented-reality world for the current camera session:
/// the aligned doorways, the blocking volumes of intact doors and wall panels, and the cover boxes
/// marked this session. Answers nearness, sight and door-blocking questions. Nothing here is saved.
/// </summary>
public sealed class PhysicalPlaceFrame
{
    public const float MaximumPhysicalAccuracyMeters = 15f;
    public const int MaximumCoverVolumes = 16;

    private const double MaximumPresenceGapSeconds = 5.0;
    private const double MaximumPresenceJumpMeters = 35.0;
    private const float MaximumAlignDistanceMeters = 10f;
    private const float MaximumCoverDistanceMeters = 12f;
    private const float GeometryRadiusMeters = 30f;
    private const float AttackRadiusMeters = 15f;
    private const float SightDropMeters = 0.2f;
    private const float DoorDepthMeters = 0.22f;
    private const float DoorReachDepthMeters = 2f;
    private const float DoorReachSideMeters = 1f;
    private static readonly Vector3 WallPanelCenter = new(0f, 1f, 0f);
    private static readonly Vector3 WallPanelSize = new(1.2f, 2.0f, 0.16f);

    private const string PositionChangedReason = "Position changed. Align the doorway again.";
    private const string FreshGpsReason = "Fresh precise GPS is required for this place.";
    private const string TrackingInterruptedReason = "Tracking interrupted. Align the doorway again.";

    private readonly OrderedDictionary<string, WorldPose> doors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<PlaceBlockingVolume>> siteGeometry = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SiteGeometryVersion> geometryVersions = new(StringComparer.Ordinal);
    private readonly List<PlaceBlockingVolume> covers = [];
    private GeoCoordinate gameplayPosition;
    private GeoCoordinate physicalPosition;
    private Vector3 playerWorldPosition;
    private bool hasPresence;
    private double lastPresenceUtc;

    /// <summary>The bound spatial frame that relates the world to map positions, if any.</summary>
    public WorldSpatialFrame? Spatial { get; private set; }

    public bool HasFreshPhysicalPresence { get; private set; }

    public bool TrackingValid { get; private set; }

    public bool IsSimulator { get; private set; }

    /// <summary>Rises whenever alignments or covers appear or vanish.</summary>
    public int Revision { get; private set; }

    /// <summary>Why alignments were last dropped; empty after a successful alignment.</summary>
    public string InvalidationReason { get; private set; } = "Align the doorway this visit.";

    public IReadOnlyList<PlaceBlockingVolume> CoverVolumes => covers.AsReadOnly();

    /// <summary>Tracking holds and some cover or place geometry is known to block sight.</summary>
    public bool HasKnownCover => TrackingValid && (covers.Count > 0 || siteGeometry.Count > 0);

    private bool HasCalibratedSpatial => Spatial is { IsInitialized: true };

    public void BindSpatialFrame(WorldSpatialFrame? frame) => Spatial = frame;

    public void ObservePlayerWorldPosition(Vector3 position)
    {
        if (SpatialMath.IsFinite(position))
        {
            playerWorldPosition = position;
        }
    }

    public void ObserveTracking(bool valid)
    {
        TrackingValid = valid;
        if (!valid)
        {
            Invalidate(TrackingInterruptedReason);
        }
    }

    /// <summary>
    /// Observes the player's presence once a frame; alignments are dropped when tracking, position,
    /// the coordinate source or the time between observations can no longer be trusted.
    /// </summary>
    public void ObservePresence(
        GeoCoordinate gameplay,
        GeoCoordinate physical,
        bool trustedFreshPhysical,
        bool trackingValid,
        bool simulator,
        double utcNow,
        float accuracyMeters)
    {
        bool fresh = trustedFreshPhysical && IsValidCoordinate(physical)
            && float.IsFinite(accuracyMeters) && accuracyMeters > 0f && accuracyMeters <= MaximumPhysicalAccuracyMeters
            && double.IsFinite(utcNow);
        bool gameplayValid = IsValidCoordinate(gameplay);
        bool continuous = true;
        bool stable = true;
        if (hasPresence)
        {
            double gap = utcNow - lastPresenceUtc;
            // Written so that a time that cannot be compared also breaks continuity.
            if (simulator != IsSimulator || !(gap >= 0 && gap <= MaximumPresenceGapSeconds))
            {
                Invalidate(PositionChangedReason);
                continuous = false;
            }
            else
            {
                stable = gameplayPosition.DistanceToMeters(gameplay) <= MaximumPresenceJumpMeters;
                if (fresh && stable && HasFreshPhysicalPresence)
                {
                    stable = physicalPosition.DistanceToMeters(physical) <= MaximumPresenceJumpMeters;
                }
            }
        }

        if (continuous && !((fresh || simulator) && trackingValid && stable && gameplayValid))
        {
            Invalidate(!stable ? PositionChangedReason : trackingValid ? FreshGpsReason : TrackingInterruptedReason);
        }

        TrackingValid = trackingValid;
        gameplayPosition = gameplay;
        physicalPosition = physical;
        HasFreshPhysicalPresence = fresh;
        IsSimulator = simulator;
        lastPresenceUtc = utcNow;
        hasPresence = gameplayValid;
    }

    /// <summary>Drops every doorway, geometry and cover of the session.</summary>
    public void Invalidate(string? reason)
    {
        if (doors.Count > 0 || covers.Count > 0 || siteGeometry.Count > 0)
        {
            Revision++;
        }

        doors.Clear();
        siteGeometry.Clear();
        geometryVersions.Clear();
        covers.Clear();
        InvalidationReason = reason ?? "Align the doorway again.";
    }

    public void InvalidateSite(string? siteId)
    {
        if (siteId is null)
        {
            return;
        }

        if (doors.Remove(siteId))
        {
            Revision++;
        }

        siteGeometry.Remove(siteId);
        geometryVersions.Remove(siteId);
    }

    /// <summary>Finite position and rotation, and a rotation far enough from zero to mean a direction.</summary>
    public static bool IsValidPose(WorldPose pose) =>
        pose.HasFinitePosition && pose.HasFiniteRotation && pose.Rotation.LengthSquared() > 0.01f;

    public bool CanAlignDoorPose(WorldPose pose, out string reason)
    {
        if (TrackingValid && IsValidPose(pose)
            && Vector3.Distance(pose.Position, playerWorldPosition) <= MaximumAlignDistanceMeters)
        {
            reason = "";
            return true;
        }

        reason = "Keep the doorway within 10 m and wait for stable tracking.";
        return false;
    }

    public bool AlignDoor(string? siteId, WorldPose worldPose)
    {
        if (string.IsNullOrEmpty(siteId) || !TrackingValid || !worldPose.HasFinitePosition
            || !worldPose.HasFiniteRotation || worldPose.Rotation.LengthSquared() <= 0.001f)
        {
            return false;
        }

        doors[siteId] = Upright(worldPose);
        siteGeometry.Remove(siteId);
        geometryVersions.Remove(siteId);
        InvalidationReason = "";
        Revision++;
        return true;
    }

    /// <summary>Refines an existing doorway as the tracked anchor moves; no revision change.</summary>
    public void UpdateDoorPose(string? siteId, WorldPose worldPose)
    {
        if (siteId is null || !TrackingValid || !doors.ContainsKey(siteId)
            || !worldPose.HasFinitePosition || !worldPose.HasFiniteRotation)
        {
            return;
        }

        doors[siteId] = Upright(worldPose);
    }

    public bool TryGetDoorPose(string? siteId, out WorldPose pose)
    {
        if (TrackingValid && siteId is not null && doors.TryGetValue(siteId, out pose))
        {
            return true;
        }

        pose = new WorldPose(Vector3.Zero, default);
        return false;
    }

    /// <summary>Horizontal distance from the player to the site's doorway; infinity without one.</summary>
    public float DistanceToDoor(string? siteId) =>
        siteId is not null && doors.TryGetValue(siteId, out WorldPose door)
            ? MathF.Sqrt(SpatialMath.HorizontalDistanceSquared(playerWorldPosition, door.Position))
            : float.PositiveInfinity;

    public bool IsNear(PlaceAnchor? anchor, float radiusMeters)
    {
        if (!hasPresence || !PlaceAnchor.IsValid(anchor) || !float.IsFinite(radiusMeters) || radiusMeters < 0f)
        {
            return false;
        }

        GeoCoordinate from;
        if (anchor!.IsPhysical)
        {
            if (!HasFreshPhysicalPresence)
            {
                return false;
            }

            from = physicalPosition;
        }
        else
        {
            if (!IsSimulator)
            {
                return false;
            }

            from = gameplayPosition;
        }

        return from.DistanceToMeters(anchor.Position) <= radiusMeters;
    }

    /// <summary><see cref="IsNear(PlaceAnchor?, float)"/> for a place, without copying its anchor.</summary>
    public bool IsNear(PlaceSite? site, float radiusMeters) => site is not null && IsNear(site.AnchorRecord, radiusMeters);

    /// <summary>Near the place and, for a phone place, standing by its aligned doorway.</summary>
    public bool IsNearAligned(PlaceSite? site, float radiusMeters)
    {
        if (site is null)
        {
            return false;
        }

        PlaceAnchor anchor = site.AnchorRecord;
        if (!IsNear(anchor, radiusMeters))
        {
            return false;
        }

        return !anchor.IsPhysical || (TrackingValid && DistanceToDoor(site.Id) <= radiusMeters);
    }

    /// <summary>The floor height of the doorway horizontally nearest to a point, within a distance.</summary>
    public bool TryGetCalibratedFloor(Vector3 near, out float floorY, float maximumDistance)
    {
        floorY = 0f;
        if (!TrackingValid || !SpatialMath.IsFinite(near) || !float.IsFinite(maximumDistance) || maximumDistance < 0f)
        {
            return false;
        }

        bool found = false;
        float best = maximumDistance * maximumDistance;
        foreach (KeyValuePair<string, WorldPose> door in doors)
        {
            float distanceSquared = SpatialMath.HorizontalDistanceSquared(near, door.Value.Position);
            if (distanceSquared <= best)
            {
                best = distanceSquared;
                floorY = door.Value.Position.Y;
                found = true;
            }
        }

        return found;
    }

    /// <summary>Carries a phone-measured coordinate into the gameplay frame, keeping its offset from the phone.</summary>
    public GeoCoordinate PhysicalToGameplay(GeoCoordinate coordinate) =>
        PhysicalMovementArbitrator.OffsetAlong(gameplayPosition, physicalPosition, coordinate);

    /// <summary>The map coordinate of a world point, by a flat offset from the spatial frame's origin.</summary>
    public GeoCoordinate WorldToGameplay(Vector3 position)
    {
        if (!HasCalibratedSpatial)
        {
            return gameplayPosition;
        }

        Vector3 offset = position - Spatial!.WorldOrigin;
        return Spatial.GeoOrigin.OffsetMeters(Vector3.Dot(offset, Spatial.NorthForward), Vector3.Dot(offset, Spatial.EastRight));
    }

    /// <summary>Rebuilds a site's blocking volumes when its pieces, door state or doorway changed.</summary>
    public void SyncSiteGeometry(PlaceSite? site, bool doorIntact)
    {
        if (site is null)
        {
            return;
        }

        if (!IsNear(site, GeometryRadiusMeters) || !doors.TryGetValue(site.Id, out WorldPose door))
        {
            InvalidateSite(site.Id);
            return;
        }

        if (geometryVersions.TryGetValue(site.Id, out SiteGeometryVersion last)
            && last.SiteRevision == site.Revision && last.DoorIntact == doorIntact
            && Vector3.DistanceSquared(last.Doorway.Position, door.Position) < 1e-10f
            && Quaternion.Dot(last.Doorway.Rotation, door.Rotation) > 0.999999f)
        {
            return;
        }

        geometryVersions[site.Id] = new SiteGeometryVersion(site.Revision, doorIntact, door);
        var volumes = new List<PlaceBlockingVolume>();
        if (doorIntact)
        {
            volumes.Add(new PlaceBlockingVolume(
                site.Id + ":door",
                door,
                new Vector3(0f, site.DoorHeightMeters / 2f, 0f),
                new Vector3(site.DoorWidthMeters, site.DoorHeightMeters, DoorDepthMeters),
                true));
        }

        foreach (PlacePiece piece in site.Pieces)
        {
            if (piece.Kind == PlacePieceKind.WallPanel)
            {
                volumes.Add(new PlaceBlockingVolume(piece.Id, ToWorld(door, piece.Pose), WallPanelCenter, WallPanelSize, false));
            }
        }

        if (volumes.Count > 0)
        {
            siteGeometry[site.Id] = volumes.AsReadOnly();
        }
        else
        {
            siteGeometry.Remove(site.Id);
        }
    }

    /// <summary>The blocking volumes of a site, empty when it has none.</summary>
    public IReadOnlyList<PlaceBlockingVolume> GetSiteVolumes(string? siteId) =>
        siteId is not null && siteGeometry.TryGetValue(siteId, out IReadOnlyList<PlaceBlockingVolume>? volumes)
            ? volumes
            : Array.Empty<PlaceBlockingVolume>();

    public bool TryAddCover(WorldPose pose, Vector3 size, out string reason)
    {
        if (!TrackingValid || !(IsSimulator || HasFreshPhysicalPresence))
        {
            reason = "Tracking and a fresh physical location are required.";
            return false;
        }

        if (covers.Count >= MaximumCoverVolumes)
        {
            reason = "This session already has 16 marked cover volumes.";
            return false;
        }

        if (!IsValidPose(pose) || !SpatialMath.IsFinite(size)
            || !IsWithin(size.X, 0.4f, 6f) || !IsWithin(size.Y, 0.4f, 4f) || !IsWithin(size.Z, 0.4f, 6f)
            || !(Vector3.Distance(pose.Position, playerWorldPosition) <= MaximumCoverDistanceMeters))
        {
            reason = "Mark cover within 12 m, with dimensions between 0.4 and 6 m (height up to 4 m).";
            return false;
        }

        string id = "cover-" + (covers.Count + 1).ToString(CultureInfo.InvariantCulture);
        covers.Add(new PlaceBlockingVolume(id, Upright(pose), new Vector3(0f, size.Y / 2f, 0f), size, false));
        Revision++;
        reason = "Cover marked for this session. Only this box blocks zombie sight.";
        return true;
    }

    /// <summary>True (clear sight) unless calibrated, tracked geometry blocks the line between the two.</summary>
    public bool EvaluateVisibility(GeoCoordinate observer, GeoCoordinate target)
    {
        if (!TrackingValid || !HasCalibratedSpatial)
        {
            return true;
        }

        return !BlocksSegment(ProjectSight(observer), ProjectSight(target));
    }

    public bool BlocksSegment(Vector3 from, Vector3 to)
    {
        if (!TrackingValid || !SpatialMath.IsFinite(from) || !SpatialMath.IsFinite(to))
        {
            return false;
        }

        foreach (PlaceBlockingVolume cover in covers)
        {
            if (cover.Intersects(from, to))
            {
                return true;
            }
        }

        foreach (IReadOnlyList<PlaceBlockingVolume> volumes in siteGeometry.Values)
        {
            foreach (PlaceBlockingVolume volume in volumes)
            {
                if (volume.Intersects(from, to))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// True when the site's intact, aligned door lies across the line from the attacker to the player
    /// and the attacker stands right at it: within 2 m of the door plane and 1 m beyond its sides.
    /// </summary>
    public bool DoorStopsAttack(PlaceSite? site, GeoCoordinate observer, GeoCoordinate target)
    {
        if (site is null || !IsNearAligned(site, AttackRadiusMeters) || !HasCalibratedSpatial
            || !siteGeometry.TryGetValue(site.Id, out IReadOnlyList<PlaceBlockingVolume>? volumes))
        {
            return false;
        }

        Vector3 attacker = ProjectSight(observer);
        Vector3 player = ProjectSight(target);
        foreach (PlaceBlockingVolume volume in volumes)
        {
            if (!volume.IsDoor || !volume.Intersects(attacker, player))
            {
                continue;
            }

            Vector3 local = volume.ToPoseFrame(attacker);
            if (MathF.Abs(local.Z) <= DoorReachDepthMeters && MathF.Abs(local.X) <= volume.Size.X / 2f + DoorReachSideMeters)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The world projection of a coordinate at the player's sight height; without a calibrated spatial
    /// frame a non-finite point, which blocks nothing.
    /// </summary>
    public Vector3 ProjectSight(GeoCoordinate coordinate)
    {
        if (!HasCalibratedSpatial)
        {
            return new Vector3(float.NaN);
        }

        Vector3 projected = Spatial!.Project(coordinate, 0f);
        return new Vector3(projected.X, SightHeight, projected.Z);
    }

    public Vector3 ProjectWorldSight(Vector3 point) => new(point.X, SightHeight, point.Z);

    /// <summary>The same position with the rotation reduced to the yaw of its flattened forward axis.</summary>
    public static WorldPose Upright(WorldPose pose)
    {
        Vector3 forward = SpatialMath.Flatten(Vector3.Transform(SpatialMath.Forward, pose.Rotation));
        Quaternion rotation = forward.LengthSquared() > 0.0001f
            ? Quaternion.CreateFromAxisAngle(SpatialMath.Up, MathF.Atan2(forward.X, forward.Z))
            : Quaternion.Identity;
        return new WorldPose(pose.Position, rotation);
    }

    /// <summary>A doorway-relative pose in the world: the yaw applies in the doorway's own frame.</summary>
    public static WorldPose ToWorld(WorldPose door, PlaceLocalPose local)
    {
        Vector3 position = door.Position + Vector3.Transform(new Vector3(local.X, local.Y, local.Z), door.Rotation);
        // door * yaw: the yaw turns first, inside the doorway frame, then the doorway's rotation.
        Quaternion rotation = door.Rotation * SpatialMath.YawRotation(local.YawDegrees);
        return new WorldPose(position, rotation);
    }

    /// <summary>A world pose relative to a doorway; the yaw comes back in (-180, 180].</summary>
    public static PlaceLocalPose ToLocal(WorldPose door, WorldPose world)
    {
        Quaternion inverse = Quaternion.Inverse(door.Rotation);
        Vector3 local = Vector3.Transform(world.Position - door.Position, inverse);
        float yaw = SpatialMath.YawDegrees(inverse * world.Rotation) % 360f;
        if (yaw < 0f)
        {
            yaw += 360f;
        }

        if (yaw > 180f)
        {
            yaw -= 360f;
        }

        return new PlaceLocalPose(local.X, local.Y, local.Z, yaw);
    }

    private float SightHeight => playerWorldPosition.Y - SightDropMeters;

    private static bool IsValidCoordinate(GeoCoordinate c) =>
        double.IsFinite(c.Latitude) && double.IsFinite(c.Longitude)
        && Math.Abs(c.Latitude) <= 90 && Math.Abs(c.Longitude) <= 180;

    private static bool IsWithin(float value, float minimum, float maximum) => value >= minimum && value <= maximum;
}
