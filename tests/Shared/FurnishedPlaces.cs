using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Places;
using DidovavoZE.Spatial;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Shared;

/// <summary>A game with every kind of place the HOME tab shows, for its window checks and its benchmark.</summary>
internal static class FurnishedPlaces
{
    /// <summary>A main base whose doorway was aligned this visit, four pieces on it, a stash, three camps 40 m apart
    /// to the north, and the player back at the main base. Each step is paid for first; a refused one raises.</summary>
    public static void Furnish(AppState state)
    {
        Give(state, PlayerBaseState.EstablishCost);
        Check(state.TryEstablishMainPlace(out string reason), reason);
        state.PlaceFrame.ObserveTracking(true);
        state.TickLocation(0.1f, tickSimulatedLocation: true);
        Check(state.RequestPlaceAlignment(PlaceState.MainSiteId, out reason), reason);
        Check(state.TryConfirmPlaceAlignment(PlaceState.MainSiteId, new WorldPose(new Vector3(0f, 0f, 2f), Quaternion.Identity), 1.2f, 2.2f, out reason), reason);
        Piece(state, PlacePieceKind.DoorPlanks, default);
        Piece(state, PlacePieceKind.WallPanel, new PlaceLocalPose(2f, 0f, 1f, 0f));
        Piece(state, PlacePieceKind.WallPanel, new PlaceLocalPose(-2f, 0f, 1f, 0f));
        Piece(state, PlacePieceKind.WorkTable, new PlaceLocalPose(0f, 0f, 4f, 0f));
        state.Player.AddResource(ResourceKind.Scrap, 12);
        Check(state.TryTransferPlaceResource(ResourceKind.Scrap, 5, deposit: true, out reason), reason);
        for (int i = 0; i < PlaceState.MaximumCamps; i++)
        {
            Walk(state, 40d);
            Give(state, PlaceCatalog.CampDeployCost);
            Check(state.TryDeployTemporaryCamp(out reason), reason);
        }

        Walk(state, -40d * PlaceState.MaximumCamps);
        state.SelectPlace(PlaceState.MainSiteId);
    }

    private static void Piece(AppState state, PlacePieceKind kind, PlaceLocalPose pose)
    {
        Give(state, PlaceCatalog.Get(kind)!.Costs);
        Check(state.RequestPlacePiecePlacement(kind, out string reason), reason);
        Check(state.TryConfirmPlacePiecePlacement(state.ActivePlaceId, kind, pose, out reason), reason);
    }

    private static void Give(AppState state, IEnumerable<ResourceCost> costs)
    {
        foreach (ResourceCost cost in costs)
        {
            state.Player.AddResource(cost.Kind, cost.Amount);
        }
    }

    private static void Walk(AppState state, double northMeters)
    {
        state.LocationProvider.Move(new Vector2(0f, Math.Sign(northMeters)), (float)(Math.Abs(northMeters) / SimulatedLocationProvider.WalkSpeedMetersPerSecond));
        state.LocationProvider.Tick(0f);
    }

    private static void Check(bool done, string reason)
    {
        if (!done)
        {
            throw new InvalidOperationException("The furnished game could not be set up: " + reason);
        }
    }
}
