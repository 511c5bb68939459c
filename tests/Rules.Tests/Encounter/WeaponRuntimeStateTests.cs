/*
 * Tests the state of a single weapon, with the available rounds passed as a plain number instead
 * of through pools. That number includes the rounds already loaded, so the reserve is the
 * difference between the two. Firing starts a cooldown and reloading starts a timer, and either
 * one blocks both a new attack and a new reload until Tick has run it down.
 */
using DidovavoZE.Encounter;

namespace DidovavoZE.Tests.Encounter;

public class WeaponRuntimeStateTests
{
    private static WeaponRuntimeState Pistol(int loaded) => new(WeaponDefinitions.Get("pistol"), loaded);

    [Fact]
    public void Reload_loads_only_what_is_available_and_only_when_it_completes()
    {
        var pistol = Pistol(3);

        Assert.True(pistol.TryStartReload(4, out var reason));
        Assert.Equal("Reloading.", reason);
        // The 4 available rounds include the 3 loaded, so the target is 4 and not 3 + 4 = 7.
        Assert.Equal(4, pistol.ReloadTargetRounds);

        pistol.Tick(0.5f, 4);
        Assert.Equal(3, pistol.LoadedRounds);
        Assert.True(pistol.IsReloading);
        Assert.False(pistol.CanAttack(4, out reason));
        Assert.Equal("Reloading.", reason);

        // Together the ticks make 0.9 seconds, enough to finish; after the first 0.5 the magazine
        // had to stay at 3.
        pistol.Tick(0.4f, 4);
        Assert.False(pistol.IsReloading);
        Assert.Equal(4, pistol.LoadedRounds);
        Assert.Equal(0, pistol.ReloadTargetRounds);
    }

    [Fact]
    public void Reload_completes_with_what_is_left_when_the_pool_shrank_meanwhile()
    {
        var pistol = Pistol(2);
        Assert.True(pistol.TryStartReload(8, out _));

        // The reload began with a target of 8, but the count passed to the completing tick caps
        // the result at 5.
        pistol.Tick(1f, 5);

        Assert.Equal(5, pistol.LoadedRounds);
    }

    /// <summary>
    /// The two full-magazine rows fix the order of the checks: with 20 available the magazine is
    /// reported as ready, but with 8 the reserve is 8 - 8 = 0 and that reason wins.
    /// </summary>
    [Theory]
    [InlineData("unarmed", 0, 10, "This weapon needs no ammunition.")]
    [InlineData("pistol", 8, 20, "Magazine already ready.")]
    [InlineData("pistol", 8, 8, "No reserve ammunition.")]
    [InlineData("pistol", 3, 3, "No reserve ammunition.")]
    [InlineData("pistol", 0, 0, "No reserve ammunition.")]
    public void Reload_refusals(string id, int loaded, int available, string expected)
    {
        var weapon = new WeaponRuntimeState(WeaponDefinitions.Get(id), loaded);

        Assert.False(weapon.TryStartReload(available, out var reason));
        Assert.Equal(expected, reason);
        Assert.False(weapon.IsReloading);
    }

    [Fact]
    public void Reload_is_refused_while_reloading_or_cycling()
    {
        var pistol = Pistol(4);
        Assert.True(pistol.TryFire(10, out _));
        Assert.False(pistol.TryStartReload(10, out var reason));
        Assert.Equal("Weapon recovering.", reason);

        // Clears the cooldown of 0.28 seconds; with 3 rounds loaded and 10 available, a reload can
        // then start.
        pistol.Tick(0.3f, 10);
        Assert.True(pistol.TryStartReload(10, out _));
        Assert.False(pistol.TryStartReload(10, out reason));
        Assert.Equal("Already reloading.", reason);
    }

    /// <summary>
    /// Loaded rounds alone are not enough: 2 in the magazine with 0 available is refused, while 2
    /// with 2 is accepted.
    /// </summary>
    [Theory]
    [InlineData("unarmed", 0, 0, true, "")]
    [InlineData("pistol", 0, 5, false, "Magazine empty. Reload.")]
    [InlineData("pistol", 2, 0, false, "No ammunition.")]
    [InlineData("pistol", 2, 2, true, "")]
    public void Attack_checks(string id, int loaded, int available, bool expected, string expectedReason)
    {
        var weapon = new WeaponRuntimeState(WeaponDefinitions.Get(id), loaded);

        Assert.Equal(expected, weapon.CanAttack(available, out var reason));
        Assert.Equal(expectedReason, reason);
    }

    [Fact]
    public void Cooldown_reason_depends_on_the_weapon_kind()
    {
        var club = new WeaponRuntimeState(WeaponDefinitions.Get("wooden-club"), 0);
        var pistol = Pistol(2);
        Assert.True(club.TryFire(0, out _));
        Assert.True(pistol.TryFire(2, out _));

        Assert.False(club.CanAttack(0, out var clubReason));
        // The weapon lowers only its own magazine, so the caller passes the reduced count, 2 - 1 =
        // 1, after the shot.
        Assert.False(pistol.CanAttack(1, out var pistolReason));
        Assert.Equal("Recovering.", clubReason);
        Assert.Equal("Weapon cycling.", pistolReason);
        Assert.Equal(0.8f, club.ShotCooldownSeconds);
        Assert.Equal(1, pistol.LoadedRounds);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_frame_time_changes_nothing(float dt)
    {
        var pistol = Pistol(5);
        Assert.True(pistol.TryFire(5, out _));

        // The available count is 0 as well, so the 4 rounds left show that a bad time also keeps
        // Tick from acting on that count.
        pistol.Tick(dt, 0);

        Assert.Equal(4, pistol.LoadedRounds);
        Assert.Equal(0.28f, pistol.ShotCooldownSeconds);
    }

    [Fact]
    public void Construction_clamps_and_the_legacy_form_is_a_pistol()
    {
        Assert.Equal(8, Pistol(50).LoadedRounds);
        Assert.Equal(0, Pistol(-3).LoadedRounds);
        Assert.Throws<ArgumentNullException>(() => new WeaponRuntimeState(null!, 0));

        // This constructor takes a magazine size, not a loaded count, and raises it to at least 1:
        // 0 gives 1, and 12 stays 12 although the pistol definition it uses holds 8.
        var legacy = new WeaponRuntimeState(0);
        Assert.Equal("pistol", legacy.Definition.Id);
        Assert.Equal(1, legacy.MagazineSize);
        Assert.Equal(0, legacy.LoadedRounds);
        Assert.Equal(12, new WeaponRuntimeState(12).MagazineSize);
    }

    [Fact]
    public void Reset_clears_timers_and_fills_from_the_pool()
    {
        var pistol = Pistol(1);
        Assert.True(pistol.TryStartReload(6, out _));

        // Called during a reload, it cancels the timer and fills the magazine at once, up to 8 of
        // the 30 rounds, so the weapon can fire without a tick.
        pistol.Reset(30);

        Assert.Equal(8, pistol.LoadedRounds);
        Assert.False(pistol.IsReloading);
        Assert.Equal(0, pistol.ReloadTargetRounds);
        Assert.True(pistol.CanFire);
    }
}
