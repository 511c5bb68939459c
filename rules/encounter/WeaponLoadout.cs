/*
 * Tracks which weapons the player owns and runs the equipped one's attacks and reloads against
 * shared ammunition pools. A loaded round stays counted in its pool until it is fired, so the
 * loaded rounds of one kind must fit within that pool. Tick, TryAttack and TryStartReload first
 * call Reconcile to enforce this, then pass AvailableFor's figure to the WeaponRuntimeState that
 * holds the magazine and timers. ownedIds and instances hold the same ids and change together, and
 * EquippedId must name one of them. CaptureSnapshot and TryRestoreSnapshot convert this state to a
 * saved record and back.
 */
using System.Diagnostics.CodeAnalysis;

namespace DidovavoZE.Encounter;

/// <summary>
/// The player's weapons: ownership, the equipped weapon, attacks and reloads. Magazines hold no
/// ammunition of their own; they reserve part of the pools of an <see cref="IWeaponAmmoSource"/> and
/// are fitted back to the pools whenever those shrink.
/// </summary>
public sealed class WeaponLoadout
{
    private const int InitialPistolRounds = 8;
    /// <summary>
    /// Arrays of Length + 1 are indexed by the enum value, with slot 0 left for None, so the kinds
    /// must stay numbered 1 to Length without gaps.
    /// </summary>
    private static readonly WeaponAmmoKind[] RangedKinds = [WeaponAmmoKind.Sidearm, WeaponAmmoKind.Rifle, WeaponAmmoKind.Shells];

    /// <summary>
    /// Keeps the order in which weapons were granted, which saving and magazine fitting follow; the
    /// dictionary beside it serves lookups by id.
    /// </summary>
    private readonly List<string> ownedIds = new(WeaponDefinitions.All.Count);
    private readonly Dictionary<string, WeaponRuntimeState> instances = new(WeaponDefinitions.All.Count, StringComparer.Ordinal);

    public WeaponLoadout()
    {
        // AsReadOnly wraps the list rather than copying it, so later grants and restores show
        // through this one view.
        OwnedWeaponIds = ownedIds.AsReadOnly();
        EquippedId = "";
        AddInitialWeapons(InitialPistolRounds);
    }

    public IReadOnlyList<string> OwnedWeaponIds { get; }

    public string EquippedId { get; private set; }

    /// <summary>
    /// The indexer throws when EquippedId is not owned, so whatever sets EquippedId must first make
    /// sure of ownership.
    /// </summary>
    public WeaponRuntimeState Runtime => instances[EquippedId];

    public WeaponDefinition EquippedDefinition => Runtime.Definition;

    public void AddInitialWeapons(int rounds)
    {
        ownedIds.Clear();
        instances.Clear();
        TryGrant("unarmed");
        TryGrant("pistol");
        EquippedId = "pistol";
        // Replaces the empty pistol state that TryGrant has just made with a loaded one; the id is
        // already in ownedIds.
        instances["pistol"] = new WeaponRuntimeState(WeaponDefinitions.Get("pistol"), Math.Clamp(rounds, 0, InitialPistolRounds));
    }

    public void RestoreLegacyDefaults(IWeaponAmmoSource ammo)
    {
        ArgumentNullException.ThrowIfNull(ammo);
        // The magazine starts with what the pool can back: 5 sidearm rounds load 5, 30 load 8.
        AddInitialWeapons(Math.Clamp(ammo.GetAmmunition(WeaponAmmoKind.Sidearm), 0, InitialPistolRounds));
    }

    public bool Owns(string? id) => id is not null && instances.ContainsKey(id);

    public bool TryGetRuntime(string? id, [MaybeNullWhen(false)] out WeaponRuntimeState runtime)
    {
        if (id is null)
        {
            runtime = null;
            return false;
        }

        return instances.TryGetValue(id, out runtime);
    }

    public bool TryGrant(string? id)
    {
        // An id that is already owned is refused, so a repeated grant cannot empty its magazine or
        // reset its timers.
        if (!WeaponDefinitions.TryGet(id, out var definition) || Owns(id))
        {
            return false;
        }

        ownedIds.Add(definition.Id);
        instances[definition.Id] = new WeaponRuntimeState(definition, 0);
        return true;
    }

    public bool CanEquip(string? id, out string reason)
    {
        if (!Owns(id))
        {
            reason = "Weapon not owned.";
            return false;
        }

        // Choosing the weapon already in hand changes nothing, so it is allowed even during its
        // own reload or cooldown.
        if (string.Equals(id, EquippedId, StringComparison.Ordinal))
        {
            reason = "";
            return true;
        }

        foreach (var ownedId in ownedIds)
        {
            var weapon = instances[ownedId];
            if (weapon.IsReloading)
            {
                reason = "Finish reloading before changing weapons.";
                return false;
            }

            if (weapon.ShotCooldownSeconds > 0f)
            {
                reason = "Finish this attack before changing weapons.";
                return false;
            }
        }

        reason = "";
        return true;
    }

    public bool TryEquip(string? id, out string reason)
    {
        if (!CanEquip(id, out reason))
        {
            return false;
        }

        // CanEquip has passed, so the id is non-null and owned, which Runtime depends on.
        EquippedId = id!;
        return true;
    }

    public int GetReservedRounds(WeaponAmmoKind kind)
    {
        if (kind == WeaponAmmoKind.None)
        {
            return 0;
        }

        var reserved = 0;
        // Weapons of one kind share a pool: a pistol with 5 rounds and a revolver with 6 reserve
        // 11 sidearm rounds.
        foreach (var weapon in instances.Values)
        {
            if (weapon.Definition.AmmoKind == kind)
            {
                reserved += weapon.LoadedRounds;
            }
        }

        return reserved;
    }

    /// <summary>Rounds the weapon may hold: its own magazine plus the pool's rounds that no magazine holds.</summary>
    public int AvailableFor(WeaponRuntimeState runtime, IWeaponAmmoSource? ammo)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var kind = runtime.Definition.AmmoKind;
        if (kind == WeaponAmmoKind.None || ammo is null)
        {
            return 0;
        }

        // The weapon's own rounds are added back because the reserved sum includes them. With a
        // pool of 20, 5 in the pistol and 6 in the revolver, the pistol may hold 20 + 5 - 11 = 14.
        // The long keeps the addition from overflowing.
        var available = (long)ammo.GetAmmunition(kind) + runtime.LoadedRounds - GetReservedRounds(kind);
        return (int)Math.Clamp(available, 0, int.MaxValue);
    }

    public int GetAvailableReserve(IWeaponAmmoSource? ammo)
    {
        var kind = EquippedDefinition.AmmoKind;
        if (kind == WeaponAmmoKind.None || ammo is null)
        {
            return 0;
        }

        // Leaves out the equipped magazine too: in a pool of 20 with 11 rounds loaded, 9 are in
        // reserve.
        return Math.Max(0, ammo.GetAmmunition(kind) - GetReservedRounds(kind));
    }

    /// <summary>Fits the magazines to the pools; the equipped weapon keeps its rounds longest.</summary>
    public void Reconcile(IWeaponAmmoSource ammo)
    {
        ArgumentNullException.ThrowIfNull(ammo);
        // Every frame reconciles: the pool counts live on the stack.
        Span<int> remaining = stackalloc int[RangedKinds.Length + 1];
        foreach (var kind in RangedKinds)
        {
            remaining[(int)kind] = Math.Max(0, ammo.GetAmmunition(kind));
        }

        // The equipped weapon draws first and the others share what is left, in ownership order.
        // With a pool of 10, an equipped pistol keeps its 8 rounds and a revolver holding 6 drops
        // to 2.
        FitToPool(Runtime, remaining);
        foreach (var ownedId in ownedIds)
        {
            if (!string.Equals(ownedId, EquippedId, StringComparison.Ordinal))
            {
                FitToPool(instances[ownedId], remaining);
            }
        }
    }

    public void Tick(float dt, IWeaponAmmoSource? ammo)
    {
        // A missing source or a negative or non-finite step leaves timers and magazines untouched.
        if (ammo is null || !float.IsFinite(dt) || dt < 0f)
        {
            return;
        }

        Reconcile(ammo);
        foreach (var ownedId in ownedIds)
        {
            var weapon = instances[ownedId];
            // AvailableFor is worked out anew for each weapon, so rounds loaded by a reload that
            // has just finished are already reserved when the next weapon is handled.
            weapon.Tick(dt, AvailableFor(weapon, ammo));
        }
    }

    public bool TryAttack(IWeaponAmmoSource? ammo, out string reason)
    {
        if (ammo is null)
        {
            reason = "Ammunition unavailable.";
            return false;
        }

        Reconcile(ammo);
        var weapon = Runtime;
        if (!weapon.CanAttack(AvailableFor(weapon, ammo), out reason))
        {
            return false;
        }

        // The round is spent whether or not the attack hits; spending it is the last check.
        if (!weapon.Definition.IsMelee && !ammo.TrySpendAmmunition(weapon.Definition.AmmoKind, 1))
        {
            reason = "No ammunition.";
            return false;
        }

        // Pool and magazine both fall by one, so the reserve stays the same: 20 in the pool and 8
        // loaded become 19 and 7, with 12 spare each time.
        weapon.CommitAttack();
        reason = "";
        return true;
    }

    public bool TryStartReload(IWeaponAmmoSource? ammo, out string reason)
    {
        if (ammo is null)
        {
            reason = "Ammunition unavailable.";
            return false;
        }

        Reconcile(ammo);
        var weapon = Runtime;
        // Rounds held by other magazines are not on offer, so a reload cannot take them.
        return weapon.TryStartReload(AvailableFor(weapon, ammo), out reason);
    }

    public WeaponLoadoutSnapshot CaptureSnapshot()
    {
        var snapshot = new WeaponLoadoutSnapshot { EquippedWeaponId = EquippedId };
        foreach (var ownedId in ownedIds)
        {
            var weapon = instances[ownedId];
            snapshot.Weapons!.Add(new WeaponInstanceSnapshot
            {
                WeaponId = ownedId,
                LoadedRounds = weapon.LoadedRounds,
                AttackCooldownSeconds = weapon.ShotCooldownSeconds,
                ReloadRemainingSeconds = weapon.ReloadRemainingSeconds,
                ReloadTargetRounds = weapon.ReloadTargetRounds,
            });
        }

        return snapshot;
    }

    public static bool TryValidateSnapshot(
        WeaponLoadoutSnapshot? snapshot,
        int sidearmTotal,
        int rifleTotal,
        int shellTotal,
        out string error)
    {
        // Set up front so that each early return reports a failure; it is cleared only once the
        // checks have passed.
        error = "Invalid weapon loadout.";
        if (snapshot?.Weapons is not { Count: > 0 } weapons
            || sidearmTotal < 0
            || rifleTotal < 0
            || shellTotal < 0
            || weapons.Count > WeaponDefinitions.All.Count)
        {
            return false;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Totals per ammunition kind, in long so that the sums cannot overflow. Melee weapons add
        // 0 to slot 0, as their magazine size is 0.
        var loaded = new long[RangedKinds.Length + 1];
        foreach (var entry in weapons)
        {
            // The order matters: the lookup supplies the definition, and seen.Add then refuses a
            // second record of the same weapon.
            if (entry is null
                || !WeaponDefinitions.TryGet(entry.WeaponId, out var definition)
                || !seen.Add(definition.Id)
                || !IsValidInstance(entry, definition, snapshot.EquippedWeaponId))
            {
                return false;
            }

            loaded[(int)definition.AmmoKind] += entry.LoadedRounds;
        }

        // The unarmed entry is required, as in the initial loadout, and the equipped id must be
        // among the saved weapons. Each total is compared with its whole pool because loaded
        // rounds are part of it.
        if (!seen.Contains("unarmed")
            || snapshot.EquippedWeaponId is null
            || !seen.Contains(snapshot.EquippedWeaponId)
            || loaded[(int)WeaponAmmoKind.Sidearm] > sidearmTotal
            || loaded[(int)WeaponAmmoKind.Rifle] > rifleTotal
            || loaded[(int)WeaponAmmoKind.Shells] > shellTotal)
        {
            return false;
        }

        error = "";
        return true;
    }

    public bool TryRestoreSnapshot(WeaponLoadoutSnapshot? snapshot, IWeaponAmmoSource? ammo, out string error)
    {
        if (ammo is null)
        {
            error = "Ammunition unavailable.";
            return false;
        }

        // The whole record is checked before anything is cleared, so a rejected one leaves the
        // current loadout intact.
        if (!TryValidateSnapshot(
                snapshot,
                ammo.GetAmmunition(WeaponAmmoKind.Sidearm),
                ammo.GetAmmunition(WeaponAmmoKind.Rifle),
                ammo.GetAmmunition(WeaponAmmoKind.Shells),
                out error))
        {
            return false;
        }

        ownedIds.Clear();
        instances.Clear();
        foreach (var entry in snapshot!.Weapons!)
        {
            var weapon = new WeaponRuntimeState(WeaponDefinitions.Get(entry!.WeaponId!), 0);
            weapon.Restore(entry);
            ownedIds.Add(weapon.Definition.Id);
            instances[weapon.Definition.Id] = weapon;
        }

        EquippedId = snapshot.EquippedWeaponId!;
        return true;
    }

    public static bool IsFinite(float value) => float.IsFinite(value);

    private static bool IsValidInstance(WeaponInstanceSnapshot entry, WeaponDefinition definition, string? equippedId)
    {
        var cooldown = entry.AttackCooldownSeconds;
        var reload = entry.ReloadRemainingSeconds;
        var target = entry.ReloadTargetRounds;
        if (entry.LoadedRounds < 0
            || entry.LoadedRounds > definition.MagazineSize
            || !IsFinite(cooldown) || cooldown < 0f || cooldown > definition.AttackIntervalSeconds
            || !IsFinite(reload) || reload < 0f || reload > definition.ReloadSeconds
            || target < 0 || target > definition.MagazineSize)
        {
            return false;
        }

        // Tick zeroes the target when a reload ends, so a target with no time remaining is
        // refused.
        if (reload == 0f && target != 0)
        {
            return false;
        }

        // A running reload must end with more rounds than are loaded, and it excludes melee
        // weapons and a running cooldown; TryStartReload sets the same conditions.
        if (reload > 0f && (target <= entry.LoadedRounds || definition.IsMelee || cooldown > 0f))
        {
            return false;
        }

        // Only the equipped weapon can be mid-attack or mid-reload.
        return (reload <= 0f && cooldown <= 0f) || string.Equals(definition.Id, equippedId, StringComparison.Ordinal);
    }

    private static void FitToPool(WeaponRuntimeState weapon, Span<int> remaining)
    {
        var kind = weapon.Definition.AmmoKind;
        if (kind == WeaponAmmoKind.None)
        {
            weapon.ClampLoaded(0);
            return;
        }

        weapon.ClampLoaded(remaining[(int)kind]);
        // Takes this magazine out of the shared count, so the next weapon of the same kind sees
        // only what is left.
        remaining[(int)kind] -= weapon.LoadedRounds;
    }
}
