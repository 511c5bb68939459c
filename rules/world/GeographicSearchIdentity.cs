using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace DidovavoZE.World;

/// <summary>
/// Makes the ledger key of an area search from a search slot id: an HMAC-SHA256 keyed with the per-install salt,
/// so keys are stable on one install and differ between installs. Salts and keys are secrets of the install:
/// never log or show them.
/// </summary>
public static class GeographicSearchIdentity
{
    public const string PhysicalPrefix = "geo-slot:v1:";
    public const string SimulatorPrefix = "sim-slot:v1:";
    public const int MaximumSlotIdLength = 128;

    private const int SaltLength = 32;
    private const int DigestHexLength = 64;

    private static readonly SearchValues<char> LowerHexDigits = SearchValues.Create("0123456789abcdef");

    /// <summary>A new salt of 128 random bits as 32 lower-case hexadecimal digits.</summary>
    public static string NewSalt() => RandomNumberGenerator.GetHexString(SaltLength, lowercase: true);

    public static bool IsValidSalt(string? salt) => salt is { Length: SaltLength } && IsLowerHex(salt);

    public static bool IsValidKey(string? key)
    {
        if (key is null)
        {
            return false;
        }

        var prefixLength = key.StartsWith(PhysicalPrefix, StringComparison.Ordinal) ? PhysicalPrefix.Length
            : key.StartsWith(SimulatorPrefix, StringComparison.Ordinal) ? SimulatorPrefix.Length
            : -1;
        return prefixLength > 0 && key.Length == prefixLength + DigestHexLength && IsLowerHex(key.AsSpan(prefixLength));
    }

    /// <summary>The key of a slot, or the empty string when the salt or the slot id is not usable.</summary>
    public static string Create(string? salt, string? slotId, bool physical)
    {
        if (!IsValidSalt(salt)
            || string.IsNullOrWhiteSpace(slotId)
            || slotId.Length > MaximumSlotIdLength
            || slotId.Any(char.IsControl))
        {
            return string.Empty;
        }

        var prefix = physical ? PhysicalPrefix : SimulatorPrefix;
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(salt!), Encoding.UTF8.GetBytes(prefix + slotId));
        return prefix + Convert.ToHexStringLower(mac);
    }

    // Every save checks every ledger key, so the scan is vectorised.
    private static bool IsLowerHex(ReadOnlySpan<char> text) => !text.ContainsAnyExcept(LowerHexDigits);
}
