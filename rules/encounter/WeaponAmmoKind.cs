namespace DidovavoZE.Encounter;

/// <summary>
/// The ammunition pool a weapon draws on: Sidearm is the player's sidearm rounds, Rifle and Shells
/// the resource counters of the same names; None marks a melee weapon.
/// </summary>
public enum WeaponAmmoKind
{
    None = 0,
    Sidearm = 1,
    Rifle = 2,
    Shells = 3,
}
