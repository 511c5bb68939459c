/*
 * Turns the live game state into a SavePayload and back again. CapturePayload reads the state; on
 * a load, UpgradeSurvivalPayload first fills in what an older schema lacks, then
 * TryValidatePayload checks the whole record, and TryApplyPayload writes it into the state. That
 * order matters, because the apply does almost no range checking of its own and relies on
 * validation having passed. Validation and apply both report a fault as text, with an empty string
 * meaning success. The small IsValid helpers hold the shared bounds.
 */
using DidovavoZE.App;
using DidovavoZE.Chance;
using DidovavoZE.Crafting;
using DidovavoZE.Encounter;
using DidovavoZE.Location;
using DidovavoZE.Places;
using DidovavoZE.Player;
using DidovavoZE.Swarms;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Persistence;

// The payload's four operations: capture from the live state, migration of older schemas, whole-record validation
// with one message per fault, and the ordered apply that the store undoes with a rollback payload when it fails.
public static partial class LocalSaveStore
{
    /// <summary>
    /// Inclusive upper bound for the player's counters, resource amounts and swarm sizes;
    /// IsValidSwarm also uses it to bound the bearing.
    /// </summary>
    public const int MaxCounterValue = 1_000_000;

    /// <summary>
    /// Inclusive: 256 swarms pass validation, 257 refuse the whole payload.
    /// </summary>
    public const int MaxSwarmCount = 256;

    /// <summary>
    /// Counted in UTF-16 code units, as string.Length does.
    /// </summary>
    public const int MaxIdentifierLength = 256;

    /// <summary>
    /// Handed to the place frame when an apply invalidates it, after the saved places have been
    /// restored.
    /// </summary>
    public const string DoorwayRealignReason = "Align the doorway after returning to this place.";

    // The seed of the chance state given to saves made before chance was saved.
    private const int LegacyChanceSeed = 61741;

    /// <summary>
    /// Caps the length of a saved resource list, so an oversized one is refused before its entries
    /// are examined.
    /// </summary>
    private static readonly int ResourceKindCount = Enum.GetValues<ResourceKind>().Length;

    /// <summary>
    /// The public capture asks for copied loot records, so the payload can be kept while the ledger
    /// goes on changing.
    /// </summary>
    public static SavePayload CapturePayload(AppState state) => CapturePayload(state, shareSearches: false);

    // A save's own capture may share the ledger's records: it only validates and writes them, and nothing changes the
    // ledger before it is done. Every other capture is a copy.
    private static SavePayload CapturePayload(AppState state, bool shareSearches)
    {
        ArgumentNullException.ThrowIfNull(state);
        var player = state.Player;
        var sheltered = state.HasTemporaryShelter;
        // Without a shelter the anchor is written as 0,0 together with HasShelterAnchor false. The
        // apply looks at that flag first, so the zeros are not taken for a real place.
        var anchor = sheltered ? state.ShelterAnchor : new GeoCoordinate(0d, 0d);
        // The spread expressions build new lists, so adding to or removing from the live
        // collections later does not alter them. LootSearches is the exception when shareSearches
        // is true. SafetyAccepted is derived: any accepted notice version above 0 counts.
        return new SavePayload
        {
            SafetyAccepted = state.AcceptedSafetyNoticeVersion > 0,
            SafetyNoticeVersion = state.AcceptedSafetyNoticeVersion,
            Health = player.Health,
            Ammo = player.Ammo,
            Supplies = player.Supplies,
            Experience = player.Experience,
            Credits = player.Credits,
            Travel = state.Travel.CaptureSnapshot(),
            Places = state.Places.CaptureSnapshot(),
            Chance = state.Chance.CaptureSnapshot(),
            CompletedExpeditions = player.CompletedExpeditions,
            Expedition = state.CaptureExpedition(),
            CampaignEnabled = state.CampaignEnabled,
            Knowledge = state.Knowledge.Capture(),
            PlayerBase = state.Base.Capture(),
            Deaths = player.Deaths,
            InfectionPercent = player.InfectionPercent,
            Resources = [.. player.CaptureResourceSnapshot()],
            BarricadeKits = player.BarricadeKits,
            HasWorkbench = player.HasWorkbench,
            Workbench = state.Workbench.Capture(),
            Weapons = player.Weapons.CaptureSnapshot(),
            LootSearches = shareSearches ? state.World.LootLedger.ShareSnapshot() : [.. state.World.LootLedger.CaptureSnapshot()],
            GeographicSearchSalt = state.World.GeographicSearchSalt,
            WorldTimeSeconds = state.WorldTimeSeconds,
            AtmosphereKind = state.AtmosphereKind,
            AtmosphereChangedAtSeconds = state.AtmosphereChangedAtSeconds,
            IsSheltered = sheltered,
            HasShelterAnchor = sheltered,
            ShelterLatitude = anchor.Latitude,
            ShelterLongitude = anchor.Longitude,
            Swarms = [.. state.SwarmSimulation.CaptureSnapshot()],
            WorldCells = [.. state.World.CaptureSnapshot()],
        };
    }

    /// <summary>Brings a payload read as <paramref name="sourceVersion"/> up to the current schema, in place. Never
    /// fails; what it leaves invalid is refused by validation.</summary>
    public static void UpgradeSurvivalPayload(SavePayload? payload, int sourceVersion)
    {
        // A null payload passes through untouched; validation then refuses it as missing.
        if (payload is null || sourceVersion >= CurrentSaveVersion)
        {
            return;
        }

        // The gates below run from newest to oldest, so an older save falls through more of them.
        // A save from before the current schema gets a new salt; one of version 5 also gets empty
        // places and a chance state; one of version 4 gets those and everything after the last
        // gate.
        payload.GeographicSearchSalt = GeographicSearchIdentity.NewSalt();
        if (sourceVersion >= 6)
        {
            return;
        }

        payload.Places = new PlaceSnapshot();
        payload.Chance = new HiddenChanceState(LegacyChanceSeed, null).CaptureSnapshot();
        if (sourceVersion >= 5)
        {
            return;
        }

        payload.Travel = null;
        payload.Credits = 0;
        // Must come before the scratch player is restored below, since that reads payload.Ammo and
        // payload.Resources and has to see the merged amounts.
        MergeLegacyAmmoStack(payload);
        CraftingKnowledgeState.UpgradeBookKnowledge(payload.Knowledge);
        payload.Workbench = new WorkbenchSnapshot();
        payload.LootSearches = [];
        // A scratch player, separate from the live state, is used to derive the weapons. It
        // receives the payload's counters and resources first because RestoreLegacyDefaults is
        // given the player, and the resulting loadout is then captured back into the payload.
        var player = new PlayerState();
        player.Restore(payload.Health, payload.Ammo, payload.Supplies, payload.Experience);
        player.RestoreCraftingState(payload.Resources, payload.BarricadeKits, payload.HasWorkbench);
        player.Weapons.RestoreLegacyDefaults(player);
        payload.Weapons = player.Weapons.CaptureSnapshot();
    }

    /// <summary>
    /// Checks the payload without applying it, but may alter it: a null Resources or WorldCells
    /// becomes an empty list. The effective world time is the caller's and is checked for range
    /// alongside the saved one. On failure the error holds the first fault found.
    /// </summary>
    public static bool TryValidatePayload(SavePayload? payload, AppState state, double effectiveWorldTimeSeconds, out string error)
    {
        ArgumentNullException.ThrowIfNull(state);
        try
        {
            error = FindPayloadFault(payload, state, effectiveWorldTimeSeconds) ?? "";
        }
        catch (Exception exception)
        {
            // A validator that trips over an odd record must refuse it, not crash the load.
            // Its message may quote the record; the kind of fault is enough.
            error = "save payload could not be validated (" + exception.GetType().Name + ").";
        }

        return error.Length == 0;
    }

    /// <summary>Applies a validated payload in its fixed order; a failing step leaves the steps before it applied,
    /// so the caller undoes the apply with a rollback payload.</summary>
    public static bool TryApplyPayload(AppState state, SavePayload payload, double worldTimeSeconds, out string error)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(payload);
        try
        {
            error = ApplyPayload(state, payload, worldTimeSeconds) ?? "";
        }
        catch (Exception exception)
        {
            error = exception.Message;
        }

        return error.Length == 0;
    }

    /// <summary>The amount of the first stack of <paramref name="kind"/>; 0 when there is none.</summary>
    public static int GetSavedResource(IReadOnlyList<ResourceStackSnapshot?>? resources, ResourceKind kind) =>
        resources?.FirstOrDefault(stack => stack is not null && stack.Kind == kind)?.Amount ?? 0;

    /// <summary>
    /// Both ends are inclusive; NaN and the infinities are refused, which the reader's tolerance
    /// for named non-finite numbers makes necessary.
    /// </summary>
    public static bool IsValidWorldTime(double seconds) => IsFinite(seconds) && seconds >= 0d && seconds <= MaxWorldTimeSeconds;

    /// <summary>
    /// Null, empty and all-whitespace values are refused; surrounding spaces on other values are
    /// neither trimmed nor refused.
    /// </summary>
    public static bool IsValidIdentifier(string? value) =>
        !string.IsNullOrWhiteSpace(value) && value.Length <= MaxIdentifierLength;

    /// <summary>
    /// The poles and both 180 and -180 degrees of longitude are accepted.
    /// </summary>
    public static bool IsValidCoordinate(double latitude, double longitude) =>
        IsFinite(latitude) && IsFinite(longitude) && latitude is >= -90d and <= 90d && longitude is >= -180d and <= 180d;

    /// <summary>
    /// Zero is valid here, unlike for a resource stack, whose amount must be at least 1.
    /// </summary>
    public static bool IsValidCounter(int value) => value is >= 0 and <= MaxCounterValue;

    public static bool IsFinite(double value) => double.IsFinite(value);

    public static bool IsFinite(float value) => float.IsFinite(value);

    /// <summary>
    /// Moves ammo that an old save kept as a resource stack into the Ammo counter, because
    /// validation refuses a stack of that kind. With Ammo 30 and one stack of 20, the counter
    /// becomes 50 and the stack is removed.
    /// </summary>
    private static void MergeLegacyAmmoStack(SavePayload payload)
    {
        var stacks = payload.Resources;
        var ammoStacks = stacks?.Where(stack => stack is not null && stack.Kind == ResourceKind.Ammo).ToList() ?? [];
        // With no ammo stack there is nothing to merge. Two or more are left where they are, so
        // FindResourceFault later refuses the payload instead of one stack being picked.
        if (ammoStacks.Count != 1)
        {
            return;
        }

        var amount = ammoStacks[0]!.Amount;
        // The sum is taken as long because amount is still unchecked and could overflow an int.
        // Ammo 999,990 with a stack of 20 would pass 1,000,000, so both stay as they were and
        // validation refuses the stack.
        if (!IsValidCounter(payload.Ammo) || amount <= 0 || (long)payload.Ammo + amount > MaxCounterValue)
        {
            return;
        }

        payload.Ammo += amount;
        stacks!.Remove(ammoStacks[0]);
    }

    /// <summary>
    /// Returns the message of the first fault, or null when there is none. The order carries
    /// meaning: later checks lean on earlier ones, as the weapon check does on the resource list
    /// being non-null and free of duplicates.
    /// </summary>
    private static string? FindPayloadFault(SavePayload? payload, AppState state, double effectiveWorldTimeSeconds)
    {
        if (payload is null)
        {
            return "save payload is missing.";
        }

        var world = state.World;
        if (!GeographicSearchIdentity.IsValidSalt(payload.GeographicSearchSalt))
        {
            return "geographic search identity is invalid.";
        }

        if (payload.Health is < 0 or > PlayerState.MaxHealth
            || !IsValidCounter(payload.Ammo)
            || !IsValidCounter(payload.Supplies)
            || !IsValidCounter(payload.Experience)
            || !IsValidCounter(payload.Credits)
            || !IsValidCounter(payload.CompletedExpeditions)
            || !IsValidCounter(payload.Deaths)
            || payload.InfectionPercent is < 0 or > 100
            || !IsValidCounter(payload.BarricadeKits))
        {
            return "player counters are outside supported bounds.";
        }

        // The completed count must equal the expedition's ClaimedNumber, so the two records of
        // claimed rewards cannot disagree. With no expedition saved, the count must be 0.
        if (!ExpeditionState.IsValidSnapshot(payload.Expedition)
            || payload.CompletedExpeditions != (payload.Expedition?.ClaimedNumber ?? 0))
        {
            return "expedition progress or claimed reward counter is invalid.";
        }

        var playerBase = payload.PlayerBase;
        // A base with an id must also lie in the cell it names: the cell id is recomputed from its
        // coordinates and compared ordinally. A base without an id skips that comparison.
        if (!CraftingKnowledgeState.IsValidSnapshot(payload.Knowledge, state.Templates)
            || !PlayerBaseState.IsValidSnapshot(playerBase, world.WorldId)
            || (!string.IsNullOrEmpty(playerBase?.Id)
                && !string.Equals(playerBase.CellId, world.GetCellId(new GeoCoordinate(playerBase.Latitude, playerBase.Longitude)), StringComparison.Ordinal)))
        {
            return "knowledge or persistent base state is invalid.";
        }

        // Null is accepted, as the upgrade of schemas before 5 leaves Travel null.
        if (payload.Travel is not null && !PhysicalTravelState.Validate(payload.Travel))
        {
            return "physical travel state is invalid.";
        }

        // Places that have a main one need a base with an id, so this check reads both records
        // together.
        if (payload.Places is not { } places
            || !PlaceState.IsValidSnapshot(places)
            || !HiddenChanceState.TryValidateSnapshot(payload.Chance, out _)
            || (places.HasMain && string.IsNullOrEmpty(playerBase?.Id)))
        {
            return "saved places, storage or chance state is invalid.";
        }

        // Coordinates are checked only when the anchor flag is set; otherwise the apply ignores
        // them.
        if (payload.HasShelterAnchor && !IsValidCoordinate(payload.ShelterLatitude, payload.ShelterLongitude))
        {
            return "shelter anchor is invalid.";
        }

        // A version above the one this build knows is refused, not lowered.
        if (payload.SafetyNoticeVersion is < 0 or > AppState.CurrentSafetyNoticeVersion)
        {
            return "safety notice version is outside supported bounds.";
        }

        // A missing list counts as no resources. The empty list is stored in the payload so that
        // the later checks and the apply receive it too.
        payload.Resources ??= [];
        if (payload.Resources.Count > ResourceKindCount)
        {
            return "resource snapshot contains too many entries.";
        }

        if (FindResourceFault(payload.Resources))
        {
            return "resource snapshot contains an invalid or duplicate entry.";
        }

        if (payload.Workbench is null || !WorkbenchDeployment.IsValidSnapshot(payload.Workbench, payload.HasWorkbench, world.WorldId))
        {
            return "workbench deployment is invalid.";
        }

        // Weapons are checked against the reserves they draw on. Taking the first stack of each
        // kind is enough, since duplicates were refused above; an absent stack counts as 0.
        if (!WeaponLoadout.TryValidateSnapshot(
                payload.Weapons,
                payload.Ammo,
                GetSavedResource(payload.Resources, ResourceKind.RifleAmmo),
                GetSavedResource(payload.Resources, ResourceKind.Shells),
                out var weaponError))
        {
            return weaponError;
        }

        if (!world.LootLedger.TryValidateSnapshot(payload.LootSearches, out var ledgerError))
        {
            return ledgerError;
        }

        // The atmosphere change is compared with the saved time, not the effective one: saved at
        // 500 seconds, a change at 480 passes and one at 520 is refused.
        if (!IsValidWorldTime(payload.WorldTimeSeconds)
            || !IsValidWorldTime(effectiveWorldTimeSeconds)
            || !Enum.IsDefined(payload.AtmosphereKind)
            || !IsValidWorldTime(payload.AtmosphereChangedAtSeconds)
            || payload.AtmosphereChangedAtSeconds > payload.WorldTimeSeconds)
        {
            return "world time or atmosphere state is invalid.";
        }

        // The pattern also refuses a null list, whereas null resources and world cells are read as
        // empty.
        if (payload.Swarms is not { Count: <= MaxSwarmCount } swarms)
        {
            return "swarm snapshot count is invalid.";
        }

        // Ids are compared ordinally, so two that differ only in case count as different swarms.
        var swarmIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var swarm in swarms)
        {
            if (!SwarmSimulation.TryValidateAwarenessSnapshot(swarm, out var awarenessError))
            {
                return awarenessError;
            }

            // IsValidSwarm runs first, so the id is known to be non-null and within length when it
            // is added to the set.
            if (!IsValidSwarm(swarm) || !swarmIds.Add(swarm.Id!))
            {
                return "swarm snapshot contains invalid data.";
            }
        }

        payload.WorldCells ??= [];
        return world.TryValidateSnapshot(payload.WorldCells, out var worldError) ? null : worldError;
    }

    /// <summary>
    /// True means a fault. Each kind is added to the set as it is passed, so a second stack of the
    /// same kind fails: Shells 5 followed by Shells 3 is refused at the second. Ammo is refused
    /// because its amount lives in the payload's own counter.
    /// </summary>
    private static bool FindResourceFault(IReadOnlyList<ResourceStackSnapshot?> resources)
    {
        var seen = new HashSet<ResourceKind>();
        return resources.Any(stack =>
            stack is null
            || !Enum.IsDefined(stack.Kind)
            || stack.Kind == ResourceKind.Ammo
            || !seen.Add(stack.Kind)
            || stack.Amount is < 1 or > MaxCounterValue);
    }

    /// <summary>
    /// A size of 0 is accepted. The bearing need not lie within one turn, so 725 degrees passes;
    /// the bound merely keeps out absurd magnitudes.
    /// </summary>
    private static bool IsValidSwarm(SwarmSnapshot swarm) =>
        IsValidIdentifier(swarm.Id)
        && IsValidCoordinate(swarm.Latitude, swarm.Longitude)
        && IsValidCounter(swarm.Size)
        && swarm.ThreatLevel is >= 1 and <= 5
        && Enum.IsDefined(swarm.State)
        && IsFinite(swarm.BearingDegrees) && MathF.Abs(swarm.BearingDegrees) <= MaxCounterValue
        && IsFinite(swarm.SpeedMetersPerSecond) && swarm.SpeedMetersPerSecond is >= 0f and <= 100f
        && IsFinite(swarm.DisengagementSecondsRemaining) && swarm.DisengagementSecondsRemaining is >= 0f and <= 30f;

    /// <summary>
    /// Returns null on success, otherwise the message of the step that refused. World cells go
    /// first, so when they are refused none of the later steps has run.
    /// </summary>
    private static string? ApplyPayload(AppState state, SavePayload payload, double worldTimeSeconds)
    {
        var world = state.World;
        var player = state.Player;
        if (!world.TryRestoreSnapshot(payload.WorldCells, state.GameplayPosition, worldTimeSeconds, out var worldError))
        {
            return worldError;
        }

        state.SwarmSimulation.RestoreSnapshot(payload.Swarms);
        if (!state.Places.TryRestore(payload.Places) || !state.Chance.TryRestoreSnapshot(payload.Chance, out _))
        {
            return "Unable to restore places or chance state.";
        }

        // The places have just been replaced, so the frame and any pending place request, which
        // belong to the state before the load, are dropped here.
        state.PlaceFrame.Invalidate(DoorwayRealignReason);
        state.CancelPlaceRequest();
        player.Restore(payload.Health, payload.Ammo, payload.Supplies, payload.Experience);
        player.RestoreCredits(payload.Credits);
        if (!state.Travel.TryRestore(payload.Travel))
        {
            return "Unable to restore physical travel state.";
        }

        // Resources and counters must be on the player before the weapons, whose restore is given
        // that player.
        player.RestoreCraftingState(payload.Resources, payload.BarricadeKits, payload.HasWorkbench);
        if (!player.Weapons.TryRestoreSnapshot(payload.Weapons, player, out var weaponError))
        {
            return weaponError;
        }

        state.Workbench.Restore(payload.Workbench);
        if (!world.TryRestoreGeographicSearchSalt(payload.GeographicSearchSalt))
        {
            return "Unable to restore geographic search identity.";
        }

        if (!world.LootLedger.TryRestoreSnapshot(payload.LootSearches, out var ledgerError))
        {
            return ledgerError;
        }

        // Runs once both the world cells and the loot ledger have been restored, as it concerns
        // the two together.
        world.RefreshLootCooldowns();
        player.RestoreSurvivalState(payload.Deaths, payload.InfectionPercent);
        player.RestoreProgression(payload.CompletedExpeditions);
        // Uses the caller's time, not payload.WorldTimeSeconds, which the apply does not read; the
        // world cells above were restored with the same value.
        state.RestoreWorldTime(worldTimeSeconds);
        state.RestoreSandboxState(payload.CampaignEnabled, payload.Knowledge, payload.PlayerBase);
        state.RestoreExpedition(payload.Expedition);
        state.RestoreAtmosphere(payload.AtmosphereKind, payload.AtmosphereChangedAtSeconds);
        var anchor = payload.HasShelterAnchor
            ? new GeoCoordinate(payload.ShelterLatitude, payload.ShelterLongitude)
            : state.GameplayPosition;
        // Both flags are needed: a payload marked sheltered but without an anchor is restored as
        // unsheltered, with the gameplay position passed as the anchor.
        state.RestoreShelterState(payload.IsSheltered && payload.HasShelterAnchor, anchor);
        state.RestoreSafetyAcceptance(payload.SafetyAccepted, payload.SafetyNoticeVersion);
        return null;
    }
}
