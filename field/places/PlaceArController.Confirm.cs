using System.Collections;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Xr;
using DidovavoZE.Places;
using DidovavoZE.Spatial;

namespace DidovavoZE.UI;

// The confirmation: one routine per CONFIRM that may wait once for an anchor, then commits through the game state.
public sealed partial class PlaceArController
{
    public const string AnchoringUnavailable = "AR anchoring is unavailable. Keep tracking and try again.";
    public const string AnchorLost = "The phone could not keep this anchor. Adjust the view and try again.";
    public const string AlignAgainBeforeBuilding = "Align this doorway again before building.";
    public const string ConfirmFailed = "Placement could not be confirmed. Your materials have not been spent.";

    // The confirmation that set `saving`; only that one may clear it, so an old routine still waiting for its anchor
    // after a cancel cannot end a newer confirmation's flight.
    private int savingConfirmation;
    private int lastConfirmation;
    private Task<ArAnchor?>? anchorWait;

    /// <summary>Confirms the current preview; ignored without a request, while the preview is not valid, or while one runs.</summary>
    public void Confirm()
    {
        if (request is null || !previewValid || saving)
        {
            return;
        }

        StartRoutine(Confirmation());
    }

    private void EndSaving()
    {
        saving = false;
        savingConfirmation = 0;
    }

    private IEnumerator Confirmation()
    {
        int id = ++lastConfirmation;
        if (id == int.MaxValue)
        {
            lastConfirmation = 0;
        }

        var flight = new ConfirmFlight(request!, previewPose);
        saving = true;
        savingConfirmation = id;
        try
        {
            if (flight.Accepted.Kind == PlaceActionKind.AlignDoor && state?.PlaceFrame.IsSimulator == false)
            {
                Guarded(flight, BeginAnchor);
                if (flight.Wait is { } wait)
                {
                    anchorWait = wait;
                    yield return new WaitForTask(wait);
                    anchorWait = null;
                    Guarded(flight, TakeAnchorResult);
                }
            }

            if (!flight.Done)
            {
                Guarded(flight, Commit);
            }
        }
        finally
        {
            RemoveAnchor(flight.Created);
            flight.Created = null;
            if (savingConfirmation == id)
            {
                EndSaving();
            }
        }
    }

    /// <summary>Runs a step; an exception before the commit reports that nothing was spent, one after a successful
    /// commit only finishes the clean-up and is logged.</summary>
    private void Guarded(ConfirmFlight flight, Action<ConfirmFlight> step)
    {
        try
        {
            step(flight);
        }
        catch (Exception error)
        {
            flight.Done = true;
            if (flight.Committed)
            {
                Runtime.Log.Error("DidovavoZE placement clean-up failed after the commit: " + error.Message);
                FinishCommitted();
            }
            else
            {
                Runtime.Log.Error("DidovavoZE placement could not be confirmed: " + error.Message);
                SetFeedback(ConfirmFailed);
            }
        }
    }

    /// <summary>Anchors the door pose: on the plane under the aim when it takes one, else a free anchor in the background.</summary>
    private void BeginAnchor(ConfirmFlight flight)
    {
        if (anchorManager is not { SubsystemRunning: true } manager || manager.IsDestroyed)
        {
            SetFeedback(AnchoringUnavailable);
            flight.Done = true;
            return;
        }

        manager.Enabled = true;
        var pose = new Pose(flight.Pose.Position, flight.Pose.Rotation);
        if (previewPlane is not null)
        {
            flight.Created = manager.AttachAnchor(previewPlane, pose);
        }

        if (flight.Created is null)
        {
            flight.Wait = manager.TryAddAnchorAsync(pose);
            return;
        }

        TakeAnchorResult(flight);
    }

    private void TakeAnchorResult(ConfirmFlight flight)
    {
        if (flight.Wait is { IsCompletedSuccessfully: true } wait)
        {
            flight.Created = wait.Result;
        }

        if (IsDestroyed || state is null || request is null || request.Serial != flight.Accepted.Serial || paused
            || trackingValid is null || !trackingValid())
        {
            // Gone stale while anchoring: the finally step removes the anchor; nothing is said.
            flight.Done = true;
            return;
        }

        if (flight.Created is not { IsDestroyed: false } anchor)
        {
            SetFeedback(AnchorLost);
            flight.Done = true;
            return;
        }

        Pose anchored = anchor.Pose;
        flight.Pose = new WorldPose(anchored.Position, anchored.Rotation);
    }

    private void Commit(ConfirmFlight flight)
    {
        AppState game = state ?? throw new InvalidOperationException("The place controller has no game state.");
        PlaceActionRequest accepted = flight.Accepted;
        bool ok;
        string message;
        switch (accepted.Kind)
        {
            case PlaceActionKind.MarkCover:
                ok = game.TryConfirmCoverPlacement(flight.Pose, new Vector3(width, height, depth), out message);
                break;
            case PlaceActionKind.AlignDoor:
                ok = game.TryConfirmPlaceAlignment(accepted.SiteId, PhysicalPlaceFrame.Upright(flight.Pose), width, height, out message);
                break;
            default:
                if (!game.PlaceFrame.TryGetDoorPose(accepted.SiteId, out WorldPose door))
                {
                    ok = false;
                    message = AlignAgainBeforeBuilding;
                    break;
                }

                PlaceLocalPose local = PlaceCatalog.Get(accepted.PieceKind)?.IsDoorLayer == true
                    ? default
                    : PhysicalPlaceFrame.ToLocal(door, flight.Pose);
                ok = game.TryConfirmPlacePiecePlacement(accepted.SiteId, accepted.PieceKind, local, out message);
                break;
        }

        flight.Done = true;
        if (!ok)
        {
            SetFeedback(message);
            return;
        }

        flight.Committed = true;
        if (flight.Created is { } created && accepted.SiteId is { } siteId)
        {
            if (anchors.TryGetValue(siteId, out ArAnchor? old))
            {
                RemoveAnchor(old);
            }

            anchors[siteId] = created;
            flight.Created = null;
        }

        FinishCommitted();
        TerminalUiTools.PlayUiCue(AudioCue.UiConfirm);
    }

    /// <summary>After a commit the request is withdrawn and the overlay closes, whatever failed after it.</summary>
    private void FinishCommitted()
    {
        try
        {
            state?.CancelPlaceRequest();
        }
        finally
        {
            StartRequest(null);
        }
    }

    /// <summary>An anchor that arrives after this component was destroyed is removed at once.</summary>
    private void AbandonAnchorWait()
    {
        if (anchorWait is not { IsCompleted: false } wait)
        {
            return;
        }

        ArAnchorManager? manager = anchorManager;
        wait.ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully && t.Result is { } anchor && !anchor.IsDestroyed)
                {
                    if (manager is { IsDestroyed: false })
                    {
                        manager.TryRemoveAnchor(anchor);
                    }
                    else
                    {
                        anchor.Runtime.Scene.Destroy(anchor.SceneObject);
                    }
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        anchorWait = null;
    }

    /// <summary>What one confirmation carries between its steps.</summary>
    private sealed class ConfirmFlight(PlaceActionRequest accepted, WorldPose pose)
    {
        public PlaceActionRequest Accepted { get; } = accepted;

        public WorldPose Pose { get; set; } = pose;

        public ArAnchor? Created { get; set; }

        public Task<ArAnchor?>? Wait { get; set; }

        public bool Done { get; set; }

        public bool Committed { get; set; }
    }
}
