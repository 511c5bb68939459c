using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Places;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Tests.App.Terminal;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.Terminal.Home;

/// <summary>Shapes of the game the HOME tab is tested against, on the desktop simulator.</summary>
internal static class HomeStates
{
    /// <summary>Device mode switched on without a receiver: the field-action gate refuses, the walker still stands
    /// where it was.</summary>
    public static void RefuseFieldActions(AppState state)
    {
        state.SetDeviceLocationTestMode(true);
        Assert.False(state.CurrentFieldActionSafety.CanContinue);
    }

    /// <summary>A point due north of the walker whose distance from it, as the game measures, is at most
    /// <paramref name="meters"/> and within a micrometre of it.</summary>
    public static GeoCoordinate NorthBy(AppState state, double meters)
    {
        GeoCoordinate from = state.GameplayPosition;
        double low = 0d;
        double high = meters / 50_000d;
        for (int i = 0; i < 200; i++)
        {
            double middle = (low + high) / 2d;
            if (from.DistanceToMeters(new GeoCoordinate(from.Latitude + middle, from.Longitude)) <= meters)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        var point = new GeoCoordinate(from.Latitude + low, from.Longitude);
        Assert.InRange(from.DistanceToMeters(point), meters - 1e-6, meters);
        return point;
    }

    /// <summary>An owned workbench deployed on the simulator <paramref name="meters"/> north of the walker.</summary>
    public static void BenchAt(AppState state, double meters)
    {
        TerminalFixture.OwnPackedWorkbench(state);
        Assert.True(state.Workbench.Deploy(state.World.WorldId, NorthBy(state, meters), physical: false));
    }

    /// <summary>A temporary camp deployed where the walker stands, paid for.</summary>
    public static string DeployCampHere(AppState state)
    {
        PlaceFixture.Give(state, PlaceCatalog.CampDeployCost);
        Assert.True(state.TryDeployTemporaryCamp(out string reason), reason);
        return state.ActivePlaceId;
    }

    /// <summary>Walks the walker north (south for a negative distance) and stops.</summary>
    public static void Walk(AppState state, double northMeters) => TerminalFixture.Walk(state, northMeters);

    /// <summary>Empties the pack of one material.</summary>
    public static void Take(AppState state, ResourceKind kind)
    {
        int held = state.Player.GetResource(kind);
        if (held > 0)
        {
            Assert.True(state.Player.TrySpendResources([new ResourceCost(kind, held)], out string reason), reason);
        }
    }
}
