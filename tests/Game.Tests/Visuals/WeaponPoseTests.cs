/*
 * Checks the weapon motions as functions of progress, with no scene or host.
 * FieldWeaponAttackPose.Evaluate turns a weapon id and a progress from 0 to 1 into an offset, a
 * rotation and a mechanism value, and SidearmMotion.Reload does the like for a reload. Many
 * expected values are read at the peak of a motion, at 0.13, 0.34 or 0.456 depending on the kind
 * of weapon, because there the pose shows its full constants.
 */
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

/// <summary>The attack poses of every weapon and the sidearm's reload curve.</summary>
public sealed class WeaponPoseTests
{
    private static readonly string[] AllIds = [.. WeaponDefinitions.All.Select(w => w.Id)];

    /// <summary>
    /// Built from the weapon definitions, so a new weapon is covered without a change here. The
    /// unknown id must also yield a pose that moves and comes to rest.
    /// </summary>
    public static TheoryData<string> Ids() => [.. AllIds, "no-such-weapon"];

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_weapon_is_exactly_at_rest_at_the_start_and_the_end_of_its_attack(string id)
    {
        foreach (float p in new[] { -1f, 0f, 1f, 2f, float.NaN })
        {
            // Equality is exact, which a bare sine would miss: in single precision sin(π) is not
            // quite zero. Progress outside the range and NaN count as rest too.
            Assert.Equal(default, FieldWeaponAttackPose.Evaluate(id, p));
        }

        // Rules out a pose that passes the loop by never moving at all.
        Assert.NotEqual(default, FieldWeaponAttackPose.Evaluate(id, 0.5f));
    }

    [Theory]
    [InlineData("pistol", 0.13f)]
    [InlineData("carbine", 0.13f)]
    [InlineData("shotgun", 0.13f)]
    [InlineData("revolver", 0.13f)]
    [InlineData("spear", 0.34f)]
    [InlineData("unarmed", 0.34f)]
    [InlineData("hatchet", 0.456f)]
    [InlineData("field-knife", 0.456f)]
    public void Each_attack_peaks_where_its_kind_does(string id, float peak)
    {
        float best = float.MinValue;
        float at = -1f;
        for (int i = 1; i < 1000; i++)
        {
            float m = FieldWeaponAttackPose.Evaluate(id, i / 1000f).Mechanism;
            // The strict comparison keeps the earliest of equal maxima. The scan moves in
            // thousandths, fine enough for the two decimals compared below.
            if (m > best)
            {
                (best, at) = (m, i / 1000f);
            }
        }

        Assert.Equal(peak, at, 2);
        Assert.Equal(1f, best, 3);
    }

    [Fact]
    public void Melee_swings_wind_up_to_a_peak_at_15_percent_before_they_swing()
    {
        // The wind-up term sin(πp / 0.3) peaks at p = 0.15, before the swing starts at 0.2.
        FieldWeaponAttackPose windUp = FieldWeaponAttackPose.Evaluate("wooden-club", 0.15f);
        // Exactly zero, as the mechanism follows the swing and not the wind-up.
        Assert.Equal(0f, windUp.Mechanism);
        Assert.Equal(new Vector3(0.025f, 0.035f, 0f), windUp.Offset, new VectorComparer(1e-5f));
        Assert.Equal(new Vector3(-14f, 12f, 15f), windUp.Euler, new VectorComparer(1e-3f));
    }

    /// <summary>
    /// The samples fall in the wind-up, early in the swing, at its peak and in the return. With the
    /// club as 1, the knife turns 0.7 as far and the hatchet 1.05, hence the ratio of 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.456f)]
    [InlineData(0.8f)]
    public void The_hatchet_turns_1_5_times_as_far_as_the_knife_from_the_same_offset(float p)
    {
        FieldWeaponAttackPose knife = FieldWeaponAttackPose.Evaluate("field-knife", p);
        FieldWeaponAttackPose hatchet = FieldWeaponAttackPose.Evaluate("hatchet", p);
        FieldWeaponAttackPose club = FieldWeaponAttackPose.Evaluate("wooden-club", p);

        Assert.Equal(knife.Offset, hatchet.Offset);
        Assert.Equal(knife.Offset, club.Offset);
        Assert.Equal(knife.Euler * 1.5f, hatchet.Euler, new VectorComparer(1e-3f));
        Assert.Equal(knife.Euler / 0.7f, club.Euler, new VectorComparer(1e-3f));
        Assert.Equal(knife.Mechanism, hatchet.Mechanism);
    }

    /// <summary>
    /// The factor scales offset and rotation alike: the shotgun's 1.35 gives a kick of -0.054 along
    /// Z and -10.8° about X.
    /// </summary>
    [Theory]
    [InlineData("pistol", 1f)]
    [InlineData("shotgun", 1.35f)]
    [InlineData("revolver", 1.1f)]
    [InlineData("carbine", 0.6f)]
    [InlineData("flare-gun", 1f)]
    public void Firearms_kick_by_their_factor_while_their_mechanism_does_not_scale(string id, float k)
    {
        FieldWeaponAttackPose pose = FieldWeaponAttackPose.Evaluate(id, 0.13f);

        Assert.Equal(new Vector3(0f, 0.004f * k, -0.04f * k), pose.Offset, new VectorComparer(1e-5f));
        Assert.Equal(new Vector3(-8f * k, 1.5f * k, 0f), pose.Euler, new VectorComparer(1e-3f));
        Assert.Equal(1f, pose.Mechanism, 5);
    }

    [Fact]
    public void The_spear_thrusts_forward_and_the_bare_hand_jabs()
    {
        FieldWeaponAttackPose spear = FieldWeaponAttackPose.Evaluate("spear", 0.34f);
        FieldWeaponAttackPose hand = FieldWeaponAttackPose.Evaluate("unarmed", 0.34f);

        // Compared without a tolerance, since at its peak the pulse is 1 and the constants come
        // through unscaled.
        Assert.Equal((new Vector3(-0.06f, 0.024f, 0.29f), new Vector3(-3f, -4f, 0f)), (spear.Offset, spear.Euler));
        Assert.Equal((new Vector3(-0.016f, 0.015f, 0.055f), Vector3.Zero), (hand.Offset, hand.Euler));
    }

    /// <summary>
    /// Lowering rises over 0 to 0.18 and falls over 0.76 to 1; the magazine leaves over 0.18 to
    /// 0.43 and returns over 0.61 to 0.83. The last two overlap: at 0.83 the fall is 0.07 / 0.24 =
    /// 0.2917 through, which smooths to 0.2056 and leaves 0.7944.
    /// </summary>
    public static TheoryData<float, float, float> ReloadCheckpoints() => new()
    {
        // progress, lowering, magazine travel c
        { 0f, 0f, 0f },
        { 0.09f, 0.5f, 0f },
        { 0.18f, 1f, 0f },
        { 0.305f, 1f, 0.5f },
        { 0.43f, 1f, 1f },
        { 0.5f, 1f, 1f },
        { 0.61f, 1f, 1f },
        { 0.72f, 1f, 0.5f },
        { 0.83f, 0.7944f, 0f },
        { 0.88f, 0.5f, 0f },
        { 1f, 0f, 0f },
        { 1.5f, 0f, 0f },
        { -0.5f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(ReloadCheckpoints))]
    public void The_reload_lowers_the_weapon_then_takes_the_magazine_and_hand_out_and_back(float progress, float lowering, float c)
    {
        SidearmMotion.Pose pose = SidearmMotion.Reload(progress);

        Assert.Equal(lowering, pose.Lowering, 4);
        // One travel value c drives both magazine and hand, so they leave and return together,
        // with slightly different offsets.
        Assert.Equal(new Vector3(0f, -0.135f * c, -0.032f * c), pose.MagazineOffset, new VectorComparer(1e-5f));
        Assert.Equal(new Vector3(-0.008f * c, -0.139f * c, -0.028f * c), pose.SupportOffset, new VectorComparer(1e-5f));
        Assert.Equal(-5f * c, pose.SupportRoll, 3);
    }

    /// <summary>
    /// The curve is t²(3 - 2t) with t held to 0..1: 0.25 gives 0.0625 × 2.5 = 0.15625. Reversed
    /// bounds run it backward, so 0.25 between 1 and 0 is t = 0.75. Equal bounds would divide by
    /// zero, hence the fixed result of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 0.25f, 0.15625f)]
    [InlineData(0.2f, 0.2f, 0.5f, 0f)]
    [InlineData(1f, 0f, 0.25f, 0.84375f)]
    [InlineData(0f, 1f, 3f, 1f)]
    public void The_smooth_range_is_a_smooth_step_and_zero_for_equal_bounds(float from, float to, float value, float expected)
    {
        Assert.Equal(expected, SidearmMotion.SmoothRange(from, to, value), 5);
    }

    /// <summary>
    /// Each side of the peak is a smooth step: 0.2 of 0.5 is t = 0.4, giving 0.16 × 2.2 = 0.352. On
    /// the way down, 0.565 lies halfway between 0.13 and 1, giving 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.5f, 0.352f)]
    [InlineData(0.13f, 0.13f, 1f)]
    [InlineData(0.565f, 0.13f, 0.5f)]
    public void A_pulse_rises_to_its_peak_and_falls_back_to_zero_at_one(float p, float peak, float value)
    {
        Assert.Equal(value, FieldWeaponAttackPose.Pulse(p, peak), 3);
        Assert.Equal(0f, FieldWeaponAttackPose.Pulse(1f, peak), 5);
    }
}
