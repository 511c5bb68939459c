/*
 * Holds three round counts that a test sets and reads directly, while the loadout reads and spends
 * them through the interface.
 */
using DidovavoZE.Encounter;

namespace DidovavoZE.Tests.Encounter;

/// <summary>Three plain ammunition pools, so the loadout can be driven without a player.</summary>
internal sealed class FakeAmmoPools : IWeaponAmmoSource
{
    public int Sidearm { get; set; }

    public int Rifle { get; set; }

    public int Shells { get; set; }

    public int GetAmmunition(WeaponAmmoKind kind) => kind switch
    {
        WeaponAmmoKind.Sidearm => Sidearm,
        WeaponAmmoKind.Rifle => Rifle,
        WeaponAmmoKind.Shells => Shells,
        _ => 0,
    };

    public bool TrySpendAmmunition(WeaponAmmoKind kind, int amount)
    {
        // Checked before any subtraction, so a refused spend leaves the pool untouched: asking for
        // 3 from a pool of 2 returns false.
        if (amount <= 0 || kind == WeaponAmmoKind.None || GetAmmunition(kind) < amount)
        {
            return false;
        }

        switch (kind)
        {
            case WeaponAmmoKind.Sidearm: Sidearm -= amount; break;
            case WeaponAmmoKind.Rifle: Rifle -= amount; break;
            // Only Shells gets here, since an undefined kind reads as 0 and was refused above.
            default: Shells -= amount; break;
        }

        return true;
    }
}
