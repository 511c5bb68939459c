/*
 * Checks the weapon table for consistent rows, agreement with the loot list, damage per hit zone,
 * lookup by id and the pistol's reach. The table-wide test gathers its findings in one list and
 * asserts on it after both loops, so a single run reports all the broken rows. The other tests pin
 * exact values for named weapons, so retuning a weapon's damage means changing its row here as
 * well.
 */
using DidovavoZE.Encounter;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Encounter;

public class WeaponDefinitionsTests
{
    [Fact]
    public void Default_table_is_consistent()
    {
        var violations = new List<string>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var weapon in WeaponDefinitions.All)
        {
            var name = weapon.Id;
            // Add returns false for an id already seen, so the check also fills the set that the
            // starting-weapon and loot checks use below.
            if (string.IsNullOrWhiteSpace(name) || !ids.Add(name))
            {
                violations.Add($"'{name}': id blank or repeated");
            }

            if (string.IsNullOrWhiteSpace(weapon.DisplayName))
            {
                violations.Add($"{name}: display name blank");
            }

            if (weapon.TorsoDamage <= 0 || weapon.AttackIntervalSeconds <= 0f || weapon.ReachMeters <= 0f || weapon.NoiseMultiplier <= 0f)
            {
                violations.Add($"{name}: damage, interval, reach and noise must be positive");
            }

            // Both halves must hold: a melee weapon with magazine 0 but a 1 second reload passes
            // the first comparison and is caught by the second.
            if (weapon.IsMelee != (weapon.MagazineSize == 0) || weapon.IsMelee != (weapon.ReloadSeconds == 0f))
            {
                violations.Add($"{name}: a melee weapon has no magazine and no reload, a ranged one has both");
            }

            foreach (var zone in Enum.GetValues<HitZone>())
            {
                if (weapon.DamageForZone(zone) < 1)
                {
                    violations.Add($"{name}: {zone} damage below 1");
                }
            }
        }

        if (!ids.Contains("unarmed") || !ids.Contains("pistol"))
        {
            violations.Add("the starting weapons unarmed and pistol must be in the table");
        }

        // Loot draws melee weapons from the first four ids, sidearms from the next two, long guns from the last two.
        var loot = LootResolver.WeaponIds;
        for (var index = 0; index < loot.Count; index++)
        {
            // The tier depends only on the position in the list, so moving an id across a boundary
            // fails even if the same weapons remain: index 5 must use Sidearm, index 6 may use
            // Rifle or Shells.
            var expectedKinds = index < 4 ? [WeaponAmmoKind.None] : index < 6 ? [WeaponAmmoKind.Sidearm] : new[] { WeaponAmmoKind.Rifle, WeaponAmmoKind.Shells };
            if (!WeaponDefinitions.TryGet(loot[index], out var looted) || !expectedKinds.Contains(looted.AmmoKind))
            {
                violations.Add($"loot weapon {index} '{loot[index]}' is missing from the table or in the wrong tier");
            }
        }

        // Sorting both sides makes order irrelevant but keeps duplicates, so an id listed twice in
        // the loot breaks the match.
        if (!loot.Order(StringComparer.Ordinal).SequenceEqual(ids.Where(id => id != "unarmed").Order(StringComparer.Ordinal)))
        {
            violations.Add("loot must be able to yield every weapon except unarmed, each once");
        }

        Assert.Empty(violations);
        Assert.Equal(9, WeaponDefinitions.All.Count);
        // A cast to the mutable interface must not open the shared table to changes.
        Assert.Throws<NotSupportedException>(() => ((IList<WeaponDefinition>)WeaponDefinitions.All).Add(WeaponDefinitions.All[0]));
    }

    /// <summary>
    /// The leg column shows the rounding: three quarters of torso 30 is 22.5 and gives 22, while
    /// three quarters of 18 is 13.5 and gives 14. The pistol does not follow that ratio, with 24
    /// for a torso value of 36.
    /// </summary>
    [Theory]
    [InlineData("unarmed", 12, 8, 5, 6)]
    [InlineData("field-knife", 27, 18, 11, 14)]
    [InlineData("wooden-club", 45, 30, 18, 22)]
    [InlineData("hatchet", 66, 44, 26, 33)]
    [InlineData("spear", 39, 26, 16, 20)]
    [InlineData("pistol", 82, 36, 18, 24)]
    [InlineData("revolver", 84, 56, 34, 42)]
    [InlineData("carbine", 46, 31, 19, 23)]
    [InlineData("shotgun", 105, 70, 42, 52)]
    public void Damage_per_zone_rounds_halves_to_even(string id, int head, int torso, int arm, int leg)
    {
        var weapon = WeaponDefinitions.Get(id);

        Assert.Equal(
            [head, torso, arm, leg],
            new[] { HitZone.Head, HitZone.Torso, HitZone.Arm, HitZone.Leg }.Select(weapon.DamageForZone));
        // An undefined zone takes the torso damage instead of throwing.
        Assert.Equal(torso, weapon.DamageForZone((HitZone)99));
    }

    [Fact]
    public void Unknown_id_is_a_programming_error()
    {
        Assert.False(WeaponDefinitions.TryGet("laser", out _));
        Assert.False(WeaponDefinitions.TryGet(null, out _));
        // Ids are case-sensitive.
        Assert.False(WeaponDefinitions.TryGet("Pistol", out _));
        var error = Assert.Throws<ArgumentException>(() => WeaponDefinitions.Get("laser"));
        Assert.Equal("id", error.ParamName);
        // ArgumentException appends the parameter name to its message, so only the start is
        // compared.
        Assert.StartsWith("Unknown weapon ID.", error.Message);
    }

    /// <summary>
    /// NaN needs its own row because it compares false with both bounds, so a test for "below 0 or
    /// above 32" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(32f, true)]
    [InlineData(32.001f, false)]
    [InlineData(-0.001f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    public void Pistol_reach_is_inclusive_and_finite(float distance, bool expected)
    {
        Assert.Equal(expected, WeaponDefinitions.Get("pistol").CanReach(distance));
    }
}
