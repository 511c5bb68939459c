using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Spatial;

namespace DidovavoZE.UI;

/// <summary>
/// Where the field view stands what the map places while the night street stands in for the camera picture. The
/// street is one straight lane between two rows of buildings, so a thing whose bearing falls on a row is turned along
/// the lane instead: as far from the viewer as it lies from the player, on its own side of the street, towards its
/// own end of the street where the lane is long enough and else towards the other. Whatever already fits the lane
/// stands exactly where the map puts it, and the viewer itself never leaves the lane. Bearings shown of such things
/// (the radar) are read back from where they stand. While the street does not stand in, every point is its own.
/// </summary>
public sealed class StreetStage
{
    /// <summary>Half the width of the lane in which staged things and the viewer stand, short of the kerbs.</summary>
    public const float LaneHalfWidth = SimulatorEnvironmentVisualFactory.ClearLaneHalfWidth - 0.5f;

    /// <summary>Where the lane begins along the street: short of the road's near end.</summary>
    public const float LaneNearEnd = SimulatorEnvironmentVisualFactory.RoadNearEnd + 2f;

    /// <summary>Where the lane ends along the street: short of the skyline.</summary>
    public const float LaneFarEnd = SimulatorEnvironmentVisualFactory.SkylineNearEdge - 0.5f;

    /// <summary>How far across the street a place preview may reach: over the pavement, short of the facades.</summary>
    public const float PavementHalfWidth = SimulatorEnvironmentVisualFactory.FacadeLine - 0.4f;

    /// <summary>How far across the street figures standing side by side may reach: onto the pavement, a body short of
    /// the facades.</summary>
    public const float GroupHalfWidth = SimulatorEnvironmentVisualFactory.FacadeLine - 0.6f;

    private const float RadiansToDegrees = 180f / MathF.PI;
    private const float Tiny = 1e-4f;

    private Transform? street;
    private Vector3 player;

    /// <summary>The street stands in for the camera picture: things are staged in its lane.</summary>
    public bool IsActive { get; private set; }

    /// <summary>The street whose lane things stand in; its local frame is the street's (x across, z along, unscaled).</summary>
    public void Bind(Transform? streetRoot) => street = streetRoot;

    /// <summary>Once a frame: whether the street stands in, and where the map puts the player in the world.</summary>
    public void Update(bool active, Vector3 playerPoint)
    {
        IsActive = active && street is { Owner.IsDestroyed: false };
        player = playerPoint;
    }

    /// <summary>Where the viewer stands: the player's point, kept in the lane.</summary>
    public Vector3 Viewer => StandPoint(player);

    /// <summary>A wanted viewer position kept in the lane, its height unchanged.</summary>
    public Vector3 StandPoint(Vector3 wanted)
    {
        if (!IsActive)
        {
            return wanted;
        }

        Vector2 at = Local(wanted);
        at = new Vector2(Math.Clamp(at.X, -LaneHalfWidth, LaneHalfWidth), Math.Clamp(at.Y, LaneNearEnd, LaneFarEnd));
        return World(at, wanted.Y);
    }

    /// <summary>
    /// Where a point the map puts in the world stands, at its own height; <paramref name="lateral"/> metres to the right
    /// across the line from the viewer, as figures stand side by side (kept off the facades).
    /// </summary>
    public Vector3 Place(Vector3 projected, float lateral = 0f)
    {
        if (!IsActive)
        {
            Vector3 line = Flat(projected - player);
            float length = line.Length();
            return length > Tiny ? projected + (Vector3.Cross(Vector3.UnitY, line / length) * lateral) : projected;
        }

        Vector2 viewer = Local(Viewer);
        Vector3 offset = projected - player;
        Vector2 staged = StageOffset(viewer, new Vector2(Vector3.Dot(offset, Across), Vector3.Dot(offset, Along)));
        Vector2 at = viewer + staged;
        if (lateral != 0f)
        {
            float length = staged.Length();
            Vector2 direction = length > Tiny ? staged / length : Vector2.UnitY;
            at += new Vector2(direction.Y, -direction.X) * lateral;
            at = new Vector2(Math.Clamp(at.X, -GroupHalfWidth, GroupHalfWidth), Math.Clamp(at.Y, LaneNearEnd, LaneFarEnd));
        }

        return World(at, projected.Y);
    }

    /// <summary>
    /// The compass bearing at which a thing on <paramref name="bearingDegrees"/>, <paramref name="distanceMeters"/> from the
    /// player, stands from the viewer: its own bearing unless the street turned it along the lane.
    /// </summary>
    public float ShownBearing(WorldSpatialFrame frame, float bearingDegrees, float distanceMeters)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!IsActive || !frame.IsInitialized || !float.IsFinite(bearingDegrees) || !float.IsFinite(distanceMeters))
        {
            return bearingDegrees;
        }

        Vector3 staged = Place(frame.ProjectFromWorldPoint(player, bearingDegrees, distanceMeters, 0f, 0f)) - Viewer;
        float north = Vector3.Dot(staged, frame.NorthForward);
        float east = Vector3.Dot(staged, frame.EastRight);
        if ((north * north) + (east * east) < Tiny * Tiny)
        {
            return bearingDegrees;
        }

        float degrees = MathF.Atan2(east, north) * RadiansToDegrees;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    /// <summary>
    /// How far along a look from <paramref name="eye"/> something <paramref name="radius"/> metres across may stand: the
    /// wanted distance, or less where the look would take it into a facade or past the lane's ends.
    /// </summary>
    public float OpenDistance(Vector3 eye, Vector3 look, float distance, float radius)
    {
        if (!IsActive || !(distance > 0f))
        {
            return distance;
        }

        Vector2 from = Local(eye);
        var step = new Vector2(Vector3.Dot(look, Across), Vector3.Dot(look, Along));
        float across = MathF.Max(PavementHalfWidth - MathF.Max(radius, 0f), LaneHalfWidth);
        float reach = distance;
        reach = Limit(reach, from.X, step.X, -across, across);
        reach = Limit(reach, from.Y, step.Y, LaneNearEnd, LaneFarEnd);
        return MathF.Max(reach, 0f);
    }

    /// <summary>
    /// The offset from the viewer (street frame: x across, y along) at which a thing <paramref name="offset"/> from the
    /// player stands: across as far as the lane lets it from <paramref name="viewer"/>, along the street for the rest of
    /// its distance, towards its own end when the lane reaches that far, else the other; where neither end reaches, as
    /// far as the longer one goes. An offset that fits the lane is returned as it is.
    /// </summary>
    public static Vector2 StageOffset(Vector2 viewer, Vector2 offset)
    {
        float distance = offset.Length();
        if (!(distance > Tiny))
        {
            return offset;
        }

        float across = Math.Clamp(offset.X, -LaneHalfWidth - viewer.X, LaneHalfWidth - viewer.X);
        float along = MathF.Sqrt(MathF.Max((distance * distance) - (across * across), 0f));
        float ahead = MathF.Max(LaneFarEnd - viewer.Y, 0f);
        float behind = MathF.Max(viewer.Y - LaneNearEnd, 0f);
        bool forward = offset.Y >= 0f;
        float room = forward ? ahead : behind;
        float other = forward ? behind : ahead;
        if (along > room)
        {
            if (along <= other || other > room)
            {
                forward = !forward;
                room = other;
            }

            along = MathF.Min(along, room);
        }

        return new Vector2(across, forward ? along : -along);
    }

    // The street's axes, flat: x across it, z along it.
    private Vector3 Across => Flat(street!.Right) is var r && r.LengthSquared() > Tiny ? Vector3.Normalize(r) : Vector3.UnitX;

    private Vector3 Along => Flat(street!.Forward) is var f && f.LengthSquared() > Tiny ? Vector3.Normalize(f) : Vector3.UnitZ;

    private Vector2 Local(Vector3 world)
    {
        Vector3 d = world - street!.Position;
        return new Vector2(Vector3.Dot(d, Across), Vector3.Dot(d, Along));
    }

    private Vector3 World(Vector2 local, float height)
    {
        Vector3 p = street!.Position + (Across * local.X) + (Along * local.Y);
        return p with { Y = height };
    }

    // The largest distance along the step from the start that stays within [low, high] on one axis.
    private static float Limit(float reach, float start, float step, float low, float high)
    {
        if (step > Tiny)
        {
            return MathF.Min(reach, (high - start) / step);
        }

        return step < -Tiny ? MathF.Min(reach, (low - start) / step) : reach;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
