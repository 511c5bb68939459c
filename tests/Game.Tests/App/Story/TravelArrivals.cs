using DidovavoZE.App;
using DidovavoZE.Location;

namespace DidovavoZE.Tests.App.Story;

/// <summary>Journeys between region cells for tests: fixes handed straight to the travel state, as the region download
/// driver does each frame.</summary>
public static class TravelArrivals
{
    public const double StartUtc = 1_800_000_000d;

    public static RegionBounds Home => RegionBounds.For(GameStates.Origin);

    public static RegionBounds Next => new(Home.LatitudeCell + 1, Home.LongitudeCell);

    /// <summary>The home region active and a stable arrival in the next region, whose journey is not yet stated (a
    /// jump, so neither walking nor transport was seen).</summary>
    public static void ArriveInNextRegion(AppState state)
    {
        state.Travel.Observe(GameStates.Origin, 0d, StartUtc, freshTrustedFix: true);
        Assert.True(state.Travel.Activate(Home, validCachedPack: false));
        state.Travel.Observe(Next.Center, 0d, StartUtc + 100d, freshTrustedFix: true);
        state.Travel.Observe(Next.Center, 0d, StartUtc + 110d, freshTrustedFix: true);
        Assert.Equal(PhysicalTravelStatus.NeedsJourneyConfirmation, state.Travel.Status);
    }

    /// <summary>An arrival by transport whose fare was accepted, with <paramref name="credits"/> to pay it.</summary>
    public static void ArriveByTransportWithFareAccepted(AppState state, int credits)
    {
        ArriveInNextRegion(state);
        state.Player.GrantCredits(credits);
        Assert.True(state.Travel.ConfirmTransport());
        Assert.True(state.Travel.RequestFareUnlock());
    }
}
