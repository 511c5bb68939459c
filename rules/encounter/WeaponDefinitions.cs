/*
 * Lists the weapons once, in a read-only collection built when the class is initialised, and looks
 * them up by id. TryGet scans the rows and reports a miss as false; Get wraps it for callers that
 * hold a known id and throws on a miss. WeaponLoadout also takes the row count as the most weapons
 * a saved loadout may hold.
 */
using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;

namespace DidovavoZE.Encounter;

/// <summary>The fixed table of the game's weapons, in a stable order.</summary>
public static class WeaponDefinitions
{
    /// <summary>
    /// Saved loadouts store these ids and TryGet returns the first match, so an id must stay unique
    /// and keep its spelling.
    /// </summary>
    public static IReadOnlyList<WeaponDefinition> All { get; } = new ReadOnlyCollection<WeaponDefinition>(
    [
        new("unarmed", "Unarmed", 8, 0.65f, 1.2f, 0, WeaponAmmoKind.None, 0f, 0.03f),
        new("field-knife", "Field knife", 18, 0.42f, 1.3f, 0, WeaponAmmoKind.None, 0f, 0.06f),
        new("wooden-club", "Wooden club", 30, 0.8f, 1.7f, 0, WeaponAmmoKind.None, 0f, 0.12f),
        new("hatchet", "Hatchet", 44, 0.95f, 1.5f, 0, WeaponAmmoKind.None, 0f, 0.14f),
        new("spear", "Spear", 26, 0.9f, 2.5f, 0, WeaponAmmoKind.None, 0f, 0.08f),
        new("pistol", "Pistol", 36, 0.28f, 32f, 8, WeaponAmmoKind.Sidearm, 0.9f, 1.0f),
        new("revolver", "Revolver", 56, 0.55f, 40f, 6, WeaponAmmoKind.Sidearm, 1.4f, 1.25f),
        new("carbine", "Carbine", 31, 0.16f, 60f, 20, WeaponAmmoKind.Rifle, 1.6f, 1.15f),
        new("shotgun", "Shotgun", 70, 0.9f, 14f, 2, WeaponAmmoKind.Shells, 1.65f, 1.6f),
    ]);

    public static bool TryGet(string? id, [MaybeNullWhen(false)] out WeaponDefinition definition)
    {
        // Asked for weapon recipes on every refresh of the crafting page: an index loop, no enumerator.
        var all = All;
        for (var i = 0; i < all.Count; i++)
        {
            var candidate = all[i];
            // The ordinal comparison is case-sensitive, and a null id matches no row because a
            // definition's Id is never null.
            if (string.Equals(candidate.Id, id, StringComparison.Ordinal))
            {
                definition = candidate;
                return true;
            }
        }

        definition = null;
        return false;
    }

    public static WeaponDefinition Get(string id) =>
        TryGet(id, out var definition) ? definition : throw new ArgumentException("Unknown weapon ID.", nameof(id));
}
