/*
 * Keeps the scene in step with the place state. UpdateAnchors copies tracked anchor poses into the
 * place frame, and SyncPlaces reads the door poses back from it to stand each nearby place's model
 * at its doorway. SyncCovers does the same for marked covers, and UpdateDoorPulses moves the door
 * layers for a short shake. The visuals, visualRevisions, doorVisuals and doorPulseStarts
 * dictionaries share the site id as key, so entries must be added and dropped together.
 * ClearRuntime empties it all and resets the cached revisions, so that the next sync builds it
 * again.
 */
using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Xr;
using DidovavoZE.Places;
using DidovavoZE.Spatial;

namespace DidovavoZE.UI;

// What stands in the world whatever the request: the AR managers, the kept door anchors, the places' models with their
// colliders and door shake, and the marked cover. Models are rebuilt only when a revision changes.
public sealed partial class PlaceArController
{
    public const string DoorDefenseVisualsName = "Door Defense Visuals";
    public const float DoorPulseSeconds = 0.35f;

    private const float PlaceShowRadiusMeters = 30f;
    private const float DoorColliderDepth = 0.22f;
    private static readonly Vector3 WallPanelColliderCenter = new(0f, 1f, 0f);
    private static readonly Vector3 WallPanelColliderSize = new(1.2f, 2f, 0.16f);

    private readonly HashSet<string> shownSites = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by UpdateAnchors and SyncPlaces. Each clears it before filling it and is done with it
    /// on return, so neither may call the other while looping over it.
    /// </summary>
    private readonly List<string> scratchIds = [];

    /// <summary>Finds the AR origin's plane, raycast and anchor managers, adding what is missing; retried each frame
    /// until the scene has an origin.</summary>
    private void EnsureManagers()
    {
        // Once all three are found, later calls stop here and skip the search for the origin.
        if (planeManager is not null && raycastManager is not null && anchorManager is not null)
        {
            return;
        }

        if (XrOrigin.Find(Runtime.Scene) is not { } origin)
        {
            return;
        }

        SceneObject host = origin.SceneObject;
        // A manager already on the origin is reused, so the object does not end up with two of the
        // same kind.
        planeManager = host.GetComponent<ArPlaneManager>() ?? host.AddComponent<ArPlaneManager>();
        raycastManager = host.GetComponent<ArRaycastManager>() ?? host.AddComponent<ArRaycastManager>();
        anchorManager = host.GetComponent<ArAnchorManager>() ?? host.AddComponent<ArAnchorManager>();
        planeManager.RequestedDetectionMode = PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical;
        // Plane detection and raycasts start switched off and wait for a later SetDetection(true);
        // the anchor manager stays on if anchors are already kept.
        SetDetection(false);
    }

    private void SetDetection(bool enabled)
    {
        // Each switch is written only when it changes, so this can be called repeatedly with the
        // same value.
        if (planeManager is { IsDestroyed: false } planes && planes.Enabled != enabled)
        {
            planes.Enabled = enabled;
        }

        if (raycastManager is { IsDestroyed: false } rays && rays.Enabled != enabled)
        {
            rays.Enabled = enabled;
        }

        // Kept anchors need their manager to follow the AR service.
        bool anchoring = enabled || anchors.Count > 0;
        if (anchorManager is { IsDestroyed: false } manager && manager.Enabled != anchoring)
        {
            manager.Enabled = anchoring;
        }
    }

    /// <summary>A kept anchor that still tracks moves its doorway; a lost one drops the doorway and is removed.</summary>
    private void UpdateAnchors()
    {
        if (anchors.Count == 0 || state is null)
        {
            return;
        }

        PhysicalPlaceFrame frame = state.PlaceFrame;
        // Lost anchors are gathered here and removed after the loop, so the dictionary is not
        // changed while it is being walked.
        scratchIds.Clear();
        foreach (KeyValuePair<string, ArAnchor> kept in anchors)
        {
            ArAnchor anchor = kept.Value;
            // All four conditions must hold. An anchor whose doorway the frame no longer knows is
            // dropped as well, even if it still tracks.
            if (!anchor.IsDestroyed && !anchor.SceneObject.IsDestroyed && frame.TryGetDoorPose(kept.Key, out _)
                && anchor.TrackingState == TrackingState.Tracking)
            {
                Pose pose = anchor.Pose;
                frame.UpdateDoorPose(kept.Key, new WorldPose(pose.Position, pose.Rotation));
            }
            else
            {
                scratchIds.Add(kept.Key);
            }
        }

        for (int i = 0; i < scratchIds.Count; i++)
        {
            // The dictionary entry goes last because the line before it still looks the anchor up
            // by this id.
            frame.InvalidateSite(scratchIds[i]);
            RemoveAnchor(anchors[scratchIds[i]]);
            anchors.Remove(scratchIds[i]);
        }
    }

    private void RemoveAnchor(ArAnchor? anchor)
    {
        if (anchor is null || anchor.IsDestroyed)
        {
            return;
        }

        // Through the manager even while it is switched off: destroying only the anchor's object would leave the
        // anchor in the AR service.
        if (anchorManager is { IsDestroyed: false, SubsystemRunning: true } manager)
        {
            manager.TryRemoveAnchor(anchor);
        }
        else if (!anchor.SceneObject.IsDestroyed)
        {
            Runtime.Scene.Destroy(anchor.SceneObject);
        }
    }

    private void SyncPlaces()
    {
        if (state is null)
        {
            return;
        }

        PlaceState places = state.Places;
        // The site list, main base first and then the camps, is refilled only when the revision
        // differs. Showing and hiding below still runs on each call, since it depends on distance
        // and door poses.
        if (places.Revision != cachedPlacesRevision)
        {
            cachedSites.Clear();
            if (places.Main is { } main)
            {
                cachedSites.Add(main);
            }

            IReadOnlyList<PlaceSite> camps = places.Camps;
            for (int i = 0; i < camps.Count; i++)
            {
                cachedSites.Add(camps[i]);
            }

            cachedPlacesRevision = places.Revision;
        }

        shownSites.Clear();
        for (int i = 0; i < cachedSites.Count; i++)
        {
            if (SyncSite(cachedSites[i]))
            {
                shownSites.Add(cachedSites[i].Id);
            }
        }

        // SyncSite returns true only when the site has an entry in visuals, so the shown ids are a
        // subset of its keys and equal counts mean equal sets. With 3 models and 2 shown sites,
        // the search below finds the one to forget.
        if (visuals.Count == shownSites.Count)
        {
            return;
        }

        scratchIds.Clear();
        foreach (string id in visuals.Keys)
        {
            if (!shownSites.Contains(id))
            {
                scratchIds.Add(id);
            }
        }

        for (int i = 0; i < scratchIds.Count; i++)
        {
            ForgetSite(scratchIds[i]);
        }
    }

    /// <summary>Shows one place at its aligned doorway within 30 m; false when it is not shown.</summary>
    private bool SyncSite(PlaceSite site)
    {
        PhysicalPlaceFrame frame = state!.PlaceFrame;
        // Failing either test hides the place: SyncPlaces then finds its model without a shown id
        // and destroys it.
        if (!frame.IsNear(site, PlaceShowRadiusMeters) || !frame.TryGetDoorPose(site.Id, out WorldPose door))
        {
            return false;
        }

        PlaceDefenseSummary defense = state.Places.GetDefense(site.Id);
        // Runs on each sync, not just on a rebuild, so the frame's geometry gets the current door
        // state even when the model is kept.
        frame.SyncSiteGeometry(site, defense.BlocksDoor);
        // Rebuilds when there is no model, when the scene has destroyed it, or when it was built
        // from another revision of the site.
        if (!visuals.TryGetValue(site.Id, out SceneObject? root) || root.IsDestroyed
            || !visualRevisions.TryGetValue(site.Id, out int built) || built != site.Revision)
        {
            root = BuildSite(site, defense);
        }

        // Set on each sync, so a kept model follows a doorway that its anchor has moved.
        root.Transform.SetPositionAndRotation(door.Position, door.Rotation);
        return true;
    }

    /// <summary>
    /// Builds the model in doorway space: the pieces are children with local poses, and SyncSite
    /// then places the root. Replaces any earlier model of the same site and records the revision
    /// it was built from.
    /// </summary>
    private SceneObject BuildSite(PlaceSite site, PlaceDefenseSummary defense)
    {
        if (visuals.TryGetValue(site.Id, out SceneObject? old) && !old.IsDestroyed)
        {
            Runtime.Scene.Destroy(old);
        }

        SceneObject root = Runtime.Scene.CreateObject("Aligned " + (site.IsMain ? "Main Base" : "Camp"));
        visuals[site.Id] = root;
        visualRevisions[site.Id] = site.Revision;
        // Door layers get a parent of their own so that the shake can move them together, while
        // the other pieces and the door collider on the root stay still.
        SceneObject doorLayers = root.CreateChild(DoorDefenseVisualsName);
        doorVisuals[site.Id] = doorLayers;
        for (int i = 0; i < site.Pieces.Count; i++)
        {
            PlacePiece piece = site.Pieces[i];
            bool doorLayer = PlaceCatalog.Get(piece.Kind)?.IsDoorLayer == true;
            SceneObject model = PlaceConstructionVisual.Create(Runtime.Scene, piece.Kind, site.DoorWidthMeters, site.DoorHeightMeters,
                defense.Breached && doorLayer);
            // The model takes on its parent's space here, and its local pose is set just below.
            model.SetParent(doorLayer ? doorLayers : root, keepWorldPose: false);
            // Converting against the identity pose gives the piece's pose relative to the doorway,
            // which is what a local pose needs.
            WorldPose local = PhysicalPlaceFrame.ToWorld(WorldPose.Identity, piece.Pose);
            model.Transform.SetLocalPose(local.Position, local.Rotation);
            if (piece.Kind == PlacePieceKind.WallPanel)
            {
                // The centre is 1 m up and the box 2 m high, so it reaches from the model's origin
                // to 2 m above it.
                AddCollider(model, WallPanelColliderCenter, WallPanelColliderSize);
            }
        }

        // Only a door that blocks gets a collider. It is centred at half height, so a 2.1 m door
        // has its centre at 1.05 m and its lower edge at the threshold.
        if (defense.BlocksDoor)
        {
            AddCollider(root, new Vector3(0f, site.DoorHeightMeters * 0.5f, 0f),
                new Vector3(site.DoorWidthMeters, site.DoorHeightMeters, DoorColliderDepth));
        }

        return root;
    }

    /// <summary>
    /// Doors, wall panels and covers all get their collider here, so they share layer 0 and carry
    /// the marker that tells them from other colliders.
    /// </summary>
    private static void AddCollider(SceneObject owner, Vector3 center, Vector3 size)
    {
        owner.Layer = 0;
        BoxCollider collider = owner.AddComponent<BoxCollider>();
        collider.Center = center;
        collider.Size = size;
        owner.AddComponent<PlaceGeometryMarker>();
    }

    /// <summary>
    /// Clears the site from all four dictionaries but leaves its anchor alone, so a place that was
    /// only too far away can be built again at the same doorway.
    /// </summary>
    private void ForgetSite(string siteId)
    {
        if (visuals.TryGetValue(siteId, out SceneObject? root) && !root.IsDestroyed)
        {
            Runtime.Scene.Destroy(root);
        }

        visuals.Remove(siteId);
        visualRevisions.Remove(siteId);
        doorVisuals.Remove(siteId);
        doorPulseStarts.Remove(siteId);
    }

    /// <summary>Shakes the door layers of a place whose defended door is being pounded.</summary>
    public void PulseDoor(string? siteId)
    {
        if (string.IsNullOrEmpty(siteId) || state is null || !state.PlaceFrame.TrackingValid)
        {
            return;
        }

        // Needs a built model as well as a blocking door. A second pulse during a shake overwrites
        // the start time and begins the shake anew.
        if (state.Places.GetDefense(siteId).BlocksDoor && doorVisuals.ContainsKey(siteId))
        {
            doorPulseStarts[siteId] = (float)Runtime.Clock.UnscaledTime;
        }
    }

    /// <summary>The door shake's offset along the doorway's forward axis, <paramref name="t"/> seconds into a pulse.</summary>
    internal static float DoorPulseOffset(float t) =>
        t >= 0f && t < DoorPulseSeconds ? MathF.Sin(80f * t) * 0.03f * MathF.Pow(1f - (t / DoorPulseSeconds), 2f) : 0f;

    private void UpdateDoorPulses()
    {
        if (doorVisuals.Count == 0)
        {
            return;
        }

        float now = (float)Runtime.Clock.UnscaledTime;
        foreach (KeyValuePair<string, SceneObject> door in doorVisuals)
        {
            // A door without a pulse counts as one whose pulse has just ended, which gives offset
            // 0 and keeps it at rest. At 0.02 s the offset is about 0.027 m, and it fades to 0 by
            // 0.35 s.
            float t = doorPulseStarts.TryGetValue(door.Key, out float start) ? now - start : DoorPulseSeconds;
            if (!door.Value.IsDestroyed)
            {
                door.Value.Transform.LocalPosition = new Vector3(0f, 0f, DoorPulseOffset(t));
            }
        }
    }

    private void SyncCovers()
    {
        if (state is null)
        {
            return;
        }

        PhysicalPlaceFrame frame = state.PlaceFrame;
        // A changed frame revision replaces all covers at once instead of comparing them one by
        // one.
        if (frame.Revision != coverRevision)
        {
            DestroyCovers();
            IReadOnlyList<PlaceBlockingVolume> volumes = frame.CoverVolumes;
            for (int i = 0; i < volumes.Count; i++)
            {
                PlaceBlockingVolume volume = volumes[i];
                // The collider and the outline are separate objects, so hiding the outline leaves
                // the cover's collider active.
                SceneObject collider = Runtime.Scene.CreateObject("Explicit cover " + volume.Id);
                collider.Transform.SetPositionAndRotation(volume.Pose.Position, volume.Pose.Rotation);
                AddCollider(collider, volume.Center, volume.Size);
                coverColliders.Add(collider);
                SceneObject outline = PlaceConstructionVisual.Outline(Runtime.Scene, "Marked cover outline", volume.Size, TacticalUiPresentation.Accent);
                outline.Transform.SetPositionAndRotation(volume.Pose.Position, volume.Pose.Rotation);
                coverOutlines.Add(outline);
            }

            coverRevision = frame.Revision;
        }

        // Outlines show only while the player is marking cover. This is checked on each call
        // because the request can change without a new frame revision.
        bool marking = request?.Kind == PlaceActionKind.MarkCover;
        for (int i = 0; i < coverOutlines.Count; i++)
        {
            if (coverOutlines[i].ActiveSelf != marking)
            {
                coverOutlines[i].SetActive(marking);
            }
        }
    }

    private void DestroyCovers()
    {
        for (int i = 0; i < coverColliders.Count; i++)
        {
            DestroyObject(coverColliders[i]);
        }

        for (int i = 0; i < coverOutlines.Count; i++)
        {
            DestroyObject(coverOutlines[i]);
        }

        coverColliders.Clear();
        coverOutlines.Clear();
    }

    /// <summary>Drops the anchors, place models and cover objects; the preview, request and overlay stay.</summary>
    private void ClearRuntime()
    {
        if (anchors.Count > 0)
        {
            foreach (ArAnchor anchor in anchors.Values)
            {
                RemoveAnchor(anchor);
            }

            // Cleared after the loop, because RemoveAnchor only removes the anchor itself and
            // leaves the dictionary entry.
            anchors.Clear();
        }

        if (visuals.Count > 0)
        {
            foreach (SceneObject root in visuals.Values)
            {
                DestroyObject(root);
            }
        }

        visuals.Clear();
        visualRevisions.Clear();
        doorVisuals.Clear();
        doorPulseStarts.Clear();
        cachedSites.Clear();
        // Makes the next SyncPlaces see a different revision and refill the site list just
        // cleared; coverRevision below does the same for the covers.
        cachedPlacesRevision = -1;
        DestroyCovers();
        coverRevision = -1;
    }

    /// <summary>
    /// The scene may have destroyed the object already, so that is checked before destroying it.
    /// </summary>
    private void DestroyObject(SceneObject target)
    {
        if (!target.IsDestroyed)
        {
            Runtime.Scene.Destroy(target);
        }
    }
}
