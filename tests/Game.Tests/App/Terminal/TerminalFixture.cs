using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.App.Terminal;

/// <summary>Set-ups the terminal actions share: a base where the player stands, an owned workbench, a walk.</summary>
public static class TerminalFixture
{
    /// <summary>A base (no main place) at the walker's position, paid for.</summary>
    public static void EstablishBaseHere(AppState state)
    {
        state.Player.AddResource(ResourceKind.Wood, 2);
        state.Player.AddResource(ResourceKind.Cloth, 2);
        Assert.True(state.Base.TryEstablish("Depot", state.World.WorldId, state.World.GetCellId(state.GameplayPosition),
            state.GameplayPosition, state.Player, out var reason), reason);
    }

    /// <summary>The player owns a workbench that is not deployed.</summary>
    public static void OwnPackedWorkbench(AppState state) =>
        state.Player.RestoreCraftingState(state.Player.CaptureResourceSnapshot(), 0, hasWorkbench: true);

    /// <summary>Walks the simulated walker north (south for a negative distance) and stops, so the safety gate sees a
    /// standing player.</summary>
    public static void Walk(AppState state, double northMeters)
    {
        state.LocationProvider.Move(new Vector2(0, Math.Sign(northMeters)),
            (float)(Math.Abs(northMeters) / SimulatedLocationProvider.WalkSpeedMetersPerSecond));
        state.LocationProvider.Tick(0f);
    }
}
