/*
 * Decides when the player may move from one region cell to another, by turning device fixes into a
 * status and a permission. Observe tracks a candidate region, promotes it to pending once the
 * arrival is stable, and sets Status. The Confirm methods and RequestFareUnlock then settle
 * journey and fare, CanAcquire reads the result without changing it, and Activate commits it and
 * resets the arrival. Durable fields (regions, choice, hint, fare, last seen time) go into the
 * saved snapshot; live fields are rebuilt from new fixes, or put back from the runtime snapshot
 * when an action is undone.
 */
namespace DidovavoZE.Location;

/// <summary>The arrival rules between region cells. Fed once per frame with the latest device fix, it notices that the
/// player has stood still inside a region other than the active one, remembers it as the pending region, classifies
/// the journey (a continuous walk from a neighbouring cell, or as the player states it), and answers whether and at
/// what fare the pending region may become active. Walking is free; transport costs
/// <see cref="TransportFareCredits"/>, charged by the game state on activation.</summary>
public sealed class PhysicalTravelState
{
    public const int TransportFareCredits = 40;
    public const double BoundaryInsetMeters = 100;
    public const double ArrivalStableSeconds = 8;
    /// <summary>
    /// In metres per second. A faster fix cannot count toward an arrival, and the distance between
    /// two fixes is checked against the same limit.
    /// </summary>
    public const double MaximumWalkingSpeed = 3;
    /// <summary>
    /// A longer silence between two fixes breaks the walk and restarts both the arrival and the
    /// transport clock.
    /// </summary>
    public const double MaximumObservationGapSeconds = 30;

    /// <summary>
    /// Speeds between MaximumWalkingSpeed and this one block the arrival and break the walk, but do
    /// not build up the transport hint.
    /// </summary>
    private const double TransportSpeedMetersPerSecond = 8;
    private const double TransportHintSeconds = 10;
    /// <summary>
    /// Added to the distance a walk may cover between fixes, so position noise over a short gap
    /// does not break it: after 1 second the limit is 23 m, not 3 m.
    /// </summary>
    private const double WalkingJumpAllowanceMeters = 20;
    /// <summary>
    /// Shared by Observe and ValidUtc, so a time accepted from a fix also passes when the saved
    /// record is validated.
    /// </summary>
    private const double LatestValidUtc = 253402300799;

    /// <summary>
    /// The durable regions survive ForgetLiveFix, so a lost signal does not discard a pending
    /// arrival or what the player stated about it.
    /// </summary>
    private RegionBounds? activeRegion;
    private RegionBounds? pendingRegion;
    private double lastSeenUtc;

    /// <summary>
    /// Position and time mean something only while hasLivePosition is true; ForgetLiveFix resets
    /// them to zeros.
    /// </summary>
    private GeoCoordinate lastLivePosition;
    private double lastLiveUtc;
    private bool hasLivePosition;
    private bool hasEligibleFix;
    /// <summary>
    /// True while an unbroken chain of walking fixes leads back to the active region. A
    /// walking-speed fix inside that region or an activation starts the chain.
    /// </summary>
    private bool walkingContinuity;
    private RegionBounds? candidateRegion;
    /// <summary>
    /// NaN means the clock is not running, here and in fastSinceUtc; test it with double.IsNaN,
    /// since NaN equals nothing.
    /// </summary>
    private double candidateSinceUtc = double.NaN;
    private double fastSinceUtc = double.NaN;
    private bool stableArrival;

    public RegionBounds? ActiveRegion => Copy(activeRegion);

    public RegionBounds? PendingRegion => Copy(pendingRegion);

    public PhysicalJourneyChoice JourneyChoice { get; private set; }

    public PhysicalTravelStatus Status { get; private set; }

    /// <summary>The live fixes showed transport speed; cleared only by activation or restore.</summary>
    public bool TransportHint { get; private set; }

    public bool FareAccepted { get; private set; }

    public bool RequiresJourneyConfirmation => Status == PhysicalTravelStatus.NeedsJourneyConfirmation;

    /// <summary>The fare of the stated journey, whether or not it was accepted yet.</summary>
    public int FareCredits => JourneyChoice == PhysicalJourneyChoice.Transport ? TransportFareCredits : 0;

    /// <summary>
    /// Takes one fix through validation, motion tracking and then the region rules. The early
    /// returns matter: each leaves Status already set for its case, or untouched for a repeated
    /// sample.
    /// </summary>
    public void Observe(GeoCoordinate position, double speedMetersPerSecond, double sampleUtc, bool freshTrustedFix)
    {
        bool usable = freshTrustedFix && RegionBounds.IsCoordinateValid(position)
            && double.IsFinite(speedMetersPerSecond) && speedMetersPerSecond >= 0
            && double.IsFinite(sampleUtc) && sampleUtc > 0 && sampleUtc <= LatestValidUtc;
        if (!usable)
        {
            ForgetLiveFix();
            return;
        }

        bool newSegment;
        bool continuesWalk;
        if (hasLivePosition)
        {
            // Time running backwards makes the gap and both clocks meaningless, so live tracking
            // starts over with the next fix.
            if (sampleUtc < lastLiveUtc)
            {
                ForgetLiveFix();
                return;
            }

            // The same sample seen again in a later frame carries no news, and a gap of zero must
            // not disturb the clocks.
            if (sampleUtc == lastLiveUtc)
            {
                return;
            }

            double gap = sampleUtc - lastLiveUtc;
            newSegment = gap > MaximumObservationGapSeconds;
            // The reported speed alone is not enough; the distance covered must fit it too. With a
            // 10 second gap the player may have moved at most 3 * 10 + 20 = 50 m.
            continuesWalk = walkingContinuity && speedMetersPerSecond <= MaximumWalkingSpeed
                && gap <= MaximumObservationGapSeconds
                && lastLivePosition.DistanceToMeters(position) <= (MaximumWalkingSpeed * gap) + WalkingJumpAllowanceMeters;
        }
        else
        {
            newSegment = true;
            continuesWalk = false;
        }

        walkingContinuity = continuesWalk;

        if (speedMetersPerSecond >= TransportSpeedMetersPerSecond)
        {
            // After a long gap the fast stretch starts anew at this sample, so unobserved time
            // never counts toward the hint.
            if (newSegment || double.IsNaN(fastSinceUtc))
            {
                fastSinceUtc = sampleUtc;
            }

            if (sampleUtc - fastSinceUtc >= TransportHintSeconds)
            {
                TransportHint = true;
            }
        }
        else
        {
            fastSinceUtc = double.NaN;
        }

        // An automatic walking verdict is withdrawn once its evidence fails; journeys stated by
        // the player stay.
        if (JourneyChoice == PhysicalJourneyChoice.ContinuousWalking && (!walkingContinuity || TransportHint))
        {
            JourneyChoice = PhysicalJourneyChoice.None;
        }

        if (newSegment)
        {
            stableArrival = false;
            candidateSinceUtc = double.NaN;
        }

        lastLivePosition = position;
        lastLiveUtc = sampleUtc;
        // Never moves back, even when an older sample is accepted after the live fix was
        // forgotten.
        lastSeenUtc = Math.Max(lastSeenUtc, sampleUtc);
        hasLivePosition = true;
        hasEligibleFix = speedMetersPerSecond <= MaximumWalkingSpeed;

        RegionBounds region = RegionBounds.For(position);
        // With no active region there is no journey to judge: the cell is pending at once, without
        // the stability wait or the inset, and CanAcquire only needs a walking-speed fix.
        if (activeRegion is null)
        {
            pendingRegion = region;
            candidateRegion = region;
            FareAccepted = false;
            stableArrival = true;
            JourneyChoice = PhysicalJourneyChoice.None;
            Status = hasEligibleFix ? PhysicalTravelStatus.FirstRegion : PhysicalTravelStatus.WaitingForLocation;
            return;
        }

        if (RegionsMatch(region, activeRegion))
        {
            pendingRegion = null;
            candidateRegion = null;
            stableArrival = false;
            candidateSinceUtc = double.NaN;
            FareAccepted = false;
            // Restarts the walk from home, overriding the result computed above, so a later
            // crossing into a neighbour can count as continuous.
            walkingContinuity = hasEligibleFix;
            JourneyChoice = PhysicalJourneyChoice.None;
            Status = hasEligibleFix ? PhysicalTravelStatus.CurrentRegion : PhysicalTravelStatus.WaitingForLocation;
            return;
        }

        if (!RegionsMatch(region, candidateRegion))
        {
            candidateRegion = region;
            candidateSinceUtc = double.NaN;
            stableArrival = false;
            // The candidate is also null after a lost fix or a restore. If the pending region is
            // still this one, its choice and fare are kept.
            if (!RegionsMatch(pendingRegion, region))
            {
                // The choice and the fare belong to the region they were stated for.
                pendingRegion = null;
                JourneyChoice = PhysicalJourneyChoice.None;
                FareAccepted = false;
            }
        }

        // Being too fast or too near an edge stops the clock, so the stable time must be one
        // unbroken stretch.
        if (!hasEligibleFix || !IsInsideArrivalInset(region, position))
        {
            stableArrival = false;
            candidateSinceUtc = double.NaN;
            Status = PhysicalTravelStatus.Stabilizing;
            return;
        }

        if (double.IsNaN(candidateSinceUtc))
        {
            candidateSinceUtc = sampleUtc;
        }

        // The first good fix only starts the clock: with fixes at 100, 104 and 108 seconds the
        // arrival becomes stable at 108.
        stableArrival = sampleUtc - candidateSinceUtc >= ArrivalStableSeconds;
        if (!stableArrival)
        {
            Status = PhysicalTravelStatus.Stabilizing;
            return;
        }

        pendingRegion = region;
        // Only an open choice is filled in, so a stated journey is never overwritten. A walk that
        // ends two cells away still needs confirmation.
        if (JourneyChoice == PhysicalJourneyChoice.None && walkingContinuity && !TransportHint
            && AreAdjacent(activeRegion, pendingRegion))
        {
            JourneyChoice = PhysicalJourneyChoice.ContinuousWalking;
        }

        UpdateArrivalStatus();
    }

    /// <summary>
    /// Needs an active and a pending region, because the first region has no journey to state. True
    /// means the choice was stored, not that the arrival is ready.
    /// </summary>
    public bool ConfirmWalked()
    {
        if (activeRegion is null || pendingRegion is null)
        {
            return false;
        }

        FareAccepted = false;
        JourneyChoice = PhysicalJourneyChoice.Walked;
        UpdateArrivalStatus();
        return true;
    }

    /// <summary>
    /// Clears an earlier acceptance, so RequestFareUnlock must be called after this, not before.
    /// </summary>
    public bool ConfirmTransport()
    {
        if (activeRegion is null || pendingRegion is null)
        {
            return false;
        }

        FareAccepted = false;
        JourneyChoice = PhysicalJourneyChoice.Transport;
        UpdateArrivalStatus();
        return true;
    }

    /// <summary>
    /// Records consent only; no credits move here.
    /// </summary>
    public bool RequestFareUnlock()
    {
        if (JourneyChoice != PhysicalJourneyChoice.Transport || pendingRegion is null)
        {
            return false;
        }

        FareAccepted = true;
        UpdateArrivalStatus();
        return true;
    }

    /// <summary>Whether <paramref name="destination"/> may become the active region now, and the fare to charge;
    /// <paramref name="validCachedPack"/> tells that a valid area pack of that region is already stored.</summary>
    public bool CanAcquire(RegionBounds? destination, bool validCachedPack, out int fareCredits)
    {
        fareCredits = 0;
        // The last live fix must lie in the destination at walking speed, whatever the journey
        // says.
        if (destination is null || !destination.IsValid || !hasEligibleFix || !hasLivePosition
            || !destination.Contains(lastLivePosition))
        {
            return false;
        }

        if (RegionsMatch(destination, activeRegion))
        {
            return true;
        }

        if (!stableArrival || !RegionsMatch(destination, pendingRegion))
        {
            return false;
        }

        // A first region or one with a stored pack is free, even when a transport fare was
        // accepted.
        if (activeRegion is null || validCachedPack)
        {
            return true;
        }

        switch (JourneyChoice)
        {
            case PhysicalJourneyChoice.ContinuousWalking:
            case PhysicalJourneyChoice.Walked:
                return true;
            case PhysicalJourneyChoice.Transport when FareAccepted:
                fareCredits = TransportFareCredits;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Makes the region active when <see cref="CanAcquire"/> allows it. It takes no credits: the caller pays
    /// the fare that <see cref="CanAcquire"/> reported.</summary>
    public bool Activate(RegionBounds? region, bool validCachedPack)
    {
        // The fare is dropped here and the choice is reset below, so the caller must read it from
        // CanAcquire before activating.
        if (!CanAcquire(region, validCachedPack, out _))
        {
            return false;
        }

        activeRegion = Copy(region);
        pendingRegion = null;
        candidateRegion = null;
        stableArrival = false;
        TransportHint = false;
        FareAccepted = false;
        JourneyChoice = PhysicalJourneyChoice.None;
        Status = PhysicalTravelStatus.CurrentRegion;
        walkingContinuity = true;
        candidateSinceUtc = double.NaN;
        fastSinceUtc = double.NaN;
        return true;
    }

    public PhysicalTravelSnapshot CaptureSnapshot() => new()
    {
        Version = PhysicalTravelSnapshot.CurrentVersion,
        HasActiveRegion = activeRegion is not null,
        HasPendingRegion = pendingRegion is not null,
        ActiveRegion = Copy(activeRegion),
        PendingRegion = Copy(pendingRegion),
        JourneyChoice = (int)JourneyChoice,
        LastSeenUtc = lastSeenUtc,
        TransportHint = TransportHint,
        FareAccepted = FareAccepted,
    };

    /// <summary>
    /// Accepts only combinations the rules can produce, so TryRestore can copy the fields without
    /// further checks.
    /// </summary>
    public static bool Validate(PhysicalTravelSnapshot? snapshot)
    {
        if (snapshot is null || snapshot.Version != PhysicalTravelSnapshot.CurrentVersion || !ValidUtc(snapshot.LastSeenUtc)
            || !Enum.IsDefined((PhysicalJourneyChoice)snapshot.JourneyChoice))
        {
            return false;
        }

        var choice = (PhysicalJourneyChoice)snapshot.JourneyChoice;
        RegionBounds? active = snapshot.HasActiveRegion ? snapshot.ActiveRegion : null;
        if (snapshot.HasActiveRegion && (active is null || !active.IsValid))
        {
            return false;
        }

        // Without a pending region there is nothing a choice or an accepted fare could belong to.
        if (!snapshot.HasPendingRegion)
        {
            return choice == PhysicalJourneyChoice.None && !snapshot.FareAccepted;
        }

        RegionBounds? pending = snapshot.PendingRegion;
        if (pending is null || !pending.IsValid)
        {
            return false;
        }

        // Beside an active region the pending one must be a different cell; without an active one
        // no journey may be stated.
        if (active is not null ? RegionsMatch(active, pending) : choice != PhysicalJourneyChoice.None)
        {
            return false;
        }

        if (snapshot.FareAccepted)
        {
            return choice == PhysicalJourneyChoice.Transport;
        }

        // Mirrors the conditions under which Observe grants a continuous walk.
        return choice != PhysicalJourneyChoice.ContinuousWalking || (AreAdjacent(active, pending) && !snapshot.TransportHint);
    }

    /// <summary>Adopts a saved record; a missing one clears the durable state. An invalid record changes nothing.
    /// After a restore the arrival is judged from new fixes only.</summary>
    public bool TryRestore(PhysicalTravelSnapshot? snapshot)
    {
        if (snapshot is null)
        {
            activeRegion = null;
            pendingRegion = null;
            JourneyChoice = PhysicalJourneyChoice.None;
            lastSeenUtc = 0;
            TransportHint = false;
            FareAccepted = false;
            ForgetLiveFix();
            return true;
        }

        if (!Validate(snapshot))
        {
            return false;
        }

        activeRegion = snapshot.HasActiveRegion ? Copy(snapshot.ActiveRegion) : null;
        pendingRegion = snapshot.HasPendingRegion ? Copy(snapshot.PendingRegion) : null;
        JourneyChoice = (PhysicalJourneyChoice)snapshot.JourneyChoice;
        lastSeenUtc = snapshot.LastSeenUtc;
        TransportHint = snapshot.TransportHint;
        FareAccepted = snapshot.FareAccepted;
        // Walking continuity is lost here, so a restored ContinuousWalking choice is withdrawn by
        // the next usable fix, while Walked and Transport remain.
        ForgetLiveFix();
        return true;
    }

    public PhysicalTravelRuntimeSnapshot CaptureRuntimeState() => new(
        CaptureSnapshot(), lastLivePosition, lastLiveUtc, hasLivePosition, hasEligibleFix, walkingContinuity,
        Copy(candidateRegion), candidateSinceUtc, fastSinceUtc, stableArrival, Status);

    public bool RestoreRuntimeState(PhysicalTravelRuntimeSnapshot? snapshot)
    {
        // A missing durable part would clear the state; it is no valid undo record.
        if (snapshot?.Durable is null || !TryRestore(snapshot.Durable))
        {
            return false;
        }

        // Must follow TryRestore, which wipes these live fields through ForgetLiveFix.
        lastLivePosition = snapshot.LastLivePosition;
        lastLiveUtc = snapshot.LastLiveUtc;
        hasLivePosition = snapshot.HasLivePosition;
        hasEligibleFix = snapshot.HasEligibleFix;
        walkingContinuity = snapshot.WalkingContinuity;
        candidateRegion = Copy(snapshot.CandidateRegion);
        candidateSinceUtc = snapshot.CandidateSinceUtc;
        fastSinceUtc = snapshot.FastSinceUtc;
        stableArrival = snapshot.StableArrival;
        Status = snapshot.Status;
        return true;
    }

    /// <summary>Both present and the same cell.</summary>
    public static bool RegionsMatch(RegionBounds? first, RegionBounds? second) =>
        first is not null && second is not null && first.Equals(second);

    /// <summary>One of the eight neighbours, wrapping around the globe in longitude.</summary>
    public static bool AreAdjacent(RegionBounds? first, RegionBounds? second)
    {
        if (first is null || second is null || RegionsMatch(first, second))
        {
            return false;
        }

        const int longitudeCellsAroundGlobe = 6000;
        // Widened to long before subtracting, so far-apart cell numbers cannot overflow.
        long latitudeDifference = Math.Abs((long)first.LatitudeCell - second.LatitudeCell);
        long longitudeDifference = Math.Abs((long)first.LongitudeCell - second.LongitudeCell);
        // Cells numbered 5999 apart are neighbours across the seam, as 6000 - 5999 = 1. Latitude
        // does not wrap, and diagonal cells count.
        return latitudeDifference < 2
            && Math.Min(longitudeDifference, longitudeCellsAroundGlobe - longitudeDifference) < 2;
    }

    /// <summary>The position stands at least <see cref="BoundaryInsetMeters"/> from each of the region's edges, measured
    /// to the point of the edge at its own longitude (south, north) or latitude (west, east).</summary>
    public static bool IsInsideArrivalInset(RegionBounds region, GeoCoordinate position)
    {
        // The distances carry no sign, so the position must already lie in the region, as it does
        // in Observe.
        ArgumentNullException.ThrowIfNull(region);
        double south = position.DistanceToMeters(new GeoCoordinate(region.South, position.Longitude));
        double north = position.DistanceToMeters(new GeoCoordinate(region.North, position.Longitude));
        double west = position.DistanceToMeters(new GeoCoordinate(position.Latitude, region.West));
        double east = position.DistanceToMeters(new GeoCoordinate(position.Latitude, region.East));
        return Math.Min(Math.Min(south, north), Math.Min(west, east)) >= BoundaryInsetMeters;
    }

    /// <summary>
    /// Zero is valid here and stands for no fix seen yet, whereas Observe demands a time above
    /// zero.
    /// </summary>
    public static bool ValidUtc(double value) => double.IsFinite(value) && value >= 0 && value <= LatestValidUtc;

    public static RegionBounds? Copy(RegionBounds? region) =>
        region is null ? null : new RegionBounds(region.LatitudeCell, region.LongitudeCell);

    /// <summary>
    /// Derives the status from choice and fare. It also runs after the player's statements, so
    /// these show as waiting while the fix or the stability is missing.
    /// </summary>
    private void UpdateArrivalStatus()
    {
        if (!hasEligibleFix || !stableArrival)
        {
            Status = PhysicalTravelStatus.WaitingForLocation;
            return;
        }

        Status = JourneyChoice switch
        {
            PhysicalJourneyChoice.ContinuousWalking or PhysicalJourneyChoice.Walked => PhysicalTravelStatus.ReadyFree,
            PhysicalJourneyChoice.Transport => FareAccepted
                ? PhysicalTravelStatus.ReadyTransport
                : PhysicalTravelStatus.TransportFareRequired,
            _ => PhysicalTravelStatus.NeedsJourneyConfirmation,
        };
    }

    /// <summary>
    /// Drops only the live evidence. Regions, choice, transport hint, accepted fare and last seen
    /// time stay, and a new arrival must be proven from fresh fixes.
    /// </summary>
    private void ForgetLiveFix()
    {
        candidateRegion = null;
        hasLivePosition = false;
        hasEligibleFix = false;
        walkingContinuity = false;
        stableArrival = false;
        Status = PhysicalTravelStatus.WaitingForLocation;
        lastLivePosition = new GeoCoordinate(0, 0);
        lastLiveUtc = 0;
        candidateSinceUtc = double.NaN;
        fastSinceUtc = double.NaN;
    }
}
