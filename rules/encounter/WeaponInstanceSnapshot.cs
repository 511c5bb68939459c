/*
 * Carries one weapon's state from WeaponLoadout.CaptureSnapshot to WeaponRuntimeState.Restore; the
 * setters check nothing, so WeaponLoadout.TryValidateSnapshot tests the values first.
 */
using System.Text.Json.Serialization;

namespace DidovavoZE.Encounter;

/// <summary>Saved record of one owned weapon's magazine and timers.</summary>
public sealed class WeaponInstanceSnapshot
{
    [JsonPropertyName("weaponId")]
    public string? WeaponId { get; set; }

    [JsonPropertyName("loadedRounds")]
    public int LoadedRounds { get; set; }

    [JsonPropertyName("attackCooldownSeconds")]
    public float AttackCooldownSeconds { get; set; }

    [JsonPropertyName("reloadRemainingSeconds")]
    public float ReloadRemainingSeconds { get; set; }

    /// <summary>
    /// Must be zero when ReloadRemainingSeconds is zero, or validation rejects the record.
    /// </summary>
    [JsonPropertyName("reloadTargetRounds")]
    public int ReloadTargetRounds { get; set; }
}
