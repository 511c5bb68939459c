using System.Numerics;
using DidovavoZE.Chance;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Spatial;
using DidovavoZE.Swarms;

namespace DidovavoZE.UI;

/// <summary>
/// Where a staged zombie stands and what stops it: its feet height, the calibrated floor under it, and the walls
/// and doors of the mapped place that block its sight or its step.
/// </summary>
public static class EncounterGeometry
{
    public const float FloorSearchMeters = 30f;
    public const float LowProbeHeight = 0.35f;
    public const float HighProbeHeight = 0.9f;

    /// <summary>How far the root stands above its feet: from the authored neutral bounds, else the lowest renderer,
    /// else 0; never negative.</summary>
    public static float RootHeightAboveFeet(SceneObject? actor)
    {
        if (actor is null || actor.IsDestroyed)
        {
            return 0f;
        }

        float rootY = actor.Transform.Position.Y;
        float feetY;
        if (actor.GetComponentInChildren<AuthoredZombiePresentation>(includeInactive: true) is { } presentation)
        {
            Bounds b = presentation.NeutralBounds;
            var local = new Vector3(b.Center.X, b.Center.Y - b.Extents.Y, b.Center.Z);
            feetY = presentation.Transform.TransformPoint(local).Y;
        }
        else
        {
            feetY = rootY;
            bool any = false;
            foreach (Renderer renderer in actor.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                float y = renderer.Bounds.Min.Y;
                feetY = any ? MathF.Min(feetY, y) : y;
                any = true;
            }
        }

        float height = rootY - feetY;
        return height > 0f && float.IsFinite(height) ? height : 0f;
    }

    public static Vector3 GroundAtCalibratedFloor(PhysicalPlaceFrame? frame, Vector3 position, float rootHeight) =>
        frame is not null && frame.TryGetCalibratedFloor(position, out float floorY, FloorSearchMeters)
            ? new Vector3(position.X, floorY + rootHeight, position.Z)
            : position;

    public static bool SightBlocked(PhysicalPlaceFrame? frame, Vector3 observer, Vector3 target) =>
        frame is not null && frame.BlocksSegment(frame.ProjectWorldSight(observer), frame.ProjectWorldSight(target));

    /// <summary>A step is blocked by a wall at shin or waist height, or by anything that blocks sight along it.</summary>
    public static bool MovementBlocked(PhysicalPlaceFrame? frame, Vector3 previous, Vector3 proposed, float rootHeight)
    {
        if (frame is null)
        {
            return false;
        }

        float feet = frame.TryGetCalibratedFloor(previous, out float floorY, FloorSearchMeters) ? floorY : previous.Y - rootHeight;
        return frame.BlocksSegment(new Vector3(previous.X, feet + LowProbeHeight, previous.Z), new Vector3(proposed.X, feet + LowProbeHeight, proposed.Z))
            || frame.BlocksSegment(new Vector3(previous.X, feet + HighProbeHeight, previous.Z), new Vector3(proposed.X, feet + HighProbeHeight, proposed.Z))
            || SightBlocked(frame, previous, proposed);
    }

    /// <summary>A memory that starts from where the swarm was chasing, when the world frame can place it (where the
    /// night street stands in, in its lane).</summary>
    public static EncounterPursuitMemory CreatePursuitMemory(string actorId, Swarm? source, WorldSpatialFrame? frame, Vector3 observer,
        StreetStage? stage = null)
    {
        if (source is { HasPursuitTarget: true } && frame is { IsInitialized: true })
        {
            Vector3 seen = frame.Project(source.PursuitTarget, 0f);
            return new EncounterPursuitMemory(actorId, stage is null ? seen : stage.Place(seen), hasInitialObservation: true);
        }

        return new EncounterPursuitMemory(actorId, observer, hasInitialObservation: false);
    }
}
