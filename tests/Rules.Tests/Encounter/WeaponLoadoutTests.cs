/*
 * Drives a loadout through attacks, reloads, equipping, grants and snapshots against in-memory
 * pools. A pool counts the rounds inside magazines too, so an attack lowers both magazine and
 * pool, while a reload only turns reserve into loaded rounds and leaves the pool as it was. Time
 * moves only through Tick, so a test must tick past a cooldown or reload before the next step can
 * succeed. The snapshot tests compare serialized JSON to show that a restore reproduces the state
 * or, when refused, leaves it alone.
 */
using System.Text.Json;
using DidovavoZE.Encounter;

namespace DidovavoZE.Tests.Encounter;

public class WeaponLoadoutTests
{
    [Fact]
    public void New_loadout_holds_unarmed_and_a_loaded_pistol()
    {
        var loadout = new WeaponLoadout();
        var pools = new FakeAmmoPools { Sidearm = 24 };

        Assert.Equal(["unarmed", "pistol"], loadout.OwnedWeaponIds);
        Assert.Equal("pistol", loadout.EquippedId);
        Assert.Equal(8, loadout.Runtime.LoadedRounds);
        // The 8 loaded rounds are part of the pool of 24, which leaves 24 - 8 = 16 in reserve.
        Assert.Equal(16, loadout.GetAvailableReserve(pools));
        Assert.Equal(0, loadout.GetAvailableReserve(null));
    }

    [Fact]
    public void Pistol_fires_eight_rounds_then_asks_for_a_reload()
    {
        var loadout = new WeaponLoadout();
        var pools = new FakeAmmoPools { Sidearm = 24 };

        for (var shot = 0; shot < 8; shot++)
        {
            Assert.True(loadout.TryAttack(pools, out var reason), reason);
            // A second attack with no time passed meets the cooldown and must spend nothing, or
            // the pool would not end at exactly 24 - 8 = 16.
            Assert.False(loadout.TryAttack(pools, out reason));
            Assert.Equal("Weapon cycling.", reason);
            // One full interval of 0.28 seconds has to be enough to clear the cooldown.
            loadout.Tick(0.28f, pools);
        }

        Assert.Equal(16, pools.Sidearm);
        // The 16 rounds still in the pool do not help until a reload moves them into the magazine.
        Assert.False(loadout.TryAttack(pools, out var last));
        Assert.Equal("Magazine empty. Reload.", last);
        Assert.Equal(16, pools.Sidearm);

        // The magazine is empty here as well, so this shows that missing pools are reported ahead
        // of it.
        Assert.False(loadout.TryAttack(null, out last));
        Assert.Equal("Ammunition unavailable.", last);
    }

    [Fact]
    public void Melee_attack_spends_nothing()
    {
        var loadout = new WeaponLoadout();
        var pools = new FakeAmmoPools { Sidearm = 24 };
        Assert.True(loadout.TryEquip("unarmed", out _));

        Assert.True(loadout.TryAttack(pools, out _));

        Assert.Equal(24, pools.Sidearm);
        // The pool still holds 24 sidearm rounds, but a weapon that uses no ammunition has no
        // reserve.
        Assert.Equal(0, loadout.GetAvailableReserve(pools));
        Assert.False(loadout.TryStartReload(pools, out var reason));
        Assert.Equal("This weapon needs no ammunition.", reason);
    }

    [Fact]
    public void Shrinking_pool_empties_other_magazines_before_the_equipped_one()
    {
        var loadout = new WeaponLoadout();
        var pools = new FakeAmmoPools { Sidearm = 14 };
        // The two magazines are set to 8 + 6 = 14, the whole pool. When only 5 rounds remain, 9
        // must go: the revolver gives up its 6 first, then the equipped pistol drops from 8 to 5.
        Assert.True(loadout.TryGrant("revolver"));
        loadout.Runtime.Reset(8);
        Assert.True(loadout.TryGetRuntime("revolver", out var revolver));
        revolver.Reset(6);

        // A transfer to storage leaves five rounds in the pool.
        pools.Sidearm = 5;
        // Zero seconds advance no timer, yet the tick still has to fit the magazines to the pool.
        loadout.Tick(0f, pools);

        Assert.Equal(5, loadout.Runtime.LoadedRounds);
        Assert.Equal(0, revolver.LoadedRounds);
        Assert.Equal(5, loadout.GetReservedRounds(WeaponAmmoKind.Sidearm));
        Assert.Equal(0, loadout.GetAvailableReserve(pools));
    }

    [Fact]
    public void Reload_scenario_keeps_magazines_within_the_pool()
    {
        var loadout = new WeaponLoadout();
        var pools = new FakeAmmoPools { Sidearm = 10 };
        // Each tick of 0.3 seconds outlasts the 0.28 second cooldown, so all six shots succeed and
        // take the magazine from 8 to 2 and the pool from 10 to 4.
        for (var shot = 0; shot < 6; shot++)
        {
            Assert.True(loadout.TryAttack(pools, out _));
            loadout.Tick(0.3f, pools);
        }

        // Two loaded, four in the pool: the reload can load all four, not eight.
        Assert.Equal(4, pools.Sidearm);
        Assert.True(loadout.TryStartReload(pools, out _));
        // The target is the magazine's final count, not the number of rounds added: 2 loaded plus
        // 2 in reserve.
        Assert.Equal(4, loadout.Runtime.ReloadTargetRounds);
        Assert.False(loadout.TryEquip("unarmed", out var reason));
        Assert.Equal("Finish reloading before changing weapons.", reason);

        loadout.Tick(0.9f, pools);

        Assert.Equal(4, loadout.Runtime.LoadedRounds);
        Assert.Equal(4, loadout.GetReservedRounds(WeaponAmmoKind.Sidearm));
        Assert.Equal(0, loadout.GetAvailableReserve(pools));
        // All four rounds are now loaded, so a half-full magazine still cannot start a reload.
        Assert.False(loadout.TryStartReload(pools, out reason));
        Assert.Equal("No reserve ammunition.", reason);
    }

    [Fact]
    public void Rifle_and_shell_pools_are_kept_apart()
    {
        var loadout = new WeaponLoadout();
        var pools = new FakeAmmoPools { Sidearm = 8, Rifle = 30, Shells = 1 };
        Assert.True(loadout.TryGrant("carbine"));
        Assert.True(loadout.TryGrant("shotgun"));
        // TryGrant returns false both for a weapon already owned and for an id that is not in the
        // table.
        Assert.False(loadout.TryGrant("carbine"));
        Assert.False(loadout.TryGrant("laser"));

        Assert.True(loadout.TryEquip("carbine", out _));
        // A granted weapon arrives empty even when its pool has rounds, so it must be reloaded
        // before use.
        Assert.Equal(0, loadout.Runtime.LoadedRounds);
        Assert.True(loadout.TryStartReload(pools, out _));
        loadout.Tick(2f, pools);
        Assert.Equal(20, loadout.Runtime.LoadedRounds);
        Assert.Equal(10, loadout.GetAvailableReserve(pools));

        Assert.True(loadout.TryEquip("shotgun", out _));
        Assert.True(loadout.TryStartReload(pools, out _));
        loadout.Tick(2f, pools);
        // The single shell in the pool limits the load.
        Assert.Equal(1, loadout.Runtime.LoadedRounds);
        // Weapons put away keep their rounds, and these still count as reserved in their own pool.
        Assert.Equal(8, loadout.GetReservedRounds(WeaponAmmoKind.Sidearm));
        Assert.Equal(20, loadout.GetReservedRounds(WeaponAmmoKind.Rifle));
        Assert.Equal(0, loadout.GetReservedRounds(WeaponAmmoKind.None));
    }

    [Fact]
    public void Equip_rules()
    {
        var loadout = new WeaponLoadout();
        var pools = new FakeAmmoPools { Sidearm = 24 };

        Assert.False(loadout.TryEquip("spear", out var reason));
        Assert.Equal("Weapon not owned.", reason);
        Assert.False(loadout.CanEquip(null, out reason));

        Assert.True(loadout.TryAttack(pools, out _));
        Assert.False(loadout.TryEquip("unarmed", out reason));
        Assert.Equal("Finish this attack before changing weapons.", reason);
        // Choosing the weapon already in hand succeeds even during its cooldown; only a change has
        // to wait.
        Assert.True(loadout.TryEquip("pistol", out reason));
        Assert.Equal("", reason);

        loadout.Tick(0.28f, pools);
        Assert.True(loadout.TryEquip("unarmed", out _));
        Assert.Equal("unarmed", loadout.EquippedDefinition.Id);
    }

    [Fact]
    public void Legacy_defaults_fill_the_pistol_from_the_sidearm_pool()
    {
        var loadout = new WeaponLoadout();
        loadout.TryGrant("carbine");

        // Replaces what was there: the carbine is dropped, and the pistol gets only the 3 rounds
        // the pool can back.
        loadout.RestoreLegacyDefaults(new FakeAmmoPools { Sidearm = 3 });

        Assert.Equal(["unarmed", "pistol"], loadout.OwnedWeaponIds);
        Assert.Equal(3, loadout.Runtime.LoadedRounds);
        Assert.Throws<ArgumentNullException>(() => loadout.RestoreLegacyDefaults(null!));
    }

    [Fact]
    public void Capture_json_restore_is_a_fixed_point()
    {
        var loadout = new WeaponLoadout();
        var pools = new FakeAmmoPools { Sidearm = 24, Rifle = 12 };
        loadout.TryGrant("carbine");
        loadout.TryGrant("field-knife");
        // The shot leaves 7 of 8 rounds, because a full magazine would refuse the reload; the tick
        // then clears the cooldown, which would refuse it too. The snapshot is thus taken in the
        // middle of a reload.
        Assert.True(loadout.TryAttack(pools, out _));
        loadout.Tick(0.3f, pools);
        Assert.True(loadout.TryStartReload(pools, out _));
        var json = JsonSerializer.Serialize(loadout.CaptureSnapshot());

        var restored = new WeaponLoadout();
        Assert.True(restored.TryRestoreSnapshot(JsonSerializer.Deserialize<WeaponLoadoutSnapshot>(json), pools, out var error), error);

        // Comparing the text covers all serialized fields at once, and the two checks below pin
        // property names that saved data depends on.
        Assert.Equal(json, JsonSerializer.Serialize(restored.CaptureSnapshot()));
        Assert.Contains("\"equippedWeaponId\":\"pistol\"", json);
        Assert.Contains("\"reloadTargetRounds\":8", json);
        Assert.Equal(["unarmed", "pistol", "carbine", "field-knife"], restored.OwnedWeaponIds);
        Assert.True(restored.Runtime.IsReloading);
    }

    /// <summary>
    /// Each case spoils a valid record in which index 0 is unarmed and index 1 is a pistol with 8
    /// rounds, checked against a pool of 10. The limits follow from that: adding a revolver with 6
    /// rounds makes 14, over the pool, and a cooldown of 0.3 exceeds the pistol's 0.28. Several
    /// reload cases first lower the loaded rounds to 2, since a target of 8 on a full magazine is
    /// already refused for not being above the loaded count.
    /// </summary>
    public static TheoryData<string, Action<WeaponLoadoutSnapshot>> BadRecords => new()
    {
        { "no weapons list", s => s.Weapons = null },
        { "empty list", s => s.Weapons!.Clear() },
        { "null entry", s => s.Weapons!.Add(null) },
        { "two pistols", s => s.Weapons!.Add(Entry("pistol")) },
        { "no unarmed", s => s.Weapons!.RemoveAt(0) },
        { "unknown weapon", s => s.Weapons!.Add(Entry("laser")) },
        { "equipped not owned", s => s.EquippedWeaponId = "spear" },
        { "equipped absent", s => s.EquippedWeaponId = null },
        { "negative rounds", s => s.Weapons![1]!.LoadedRounds = -1 },
        { "rounds over magazine", s => s.Weapons![1]!.LoadedRounds = 9 },
        { "more sidearm rounds than saved", s => s.Weapons!.Add(Entry("revolver", loaded: 6)) },
        { "cooldown on a weapon not equipped", s => s.Weapons![0]!.AttackCooldownSeconds = 0.1f },
        { "cooldown over the interval", s => s.Weapons![1]!.AttackCooldownSeconds = 0.3f },
        { "non-finite cooldown", s => s.Weapons![1]!.AttackCooldownSeconds = float.NaN },
        { "reload over its time", s => { s.Weapons![1]!.LoadedRounds = 2; Reload(s.Weapons![1]!, 1f, 8); } },
        { "reload target not above loaded", s => Reload(s.Weapons![1]!, 0.5f, 8) },
        { "reload while cooling down", s => { Reload(s.Weapons![1]!, 0.5f, 8); s.Weapons![1]!.LoadedRounds = 2; s.Weapons![1]!.AttackCooldownSeconds = 0.1f; } },
        { "target without a reload", s => s.Weapons![1]!.ReloadTargetRounds = 3 },
        { "target over magazine", s => { s.Weapons![1]!.LoadedRounds = 2; Reload(s.Weapons![1]!, 0.5f, 9); } },
        { "loaded melee weapon", s => s.Weapons![0]!.LoadedRounds = 1 },
        { "reload on a weapon not equipped", s => { s.EquippedWeaponId = "unarmed"; s.Weapons![1]!.LoadedRounds = 2; Reload(s.Weapons![1]!, 0.5f, 8); } },
        { "too many entries", s => s.Weapons!.AddRange(WeaponDefinitions.All.Select(d => Entry(d.Id))) },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void Bad_records_are_rejected_and_change_nothing(string caseName, Action<WeaponLoadoutSnapshot> spoil)
    {
        var loadout = new WeaponLoadout();
        var pools = new FakeAmmoPools { Sidearm = 10 };
        // The spear makes the loadout differ from the record, so a restore that was applied even
        // partly would show in the comparison.
        loadout.TryGrant("spear");
        var before = JsonSerializer.Serialize(loadout.CaptureSnapshot());
        var record = new WeaponLoadoutSnapshot
        {
            EquippedWeaponId = "pistol",
            Weapons = [Entry("unarmed"), Entry("pistol", loaded: 8)],
        };
        // Must run before the record is spoiled: it proves the base valid, so the refusal below
        // comes from the spoiling alone.
        Assert.True(WeaponLoadout.TryValidateSnapshot(record, 10, 0, 0, out _));

        spoil(record);

        Assert.False(loadout.TryRestoreSnapshot(record, pools, out var error), caseName);
        Assert.Equal("Invalid weapon loadout.", error);
        Assert.Equal(before, JsonSerializer.Serialize(loadout.CaptureSnapshot()));
    }

    [Fact]
    public void Validation_checks_every_pool_total()
    {
        var record = new WeaponLoadoutSnapshot
        {
            EquippedWeaponId = "carbine",
            Weapons = [Entry("unarmed"), Entry("carbine", loaded: 5), Entry("shotgun", loaded: 2)],
        };

        // Totals equal to the pools are accepted: 5 rifle rounds against 5 and 2 shells against 2.
        // The calls below then take one pool at a time one round too low. The record also shows
        // that a loadout without a pistol is valid.
        Assert.True(WeaponLoadout.TryValidateSnapshot(record, 0, 5, 2, out var error));
        Assert.Equal("", error);
        Assert.False(WeaponLoadout.TryValidateSnapshot(record, 0, 4, 2, out _));
        Assert.False(WeaponLoadout.TryValidateSnapshot(record, 0, 5, 1, out _));
        // A negative pool is refused even though no weapon in the record uses it.
        Assert.False(WeaponLoadout.TryValidateSnapshot(record, -1, 5, 2, out _));
        Assert.False(WeaponLoadout.TryValidateSnapshot(null, 0, 5, 2, out _));
        // Missing pools get their own message, not the one for an invalid record.
        Assert.False(new WeaponLoadout().TryRestoreSnapshot(record, null, out error));
        Assert.Equal("Ammunition unavailable.", error);
    }

    private static WeaponInstanceSnapshot Entry(string id, int loaded = 0) => new() { WeaponId = id, LoadedRounds = loaded };

    /// <summary>
    /// Sets both fields together because a target without remaining time is itself a refused
    /// record.
    /// </summary>
    private static void Reload(WeaponInstanceSnapshot entry, float seconds, int target)
    {
        entry.ReloadRemainingSeconds = seconds;
        entry.ReloadTargetRounds = target;
    }
}
