/*
 * Recomputes once per call where the requested object would stand, whether it may be confirmed
 * there, and what the overlay says about it. UpdatePreview casts the camera's aim onto a detected
 * surface or falls back to the estimated distance, resolves a pose, lets CheckPlace apply the
 * place rules, moves the preview object and finally tests whether it is in view. The result is
 * left in previewPose, previewPlane and previewValid, which the confirmation reads. The static
 * geometry helpers take their input as parameters and touch none of that state.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Xr;
using DidovavoZE.Places;
using DidovavoZE.Spatial;

namespace DidovavoZE.UI;

// The preview's pose, validity and texts, each frame while a request is served, and the view tests behind them.
public sealed partial class PlaceArController
{
    public const string RestoreTrackingFeedback = "Restore tracking before placing anything.";
    public const string AimFeedback = "Aim until the preview is visible before confirming.";

    /// <summary>A piece placed without a surface stands this far below the camera.</summary>
    internal const float PieceDropBelowCamera = 1.55f;

    private const float PlaceReachMeters = 15f;
    private const float PreviewRangeMeters = 12f;
    /// <summary>
    /// Widens each frustum plane a little, so an edge lying just outside the view border still
    /// counts as visible.
    /// </summary>
    private const float EdgeTolerance = 0.014f;

    private const string DoorInstruction =
        "Aim at the middle of the door. Match the frame to its edges. Only the virtual doorway is represented.";
    private const string PieceInstruction =
        "Aim at a clear floor spot. Pieces use the aligned doorway's floor height. Rotate, then confirm. Keep exits clear.";
    private const string DoorLayerInstruction = "This layer fits your aligned doorway. Confirm to spend the listed materials.";
    private const string CoverOnFloorInstruction =
        "A detected floor sets the bottom of this box. Size it around cover you can see. No automatic obstacle recognition.";
    private const string CoverInstruction =
        "Aim at the middle of cover you can see. Size the box around it. No automatic car or obstacle recognition.";

    private MeasureKey measureKey;

    private void UpdatePreview(bool tracking)
    {
        // The state, the view and the request must be set before this runs; the instruction and
        // measurement labels are used unchecked as well.
        AppState game = state!;
        Camera camera = view!;
        PlaceActionRequest served = request!;
        PhysicalPlaceFrame frame = game.PlaceFrame;
        // Validity starts afresh here, and later steps can only take it away. The plane is cleared
        // too, so a confirmation cannot attach its anchor to a plane from an earlier aim.
        previewValid = tracking && frame.TrackingValid;
        previewPlane = null;

        Vector3 cameraPosition = camera.Transform.Position;
        Vector3 cameraForward = camera.Transform.Forward;
        Vector3 facing = FacingAwayFrom(camera.Transform.Rotation);
        // Over the night street the estimate stops short of the facades, so the preview stays in the open.
        float reach = Stage is { IsActive: true } stage
            ? stage.OpenDistance(cameraPosition, cameraForward, estimatedDistance, MathF.Max(width, depth) * 0.5f)
            : estimatedDistance;
        // This is the fallback point on the aim line. TryFindSurface overwrites it, and the
        // facing, only when it finds a suitable plane, so a miss leaves both usable.
        Vector3 surfacePoint = cameraPosition + (cameraForward * reach);
        bool surfaceDetected = tracking && TryFindSurface(camera, served.Kind, ref surfacePoint, ref facing);

        // Kinds other than PlacePiece have no definition, so they count as free placements and
        // never as a door layer.
        PlacePieceDefinition? definition = served.Kind == PlaceActionKind.PlacePiece ? PlaceCatalog.Get(served.PieceKind) : null;
        bool doorLayer = definition?.IsDoorLayer == true;
        bool free = !doorLayer;
        string text;
        if (doorLayer)
        {
            // A door layer takes the aligned door's pose and ignores the aim. Without an alignment
            // it is still shown at the aimed point, but cannot be confirmed.
            bool aligned = frame.TryGetDoorPose(served.SiteId, out WorldPose door);
            previewPose = aligned ? door : new WorldPose(surfacePoint, Quaternion.Identity);
            previewValid = previewValid && aligned;
            text = DoorLayerInstruction;
            // From here on the flag only feeds the measurement line, whose door-layer text ignores
            // it. Fixing it to true keeps the line from being rebuilt when surface detection comes
            // and goes.
            surfaceDetected = true;
        }
        else
        {
            Vector3 position = ResolvePlacementPoint(served.Kind, cameraPosition, cameraForward, surfaceDetected, reach, height, surfacePoint);
            // The facing is horizontal, so the object stays upright, and the user's yaw in degrees
            // is a further turn about the vertical axis.
            Quaternion rotation = QuaternionMath.LookRotation(facing, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * EulerAngles.DegToRad);
            // The door's floor height replaces whatever height the surface or the camera drop
            // gave, so the pieces of one site share a level. Without a door pose the resolved
            // height stays.
            if (served.Kind == PlaceActionKind.PlacePiece && frame.TryGetDoorPose(served.SiteId, out WorldPose floor))
            {
                position.Y = floor.Position.Y;
            }

            previewPose = new WorldPose(position, rotation);
            text = served.Kind switch
            {
                PlaceActionKind.AlignDoor => DoorInstruction,
                PlaceActionKind.PlacePiece => PieceInstruction,
                _ => surfaceDetected ? CoverOnFloorInstruction : CoverInstruction,
            };
        }

        if (!string.Equals(instruction!.Value, text, StringComparison.Ordinal))
        {
            instruction.Value = text;
        }

        // This has to follow the pose assignment above, because the place rules are tested at
        // previewPose. The range test after it also matters for surface hits, which can lie
        // farther away than the manual reach; exactly 12 m still passes.
        CheckPlace(game, served, doorLayer);
        if (Vector3.Distance(cameraPosition, previewPose.Position) > PreviewRangeMeters)
        {
            previewValid = false;
        }

        // Activation and movement come before the visibility test, because the bounds skip
        // inactive renderers and must reflect this frame's pose. Losing tracking hides the
        // preview, which then also counts as not visible.
        if (preview is not null)
        {
            if (preview.ActiveSelf != tracking)
            {
                preview.SetActive(tracking);
            }

            preview.Transform.SetPositionAndRotation(previewPose.Position, previewPose.Rotation);
        }

        // Doors and cover are tested by their outline edges rather than by bounds. Standing close
        // to a wide door, the camera can look through its middle: the bounds would intersect the
        // view although no edge of the frame can be seen.
        bool visible = TryGetPreviewBounds(out Bounds bounds)
            && (served.Kind == PlaceActionKind.PlacePiece
                ? PreviewIntersectsCamera(camera, bounds, previewFrustum)
                : OutlineEdgesIntersectCamera(camera, previewPose, OutlineSize(), previewFrustum));
        previewValid = previewValid && visible;

        RefreshMeasurement(served, definition, free, surfaceDetected, reach);
        if (confirm is not null)
        {
            confirm.Interactable = previewValid && !saving;
        }

        // Tracking is reported first, since its loss also makes the preview invisible. Once both
        // are fine, only the two texts set here are cleared, so a message from a failed
        // confirmation stays readable.
        if (!tracking)
        {
            SetFeedback(RestoreTrackingFeedback);
        }
        else if (!visible)
        {
            SetFeedback(AimFeedback);
        }
        else if (feedback is not null && (feedback.Value == RestoreTrackingFeedback || feedback.Value == AimFeedback))
        {
            SetFeedback("");
        }
    }

    /// <summary>Near the place, and for a piece the state's own placing rules at the previewed doorway-relative pose.</summary>
    private void CheckPlace(AppState game, PlaceActionRequest served, bool doorLayer)
    {
        // A request whose site is not found skips the place rules and keeps the validity computed
        // so far.
        PlaceSite? site = game.Places.GetSite(served.SiteId);
        if (site is null)
        {
            return;
        }

        PhysicalPlaceFrame frame = game.PlaceFrame;
        // The earlier validity is folded in, so a lost frame or a missing alignment cannot be
        // undone by being near.
        bool near = frame.IsNear(site, PlaceReachMeters) && previewValid;
        previewValid = near;
        if (served.Kind != PlaceActionKind.PlacePiece)
        {
            return;
        }

        if (frame.TryGetDoorPose(site.Id, out WorldPose door))
        {
            // Commit derives the local pose in the same way, with a default pose for door layers,
            // so the rules are tested on the pose that will be submitted. When the place is not
            // near, the rule check is skipped.
            PlaceLocalPose local = doorLayer ? default : PhysicalPlaceFrame.ToLocal(door, previewPose);
            previewValid = near && game.Places.CanPlacePiece(site.Id, served.PieceKind, local, out _);
        }
        else
        {
            previewValid = false;
        }
    }

    /// <summary>The camera's backward direction on the ground, or world forward when the camera looks straight down or up.</summary>
    private static Vector3 FacingAwayFrom(Quaternion cameraRotation)
    {
        Vector3 back = Horizontal(Vector3.Transform(-Vector3.UnitZ, cameraRotation));
        // Normalising keeps the facing independent of pitch: a camera pitched 60 degrees leaves a
        // horizontal length of 0.5, which is scaled back to 1. Only a near-vertical view yields
        // zero here and takes the fixed direction below.
        float length = back.Length();
        Vector3 facing = length > 0.00001f ? back / length : Vector3.Zero;
        return facing.LengthSquared() < 0.001f ? Vector3.UnitZ : facing;
    }

    /// <summary>The first tracked plane of the kind's orientation under the screen centre; a wall turns the facing to
    /// its normal on the camera's side.</summary>
    private bool TryFindSurface(Camera camera, PlaceActionKind kind, ref Vector3 surfacePoint, ref Vector3 facing)
    {
        if (raycastManager is not { IsActiveAndEnabled: true, SubsystemRunning: true } || planeManager is null)
        {
            return false;
        }

        var centre = new Vector2(camera.PixelWidth * 0.5f, camera.PixelHeight * 0.5f);
        if (!raycastManager.Raycast(centre, hits, TrackableType.PlaneWithinPolygon))
        {
            return false;
        }

        for (int i = 0; i < hits.Count; i++)
        {
            // The last test skips planes of the wrong orientation: a door needs a vertical plane,
            // the other kinds one that is not vertical. Cover aimed at a wall gives false != true,
            // so that hit is passed over.
            if (!planeManager.TryGetPlane(hits[i].TrackableId, out ArPlane plane)
                || plane.TrackingState != TrackingState.Tracking
                || (kind == PlaceActionKind.AlignDoor) != plane.IsVertical)
            {
                continue;
            }

            surfacePoint = hits[i].Pose.Position;
            // Kept for the confirmation, which first tries to attach a door's anchor to this
            // plane.
            previewPlane = plane;
            if (plane.IsVertical)
            {
                // Flattening the normal keeps a door upright on a slightly tilted wall. If nothing
                // horizontal remains, the camera-based facing stands.
                Vector3 normal = NormalizeOrZero(Horizontal(plane.Normal));
                if (normal.LengthSquared() > 0f)
                {
                    // A negative dot product means the normal points away from the camera. With
                    // normal (0, 0, 1) and the camera 2 m behind the surface point at z = -2, the
                    // product is -2 and the facing becomes (0, 0, -1).
                    facing = Vector3.Dot(normal, camera.Transform.Position - surfacePoint) < 0f ? -normal : normal;
                }
            }

            return true;
        }

        return false;
    }

    /// <summary>
    /// Where the bottom centre of the previewed object stands: on the surface, or at the manual estimate along the
    /// camera's aim. A door is centred on the aim, so its bottom is half its height lower; cover likewise without a
    /// floor; a piece without a surface stands 1.55 m below the camera.
    /// </summary>
    internal static Vector3 ResolvePlacementPoint(PlaceActionKind kind, Vector3 cameraPosition, Vector3 cameraForward,
        bool surfaceDetected, float distance, float objectHeight, Vector3 surfacePoint)
    {
        Vector3 point = surfaceDetected ? surfacePoint : cameraPosition + (cameraForward * distance);
        // A door 2 m high aimed at y = 1.2 gets its bottom at 0.2, with or without a surface. A
        // piece without a surface under a camera at y = 1.6 stands at 0.05. Cover and pieces on a
        // detected surface match no case and keep the hit point.
        switch (kind)
        {
            case PlaceActionKind.AlignDoor:
                point.Y -= objectHeight * 0.5f;
                break;
            case PlaceActionKind.MarkCover when !surfaceDetected:
                point.Y -= objectHeight * 0.5f;
                break;
            case PlaceActionKind.PlacePiece when !surfaceDetected:
                point.Y = cameraPosition.Y - PieceDropBelowCamera;
                break;
        }

        return point;
    }

    /// <summary>The world bounds of the preview's drawn meshes: enabled, not forced off, shown and on a layer the camera draws.</summary>
    private bool TryGetPreviewBounds(out Bounds bounds)
    {
        bounds = default;
        bool found = false;
        for (int i = 0; i < previewRenderers.Length; i++)
        {
            MeshRenderer renderer = previewRenderers[i];
            if (renderer.IsDestroyed || !renderer.Enabled || renderer.ForceRenderingOff
                || !renderer.SceneObject.ActiveInHierarchy || view is null || !view.Sees(renderer.SceneObject.Layer))
            {
                continue;
            }

            // The first renderer replaces the default bounds instead of extending them; otherwise
            // the box would stretch to the world origin.
            bounds = found ? bounds.Encapsulate(renderer.Bounds) : renderer.Bounds;
            found = true;
        }

        return found;
    }

    /// <summary>Whether world bounds lie at least partly in the camera's view volume.</summary>
    internal static bool PreviewIntersectsCamera(Camera? camera, Bounds bounds, Plane[]? scratchPlanes)
    {
        // The scratch array must hold exactly six planes, because it is filled in place. Extents
        // shorter than 0.001 in length count as nothing to see.
        if (camera is null || !camera.IsActiveAndEnabled || scratchPlanes is not { Length: 6 }
            || !IsFinite(bounds.Center) || !IsFinite(bounds.Extents)
            || bounds.Extents.LengthSquared() < 0.000001f)
        {
            return false;
        }

        camera.CalculateFrustumPlanes(scratchPlanes);
        return Camera.Intersects(scratchPlanes, bounds);
    }

    /// <summary>Whether any of the twelve edges of the box standing on <paramref name="bottomPose"/> crosses the view volume.</summary>
    internal static bool OutlineEdgesIntersectCamera(Camera? camera, WorldPose bottomPose, Vector3 size, Plane[]? scratchPlanes)
    {
        if (camera is null || !camera.IsActiveAndEnabled || scratchPlanes is not { Length: 6 }
            || !PhysicalPlaceFrame.IsValidPose(bottomPose) || !IsFinite(size)
            || !(size.X > 0f && size.Y > 0f && size.Z > 0f))
        {
            return false;
        }

        camera.CalculateFrustumPlanes(scratchPlanes);
        for (int c = 0; c < 8; c++)
        {
            // Each edge is visited once, from the corner where its axis bit is clear: 8 corners
            // times 3 axes, halved, gives 12. Corner 1, for example, tests the edges to corners 3
            // and 5, and corner 7 tests none.
            for (int j = 0; j < 3; j++)
            {
                if ((c & (1 << j)) != 0)
                {
                    continue;
                }

                if (EdgeIntersectsFrustum(OutlineCorner(bottomPose, size, c), OutlineCorner(bottomPose, size, c | (1 << j)),
                        scratchPlanes, EdgeTolerance))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Corner <paramref name="corner"/> of the box: bit 0 +x, bit 1 top, bit 2 +z.</summary>
    internal static Vector3 OutlineCorner(WorldPose bottomPose, Vector3 size, int corner)
    {
        // The height runs from 0 upwards while the other axes are centred, because the pose marks
        // the bottom centre. For size (1, 2, 0.5), corner 3 is (0.5, 2, -0.25) before rotation.
        var local = new Vector3(
            (corner & 1) != 0 ? size.X / 2f : -size.X / 2f,
            (corner & 2) != 0 ? size.Y : 0f,
            (corner & 4) != 0 ? size.Z / 2f : -size.Z / 2f);
        return bottomPose.Position + Vector3.Transform(local, Quaternion.Normalize(bottomPose.Rotation));
    }

    /// <summary>A parametric clip of the segment against the six inward planes, widened by <paramref name="tolerance"/>.</summary>
    internal static bool EdgeIntersectsFrustum(Vector3 from, Vector3 to, ReadOnlySpan<Plane> planes, float tolerance)
    {
        // The range t0 to t1 is the part of the segment not yet clipped away; each plane can only
        // shrink it.
        float t0 = 0f;
        float t1 = 1f;
        for (int i = 0; i < planes.Length && i < 6; i++)
        {
            float a = Plane.DotCoordinate(planes[i], from) + tolerance;
            float b = Plane.DotCoordinate(planes[i], to) + tolerance;
            if (a < 0f && b < 0f)
            {
                return false;
            }

            if (a < 0f)
            {
                // The crossing lies where the signed distance reaches zero. With a = -1 and b = 3
                // that is -1 / -4 = 0.25, so the first quarter is cut off; with a = 3 and b = -1
                // the end moves to 0.75.
                t0 = MathF.Max(t0, a / (a - b));
            }
            else if (b < 0f)
            {
                t1 = MathF.Min(t1, a / (a - b));
            }

            // This catches segments that pass a corner of the view: no single plane rejects both
            // ends, yet the segment enters one plane only after leaving another.
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The measurement line, formatted only when what it shows changed; the manual estimate is how far the
    /// preview stands.</summary>
    private void RefreshMeasurement(PlaceActionRequest served, PlacePieceDefinition? definition, bool free, bool surfaceDetected, float reach)
    {
        var key = new MeasureKey(served.Serial, free, surfaceDetected, reach, width, height, depth, yaw);
        // The length test covers a label that was just created: it starts empty while the key of
        // the previous one may still match, and would otherwise stay blank.
        if (key == measureKey && measure!.Value.Length > 0)
        {
            return;
        }

        measureKey = key;
        // The order matters: a door layer is reported as aligned whatever the surface search
        // found, and the reach is shown only where it actually set the distance.
        string status = !free ? "ALIGNED DOOR"
            : !surfaceDetected ? "MANUAL ESTIMATE \u00b7 " + F1(reach) + " m"
            : served.Kind switch
            {
                PlaceActionKind.PlacePiece => "SURFACE POSITION \u00b7 ALIGNED FLOOR HEIGHT",
                PlaceActionKind.MarkCover => "DETECTED " + "FLOOR",
                _ => "DETECTED " + "VERTICAL SURFACE",
            };
        string details;
        // Door layers take the other branch although they are pieces, and so show width and height
        // without a turn, which does not apply to them.
        if (served.Kind == PlaceActionKind.PlacePiece && free)
        {
            details = "\n" + (definition?.DisplayName ?? "Construction") + " \u00b7 TURN " + F0(yaw) + "\u00b0";
        }
        else
        {
            details = "\nW " + F1(width) + " m \u00b7 H " + F1(height) + " m"
                + (served.Kind == PlaceActionKind.MarkCover ? " \u00b7 D " + F1(depth) + " m" : "")
                + (free ? " \u00b7 TURN " + F0(yaw) + "\u00b0" : "");
        }

        measure!.Value = status + details;
    }

    private readonly record struct MeasureKey(int Serial, bool Free, bool Surface, float Distance, float Width, float Height, float Depth, float Yaw);
}
