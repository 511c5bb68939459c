using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Places;
using DidovavoZE.Spatial;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.App.Places;

/// <summary>Set-ups the place operations share, on the desktop simulator: AR tracking on, a founded main base, an
/// aligned doorway and pieces on it.</summary>
public static class PlaceFixture
{
    /// <summary>A doorway 2 m ahead of the camera, facing forward.</summary>
    public static readonly WorldPose Doorway = new(new Vector3(0f, 0f, 2f), Quaternion.Identity);

    public static void Give(AppState state, IEnumerable<ResourceCost> costs)
    {
        foreach (var cost in costs)
        {
            state.Player.AddResource(cost.Kind, cost.Amount);
        }
    }

    /// <summary>AR tracking holds and the place frame has seen the player once.</summary>
    public static void Track(AppState state)
    {
        state.PlaceFrame.ObserveTracking(true);
        state.TickLocation(0.1f, tickSimulatedLocation: true);
    }

    /// <summary>A main base at the walker's position, its base founded and paid for with it.</summary>
    public static void EstablishMain(AppState state)
    {
        Give(state, PlayerBaseState.EstablishCost);
        Assert.True(state.TryEstablishMainPlace(out var reason), reason);
    }

    public static void RequestAlignment(AppState state, string siteId)
    {
        Track(state);
        Assert.True(state.RequestPlaceAlignment(siteId, out var reason), reason);
    }

    public static void Align(AppState state, string siteId)
    {
        RequestAlignment(state, siteId);
        Assert.True(state.TryConfirmPlaceAlignment(siteId, Doorway, 1.2f, 2.2f, out var reason), reason);
    }

    /// <summary>A main base with its doorway aligned.</summary>
    public static void AlignedMain(AppState state)
    {
        EstablishMain(state);
        Align(state, PlaceState.MainSiteId);
    }

    public static void RequestPiece(AppState state, PlacePieceKind kind)
    {
        Give(state, PlaceCatalog.Get(kind)!.Costs);
        Assert.True(state.RequestPlacePiecePlacement(kind, out var reason), reason);
    }

    /// <summary>Builds a piece at the active place through its request and confirmation.</summary>
    public static void Build(AppState state, PlacePieceKind kind, PlaceLocalPose pose = default)
    {
        RequestPiece(state, kind);
        Assert.True(state.TryConfirmPlacePiecePlacement(state.ActivePlaceId, kind, pose, out var reason), reason);
    }
}
