namespace DidovavoZE.Encounter;

/// <summary>The ammunition pools a weapon loadout draws on; the loadout reaches the pools only through it.</summary>
public interface IWeaponAmmoSource
{
    /// <summary>Rounds in the pool of the given kind.</summary>
    int GetAmmunition(WeaponAmmoKind kind);

    /// <summary>Removes the rounds from the pool, or changes nothing and returns false.</summary>
    bool TrySpendAmmunition(WeaponAmmoKind kind, int amount);
}
