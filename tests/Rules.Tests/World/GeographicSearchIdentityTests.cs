/*
 * Checks how a salt and a slot id are turned into a stable key, and which salts, slots and keys
 * are accepted. Create yields a prefixed HMAC-SHA256 in lower-case hex, or the empty string when
 * either input is unusable, so callers have to test for an empty result instead of catching an
 * exception. The validity checks are run both on keys and salts the code makes itself and on texts
 * built by hand.
 */
using DidovavoZE.World;

namespace DidovavoZE.Tests.World;

public class GeographicSearchIdentityTests
{
    private const string Salt = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void Keys_are_the_hmac_of_prefix_and_slot_keyed_with_the_salt_text()
    {
        var key = GeographicSearchIdentity.Create(Salt, "geo1:r5:c-3", physical: true);

        // The expected key is rebuilt independently. The HMAC key is the UTF-8 bytes of the salt's
        // 32 characters, not the 16 bytes its hex digits would decode to, and the prefix is part
        // of the hashed message.
        using var hmac = new System.Security.Cryptography.HMACSHA256(System.Text.Encoding.UTF8.GetBytes(Salt));
        var mac = hmac.ComputeHash(System.Text.Encoding.UTF8.GetBytes("geo-slot:v1:geo1:r5:c-3"));
        Assert.Equal("geo-slot:v1:" + Convert.ToHexString(mac).ToLowerInvariant(), key);
        Assert.Equal(key, GeographicSearchIdentity.Create(Salt, "geo1:r5:c-3", physical: true));
        Assert.True(GeographicSearchIdentity.IsValidKey(key));
    }

    [Fact]
    public void Simulator_keys_differ_from_physical_ones_and_are_valid()
    {
        var physical = GeographicSearchIdentity.Create(Salt, "geo1:r1:c1", physical: true);
        var simulated = GeographicSearchIdentity.Create(Salt, "geo1:r1:c1", physical: false);

        Assert.StartsWith("sim-slot:v1:", simulated, StringComparison.Ordinal);
        // Both prefixes are 12 characters long, so the slices compare the digests alone: these
        // must differ too, not just the labels.
        Assert.NotEqual(physical[12..], simulated[12..]);
        Assert.True(GeographicSearchIdentity.IsValidKey(simulated));
        // Replacing 0 with 1 leaves a well-formed salt, so the different key comes from the salt's
        // value.
        Assert.NotEqual(physical, GeographicSearchIdentity.Create(Salt.Replace('0', '1'), "geo1:r1:c1", physical: true));
    }

    /// <summary>
    /// The first four rows spoil the salt with upper-case letters, 31 digits, a letter outside hex
    /// and null. The others spoil the slot, including control characters on both sides of the ASCII
    /// range.
    /// </summary>
    [Theory]
    [InlineData("0123456789ABCDEF0123456789abcdef", "geo1:r1:c1")]
    [InlineData("0123456789abcdef0123456789abcde", "geo1:r1:c1")]
    [InlineData("0123456789abcdef0123456789abcdeg", "geo1:r1:c1")]
    [InlineData(null, "geo1:r1:c1")]
    [InlineData(Salt, "")]
    [InlineData(Salt, "  ")]
    [InlineData(Salt, null)]
    [InlineData(Salt, "geo1:\u0007")]
    [InlineData(Salt, "geo1:\u0085")]
    public void Unusable_input_gives_the_empty_key(string? salt, string? slot) =>
        Assert.Equal(string.Empty, GeographicSearchIdentity.Create(salt, slot, physical: true));

    [Fact]
    public void Slot_ids_are_limited_to_128_code_units()
    {
        Assert.NotEqual(string.Empty, GeographicSearchIdentity.Create(Salt, new string('s', 128), physical: true));
        Assert.Equal(string.Empty, GeographicSearchIdentity.Create(Salt, new string('s', 129), physical: true));
    }

    [Fact]
    public void New_salts_are_valid_and_distinct()
    {
        var first = GeographicSearchIdentity.NewSalt();

        Assert.True(GeographicSearchIdentity.IsValidSalt(first));
        Assert.NotEqual(first, GeographicSearchIdentity.NewSalt());
    }

    [Theory]
    [InlineData("geo-slot:v1:", 64, true)]
    [InlineData("sim-slot:v1:", 64, true)]
    [InlineData("geo-slot:v2:", 64, false)]
    [InlineData("geo-slot:v1:", 63, false)]
    [InlineData("geo-slot:v1:", 65, false)]
    public void Keys_need_a_known_prefix_and_64_lower_case_digits(string prefix, int digits, bool valid)
    {
        // 'e' is a hex digit, so only the prefix and the length decide here; the same text with
        // 'E' fails in every row.
        Assert.Equal(valid, GeographicSearchIdentity.IsValidKey(prefix + new string('e', digits)));
        Assert.False(GeographicSearchIdentity.IsValidKey(prefix + new string('E', digits)));
    }
}
