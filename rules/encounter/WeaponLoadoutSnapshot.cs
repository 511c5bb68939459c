using System.Text.Json.Serialization;

namespace DidovavoZE.Encounter;

/// <summary>Saved record of the weapon loadout: the equipped weapon and every owned weapon in ownership order.</summary>
public sealed class WeaponLoadoutSnapshot
{
    [JsonPropertyName("equippedWeaponId")]
    public string? EquippedWeaponId { get; set; }

    [JsonPropertyName("weapons")]
    public List<WeaponInstanceSnapshot?>? Weapons { get; set; } = [];
}
