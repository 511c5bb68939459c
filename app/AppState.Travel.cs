using System.Globalization;
using DidovavoZE.Location;

namespace DidovavoZE.App;

// Travel between region cells: the player confirms an arrival as walked (free) or by transport (a fare), asks for a
// transport unlock, and the region download driver activates the new region, charging the fare, once its downloaded
// area is ready.
public sealed partial class AppState
{
    private static readonly string TransportConfirmedMessage = string.Format(CultureInfo.InvariantCulture,
        "Transport arrival confirmed. Unlocking a new area costs {0} credits.", PhysicalTravelState.TransportFareCredits);

    private static readonly string UnlockCreditsNeededMessage = string.Format(CultureInfo.InvariantCulture,
        "Need {0} credits. Completed searches earn 1 credit.", PhysicalTravelState.TransportFareCredits);

    public bool TryConfirmWalkedTravel(out string reason) =>
        TryConfirmArrival(Travel.ConfirmWalked, "Walking arrival confirmed. Downloading this area is free.", out reason);

    public bool TryConfirmTransportTravel(out string reason) =>
        TryConfirmArrival(Travel.ConfirmTransport, TransportConfirmedMessage, out reason);

    /// <summary>Accepts the fare of a transport arrival; nothing is paid until the downloaded area is ready.</summary>
    public bool TryRequestTravelUnlock(out string reason)
    {
        if (!IsSafelyInPatrol())
        {
            return ShowTravelAnswer("Pause safely before unlocking this area.", false, out reason);
        }

        if (Player.Credits < PhysicalTravelState.TransportFareCredits)
        {
            return ShowTravelAnswer(UnlockCreditsNeededMessage, false, out reason);
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        if (!Travel.RequestFareUnlock())
        {
            return ShowTravelAnswer("Confirm a transport arrival first.", false, out reason);
        }

        return TryCommitAction(before, out var failure)
            ? ShowTravelAnswer("Area unlock requested. Credits are charged when the downloaded area is ready.", true, out reason)
            : ShowTravelAnswer(failure, false, out reason);
    }

    /// <summary>Makes <paramref name="region"/> the active region and charges its fare, when a staged or cached pack
    /// of it is ready (<paramref name="validCachedPack"/> tells a valid stored pack). Only the save's answer and the
    /// success are shown; the other answers go back to the region download driver.</summary>
    public bool TryActivateTravelRegion(RegionBounds? region, bool validCachedPack, out string reason)
    {
        if (!IsSafelyInPatrol())
        {
            reason = "Area activation awaits a safe stationary arrival.";
            return false;
        }

        if (!Travel.CanAcquire(region, validCachedPack, out var fare))
        {
            reason = "Confirm your journey after arriving in this area.";
            return false;
        }

        if (PhysicalTravelState.RegionsMatch(Travel.ActiveRegion, region))
        {
            reason = "This area is already active.";
            return true;
        }

        var creditsNeeded = string.Format(CultureInfo.InvariantCulture, "Need {0} credits to unlock this area.", fare);
        if (Player.Credits < fare)
        {
            reason = creditsNeeded;
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        if (fare > 0 && !Player.TrySpendCredits(fare))
        {
            reason = creditsNeeded;
            return false;
        }

        if (!Travel.Activate(region, validCachedPack))
        {
            before.Restore(this);
            reason = "This arrival is no longer ready.";
            return false;
        }

        if (!TryCommitAction(before, out var failure))
        {
            return ShowTravelAnswer(failure, false, out reason);
        }

        var done = fare <= 0
            ? "Area ready. No travel charge."
            : string.Format(CultureInfo.InvariantCulture, "Area unlocked for {0} credits.", fare);
        return ShowTravelAnswer(done, true, out reason);
    }

    private bool TryConfirmArrival(Func<bool> confirm, string confirmed, out string reason)
    {
        if (!IsSafelyInPatrol())
        {
            return ShowTravelAnswer("Pause safely before confirming your arrival.", false, out reason);
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        if (!confirm())
        {
            return ShowTravelAnswer("A new physical arrival is needed first.", false, out reason);
        }

        return TryCommitAction(before, out var failure)
            ? ShowTravelAnswer(confirmed, true, out reason)
            : ShowTravelAnswer(failure, false, out reason);
    }

    private bool IsSafelyInPatrol() => Mode == AppMode.Patrol && CanContinueFieldAction(out _);

    private bool ShowTravelAnswer(string sentence, bool result, out string reason)
    {
        reason = sentence;
        SetResourceMessage(sentence);
        return result;
    }
}
