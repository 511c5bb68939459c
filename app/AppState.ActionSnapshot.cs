/*
 * Records the player's counters, gear, places, chance state and running encounter before an
 * action, so that a refused or unsaved action can be taken back. Callers build the record before
 * their first change, then either call Restore themselves or hand the record to TryCommitAction.
 * Restore works in two passes: FindInvalidRecord tests records without writing anything, then
 * ApplyOrHalt writes them through Apply in a fixed order. The world records are optional and are
 * captured, tested and applied as one group.
 */
using DidovavoZE.Chance;
using DidovavoZE.Crafting;
using DidovavoZE.Encounter;
using DidovavoZE.Location;
using DidovavoZE.Places;
using DidovavoZE.Player;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.App;

public sealed partial class AppState
{
    /// <summary>The undo record of one player action: detached copies of everything an action may change, and with
    /// the world also the cells, search records and loot presentation. Never saved, never shown. World time, weather,
    /// shelter, mode, feedback, the craft-receipt serial, the place request and the search bookkeeping stay outside
    /// it.</summary>
    public sealed class ActionSnapshot
    {
        /// <summary>
        /// Must run before the action's first change, because it records whatever the state holds
        /// at that moment. With includeWorld false the cells, searches and loot presentation stay
        /// null, so an action that changes any of them has to pass true.
        /// </summary>
        public ActionSnapshot(AppState state, bool includeWorld)
        {
            ArgumentNullException.ThrowIfNull(state);
            var player = state.Player;
            Health = player.Health;
            Ammo = player.Ammo;
            Supplies = player.Supplies;
            Experience = player.Experience;
            Credits = player.Credits;
            Deaths = player.Deaths;
            Infection = player.InfectionPercent;
            Progression = player.CompletedExpeditions;
            Barricades = player.BarricadeKits;
            OwnsBench = player.HasWorkbench;
            Resources = player.CaptureResourceSnapshot();
            Weapons = player.Weapons.CaptureSnapshot();
            Knowledge = state.Knowledge.Capture();
            Workbench = state.Workbench.Capture();
            PlayerBase = state.Base.Capture();
            Story = state.expedition.Capture();
            LootSerial = state.appliedLootSerial;
            Travel = state.Travel.CaptureRuntimeState();
            Places = state.Places.CaptureSnapshot();
            Chance = state.Chance.CaptureSnapshot();
            // Null when no encounter is running; both passes of Restore then leave the encounter
            // alone.
            Encounter = state.ActiveEncounter?.CaptureRuntime();
            if (includeWorld)
            {
                Cells = state.World.CaptureSnapshot();
                Searches = state.World.LootLedger.CaptureSnapshot();
                LootPresentation = state.World.CaptureLootReceiptState();
            }
        }

        internal int Health { get; }

        internal int Ammo { get; }

        internal int Supplies { get; }

        internal int Experience { get; }

        internal int Credits { get; }

        internal int Deaths { get; }

        internal int Infection { get; }

        internal int Progression { get; }

        internal int Barricades { get; }

        internal bool OwnsBench { get; }

        internal long LootSerial { get; }

        internal IReadOnlyList<ResourceStackSnapshot> Resources { get; }

        internal WeaponLoadoutSnapshot Weapons { get; }

        internal KnowledgeSnapshot Knowledge { get; }

        internal WorkbenchSnapshot Workbench { get; }

        internal BaseSnapshot PlayerBase { get; }

        internal ExpeditionSnapshot Story { get; }

        internal PhysicalTravelRuntimeSnapshot Travel { get; }

        internal PlaceSnapshot Places { get; }

        internal ChanceSnapshot Chance { get; }

        internal EncounterRuntimeSnapshot? Encounter { get; }

        internal IReadOnlyList<WorldCellSnapshot>? Cells { get; }

        internal IReadOnlyList<LootSearchRecord>? Searches { get; }

        internal LootReceiptSnapshot? LootPresentation { get; }

        /// <summary>
        /// Derived from Cells instead of a separate flag. The constructor fills Cells, Searches and
        /// LootPresentation in the same branch, so this one null test answers for all three.
        /// </summary>
        internal bool IncludesWorld => Cells is not null;

        /// <summary>Puts every captured record back. Every sub-record is checked before any is applied, so a record a
        /// sub-state would refuse changes nothing; a refusal after that halts saving for the session, since the state
        /// is then half-restored. Either way the refusal is an invalid-operation error: it is a programming
        /// error.</summary>
        public void Restore(AppState state)
        {
            ArgumentNullException.ThrowIfNull(state);
            // This pass only reads. A refusal here leaves the state as the action left it and
            // raises a warning without halting saving, unlike a failure inside ApplyOrHalt.
            var invalid = FindInvalidRecord(state);
            if (invalid is not null)
            {
                state.Warn("An action could not be rolled back; nothing was restored. " + invalid);
                throw new InvalidOperationException(invalid);
            }

            ApplyOrHalt(state);
        }

        /// <summary>Restores only the loot receipt and its serial; nothing when taken without the world.</summary>
        public void RestoreLootPresentation(AppState state)
        {
            ArgumentNullException.ThrowIfNull(state);
            if (LootPresentation is { } presentation)
            {
                state.World.RestoreLootReceiptState(presentation);
            }
        }

        /// <summary>Applies the records in order; a sub-state that refuses one leaves the state half-restored, so saving
        /// stops for the session before the error is raised.</summary>
        internal void ApplyOrHalt(AppState state)
        {
            try
            {
                Apply(state);
            }
            catch (Exception exception)
            {
                state.HaltPersistence("An action was rolled back only in part (" + exception.Message + ").");
                // An InvalidOperationException goes on as it is; any other type is wrapped with
                // its message and kept as the inner exception, so callers of Restore have one
                // exception type to expect from this pass.
                throw exception as InvalidOperationException ?? new InvalidOperationException(exception.Message, exception);
            }
        }

        // The same checks the sub-states make when they restore, taken against this record's own counters.
        private string? FindInvalidRecord(AppState state)
        {
            // The loadout is tested against the recorded reserves, not the player's present ones,
            // because the action may have spent rounds since. A negative counter is tested as 0.
            if (!WeaponLoadout.TryValidateSnapshot(Weapons, Math.Max(0, Ammo), Carried(ResourceKind.RifleAmmo),
                    Carried(ResourceKind.Shells), out var weaponError))
            {
                return EquipmentError(weaponError);
            }

            if (!PlaceState.IsValidSnapshot(Places) || !HiddenChanceState.TryValidateSnapshot(Chance, out _))
            {
                return PlaceChanceError;
            }

            // Compared only when the record holds an encounter and one is still running. Health
            // and zones are lists with one entry per combatant, so both counts must match: a
            // record of 5 zombies is refused for an encounter of 6.
            if (Encounter is not null && state.ActiveEncounter is { } running
                && (Encounter.Health.Count != running.CombatantCount || Encounter.Zones.Count != running.CombatantCount))
            {
                return "Unable to restore a rejected encounter transaction.";
            }

            if (Travel.Durable is null || !PhysicalTravelState.Validate(Travel.Durable))
            {
                return TravelError;
            }

            // The cells are tested only if the searches pass, so worldError holds the sentence of
            // the first test that failed.
            if (IncludesWorld
                && (!state.World.LootLedger.TryValidateSnapshot(Searches, out var worldError)
                    || !state.World.TryValidateSnapshot(Cells, out worldError)))
            {
                return SearchError(worldError);
            }

            return null;
        }

        private void Apply(AppState state)
        {
            // Counters and resources go back first: the weapon loadout is restored with the player
            // as an argument, and the check in FindInvalidRecord took its ammunition from these
            // same recorded values. Moving the weapons up would pair the old loadout with reserves
            // the action has already changed.
            var player = state.Player;
            player.Restore(Health, Ammo, Supplies, Experience);
            player.RestoreCredits(Credits);
            player.RestoreCraftingState(Resources, Barricades, OwnsBench);
            player.RestoreSurvivalState(Deaths, Infection);
            player.RestoreProgression(Progression);
            if (!player.Weapons.TryRestoreSnapshot(Weapons, player, out var weaponError))
            {
                throw new InvalidOperationException(EquipmentError(weaponError));
            }

            // These calls give no result to test, so a refusal can only show as an exception,
            // which ApplyOrHalt catches.
            state.Knowledge.Restore(Knowledge);
            state.Workbench.Restore(Workbench);
            state.Base.Restore(PlayerBase);
            if (!state.Places.TryRestore(Places) || !state.Chance.TryRestoreSnapshot(Chance, out _))
            {
                throw new InvalidOperationException(PlaceChanceError);
            }

            // An encounter that ended since the capture is not brought back, and one that began
            // since then keeps running, because only the runtime values of a running encounter are
            // written here.
            if (Encounter is not null && state.ActiveEncounter is { } running)
            {
                running.RestoreRuntime(Encounter);
            }

            state.expedition.Restore(Story);
            state.appliedLootSerial = LootSerial;
            if (!state.Travel.RestoreRuntimeState(Travel))
            {
                throw new InvalidOperationException(TravelError);
            }

            if (!IncludesWorld)
            {
                return;
            }

            // World time is not part of the record, so the cells are restored against the present
            // clock and not the time of the capture.
            if (!state.World.LootLedger.TryRestoreSnapshot(Searches, out var worldError)
                || !state.World.TryRestoreSnapshot(Cells, state.GameplayPosition, state.WorldTimeSeconds, out worldError))
            {
                throw new InvalidOperationException(SearchError(worldError));
            }

            // Runs after both searches and cells are back, so the cooldowns are worked out from
            // restored records. The loot presentation follows last.
            state.World.RefreshLootCooldowns();
            RestoreLootPresentation(state);
        }

        /// <summary>
        /// Adds up the recorded stacks of one kind, counting a negative stack as 0: stacks of 10
        /// and -3 give 10, and a kind without a stack gives 0.
        /// </summary>
        private int Carried(ResourceKind kind) =>
            Resources.Where(stack => stack.Kind == kind).Sum(stack => Math.Max(0, stack.Amount));

        /// <summary>
        /// Shared by the check and by Apply, so a refusal reads the same whichever pass finds it.
        /// </summary>
        private const string PlaceChanceError = "Unable to restore rejected place/chance transaction.";

        private const string TravelError = "Unable to restore rejected travel transaction.";

        private static string EquipmentError(string error) =>
            "Unable to restore rejected equipment transaction: " + error;

        private static string SearchError(string error) => "Unable to restore rejected search transaction: " + error;
    }
}
