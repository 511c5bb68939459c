/*
 * Models one weapon's magazine and two timers, the attack cooldown and the reload. It never
 * touches an ammunition pool: callers pass in how many rounds the weapon may hold, its loaded ones
 * included, and spend fired rounds themselves. CanAttack only checks and CommitAttack only
 * applies, so WeaponLoadout can spend the pool's round between the two, while TryFire joins them.
 * TryStartReload sets a target and a timer, and Tick later fills the magazine.
 */
namespace DidovavoZE.Encounter;

/// <summary>The magazine, attack cooldown and reload of one owned weapon.</summary>
public sealed class WeaponRuntimeState
{
    public const int DefaultMagazineSize = 8;
    public const float DefaultShotIntervalSeconds = 0.28f;
    public const float DefaultReloadSeconds = 0.9f;

    public WeaponRuntimeState(WeaponDefinition definition, int loadedRounds)
    {
        ArgumentNullException.ThrowIfNull(definition);
        Definition = definition;
        MagazineSize = definition.MagazineSize;
        LoadedRounds = Math.Clamp(loadedRounds, 0, MagazineSize);
    }

    /// <summary>The pistol-like magazine the field view keeps for its own presentation.</summary>
    public WeaponRuntimeState(int magazineSize)
    {
        Definition = WeaponDefinitions.Get("pistol");
        // At least one round fits, whatever size is asked for. The magazine starts empty, while
        // damage, intervals and reload time come from the pistol's row.
        MagazineSize = Math.Max(1, magazineSize);
    }

    public WeaponDefinition Definition { get; }

    public int MagazineSize { get; }

    public int LoadedRounds { get; private set; }

    public float ShotCooldownSeconds { get; private set; }

    public float ReloadRemainingSeconds { get; private set; }

    public int ReloadTargetRounds { get; private set; }

    public bool IsReloading => ReloadRemainingSeconds > 0f;

    /// <summary>
    /// Looks at the magazine and timers alone; CanAttack also checks the available ammunition.
    /// </summary>
    public bool CanFire => !IsReloading && ShotCooldownSeconds <= 0f && (Definition.IsMelee || LoadedRounds > 0);

    /// <summary>Advances the timers; availableAmmo is what this weapon may hold (its magazine plus the unreserved pool).</summary>
    public void Tick(float dt, int availableAmmo)
    {
        if (!float.IsFinite(dt) || dt < 0f)
        {
            return;
        }

        // Clamping comes first so that a shrunken pool lowers the magazine even when no reload is
        // running.
        ClampLoaded(availableAmmo);
        ShotCooldownSeconds = Math.Max(0f, ShotCooldownSeconds - dt);
        if (ReloadRemainingSeconds > 0f)
        {
            ReloadRemainingSeconds = Math.Max(0f, ReloadRemainingSeconds - dt);
            if (ReloadRemainingSeconds <= 0f)
            {
                var target = ReloadTargetRounds;
                ReloadTargetRounds = 0;
                // The pool may have shrunk since the reload began: with a target of 8 and 5 rounds
                // now available, the magazine ends at 5.
                LoadedRounds = Math.Clamp(Math.Min(availableAmmo, target), 0, MagazineSize);
            }
        }
    }

    public bool CanAttack(int availableAmmo, out string reason)
    {
        if (IsReloading)
        {
            reason = "Reloading.";
            return false;
        }

        if (ShotCooldownSeconds > 0f)
        {
            reason = Definition.IsMelee ? "Recovering." : "Weapon cycling.";
            return false;
        }

        // Tested before the magazine, so the player is told to reload only when there is
        // ammunition to load.
        if (!Definition.IsMelee && availableAmmo <= 0)
        {
            reason = "No ammunition.";
            return false;
        }

        if (!Definition.IsMelee && LoadedRounds <= 0)
        {
            reason = "Magazine empty. Reload.";
            return false;
        }

        reason = "";
        return true;
    }

    /// <summary>
    /// Checks nothing itself, so call it only after CanAttack has agreed. Melee weapons skip the
    /// round but still start the cooldown.
    /// </summary>
    public void CommitAttack()
    {
        if (!Definition.IsMelee)
        {
            LoadedRounds = Math.Max(0, LoadedRounds - 1);
        }

        ShotCooldownSeconds = Definition.AttackIntervalSeconds;
    }

    public bool TryFire(int availableAmmo, out string reason)
    {
        if (!CanAttack(availableAmmo, out reason))
        {
            return false;
        }

        CommitAttack();
        return true;
    }

    public bool TryStartReload(int availableAmmo, out string reason)
    {
        if (Definition.IsMelee)
        {
            reason = "This weapon needs no ammunition.";
            return false;
        }

        if (IsReloading)
        {
            reason = "Already reloading.";
            return false;
        }

        if (ShotCooldownSeconds > 0f)
        {
            reason = "Weapon recovering.";
            return false;
        }

        // availableAmmo includes the loaded rounds, so 3 loaded with 3 available means nothing is
        // left to add.
        if (LoadedRounds >= availableAmmo)
        {
            reason = "No reserve ammunition.";
            return false;
        }

        if (LoadedRounds >= MagazineSize)
        {
            reason = "Magazine already ready.";
            return false;
        }

        // The magazine fills only when the reload completes; until then the loaded rounds stay.
        ReloadTargetRounds = Math.Min(availableAmmo, MagazineSize);
        ReloadRemainingSeconds = Definition.ReloadSeconds;
        // A successful start fills in the reason as well, so callers must go by the return value.
        reason = "Reloading.";
        return true;
    }

    /// <summary>
    /// Only ever lowers the count; a negative availableAmmo is treated as zero, which keeps the
    /// upper bound valid for Math.Clamp.
    /// </summary>
    public void ClampLoaded(int availableAmmo) =>
        LoadedRounds = Math.Clamp(LoadedRounds, 0, Math.Min(MagazineSize, Math.Max(0, availableAmmo)));

    public void Reset(int availableAmmo)
    {
        ShotCooldownSeconds = 0f;
        ReloadRemainingSeconds = 0f;
        ReloadTargetRounds = 0;
        // Fills the magazine at once, up to its size, without a reload.
        LoadedRounds = Math.Clamp(availableAmmo, 0, MagazineSize);
    }

    /// <summary>Copies a saved record as it stands; the loadout validates it first.</summary>
    public void Restore(WeaponInstanceSnapshot record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // No clamping happens here, so a record that skipped validation could break the magazine
        // and timer limits.
        LoadedRounds = record.LoadedRounds;
        ShotCooldownSeconds = record.AttackCooldownSeconds;
        ReloadRemainingSeconds = record.ReloadRemainingSeconds;
        ReloadTargetRounds = record.ReloadTargetRounds;
    }
}
